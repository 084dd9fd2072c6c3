using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy;

/// <summary>One of the events a hunter fires at random while patrolling or chasing.</summary>
public class RandomEventGroup
{
    public string EventDescription = "";
    public AuthoredEvent TriggeredEvents = new();
}
