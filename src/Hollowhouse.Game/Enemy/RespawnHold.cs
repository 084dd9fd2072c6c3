namespace Hollowhouse.Game.Enemy;

public enum RespawnHoldStep { Free, Holding, Ended }

/// <summary>
/// The hunt's pause around a catch, shared by the hunters: from the catch until the player
/// has control again, and the hunter's wait after that, it stands still and perceives
/// nothing, and a patrol start asked for meanwhile waits for the end. The death camera then
/// sees the final hit rather than the hunter walking off, and the player who gets up has a
/// moment before the hunt is on again.
/// </summary>
public sealed class RespawnHold
{
    float waitTimer;
    bool patrolWhenOver;
    bool restarted;

    public bool Held { get; private set; }

    /// <summary>One frame of the hold; <see cref="RespawnHoldStep.Ended"/> in the frame it lets go.</summary>
    public RespawnHoldStep Step(bool deathSequenceRunning, float frameTime, float waitAfterRespawn)
    {
        if (!deathSequenceRunning && !Held) return RespawnHoldStep.Free;
        if (!Held) restarted = false;
        waitTimer = deathSequenceRunning ? 0 : waitTimer + frameTime;
        Held = deathSequenceRunning || waitTimer < waitAfterRespawn;
        return Held ? RespawnHoldStep.Holding : RespawnHoldStep.Ended;
    }

    /// <summary>
    /// True once per hold, in its first frame with the player back at the start: the hunter
    /// then goes to its restart point. The rules tell only their patrolling enemies to reset,
    /// so a hunter among the extra enemies would otherwise wait where it caught him.
    /// </summary>
    public bool RestartDue(bool deathSequenceRunning, bool playerActive)
    {
        if (restarted || !deathSequenceRunning || !playerActive) return false;
        restarted = true;
        return true;
    }

    /// <summary>A patrol start during the hold is kept for its end; true when it was kept.</summary>
    public bool DeferPatrol(bool deathSequenceRunning)
    {
        if (!deathSequenceRunning && !Held) return false;
        patrolWhenOver = true;
        return true;
    }

    /// <summary>Whether a patrol start waited for the end of the hold (asked once).</summary>
    public bool TakeDeferredPatrol()
    {
        bool waited = patrolWhenOver;
        patrolWhenOver = false;
        return waited;
    }
}
