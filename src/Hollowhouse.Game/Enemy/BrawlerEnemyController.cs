namespace Hollowhouse.Game.Enemy;

/// <summary>A named kind of hunter: everything that looks for a hunter finds it and treats it as one.</summary>
public class BrawlerEnemyController : DynamicEnemyController
{
}
