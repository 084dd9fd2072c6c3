using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy;

/// <summary>Marks a scene object as a loot enemy; it does nothing itself.</summary>
public class LootEnemyController : Behaviour
{
}
