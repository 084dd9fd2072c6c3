using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy;

/// <summary>An authored event with a label that only the level author reads.</summary>
public class EventGroup
{
    public string eventDescription = "";
    public AuthoredEvent triggeredEvents = new();
}
