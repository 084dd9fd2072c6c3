namespace Hollowhouse.Game.Enemy;

/// <summary>An event group with a delay; only the crouch sequences wait for it, the chase and attack groups fire at once.</summary>
public class TimedEventGroup : EventGroup
{
    public float timeToTrigger = 1f;
}
