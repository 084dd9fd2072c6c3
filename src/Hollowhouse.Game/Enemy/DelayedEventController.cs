using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy;

/// <summary>
/// Runs its event once: <see cref="delay"/> scaled seconds after the scene starts, or earlier
/// when something calls <see cref="TriggerEvents"/> (a trigger zone). A level wakes its hunter
/// this way a little after the player arrives ("the house is quiet at first"), or as soon as
/// the player walks into its room.
/// </summary>
public class DelayedEventController : Behaviour, IAuthoringChecks
{
    public float delay;
    public AuthoredEvent triggeredEvents = new();
    bool triggered;

    public bool Triggered => triggered;

    protected override void OnFirstFrame() => Schedule(nameof(TriggerEvents), delay);

    public void TriggerEvents()
    {
        // A second run would undo what the first began (a hunter woken early and already
        // chasing would be sent back to its patrol).
        if (triggered) return;
        triggered = true;
        CancelScheduled(nameof(TriggerEvents));
        triggeredEvents?.Invoke();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (delay < 0) report.Error(this, "delay", $"'{Name}' has a negative delay ({delay}).");
        if (triggeredEvents.Count == 0) report.Error(this, "triggeredEvents", $"'{Name}' has no event to run.");
    }
}
