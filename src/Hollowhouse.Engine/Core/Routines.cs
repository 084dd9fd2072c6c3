using System.Collections;

namespace Hollowhouse.Engine.Core;

/// <summary>Yielded by a routine to wait scaled seconds. Reusable: cache one per routine if it loops.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yielded by a routine to wait unscaled seconds (runs while paused).</summary>
public sealed class WaitSecondsUnscaled
{
    public WaitSecondsUnscaled(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>A running timed routine; stopped when its object deactivates or is destroyed.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps) { Owner = owner; Steps = steps; }
    internal Component Owner { get; }
    internal IEnumerator Steps { get; }
    internal double ResumeAt;
    internal bool Unscaled;
    internal long StartedFrame;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Steps routines after the frame's behaviours. "yield return null" waits one frame,
/// WaitSeconds waits scaled time (so nothing moves at time scale 0), a nested
/// IEnumerator runs to its end first.
/// </summary>
public sealed class RoutineRunner
{
    readonly GameWorld world;
    readonly List<Routine> running = new();
    readonly List<Routine> stepping = new();

    internal RoutineRunner(GameWorld world) { this.world = world; }

    public int RunningCount => running.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, new NestedSteps(steps)) { StartedFrame = world.Time.FrameCount };
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            world.Log.Error($"Cannot start a routine on {owner}: its object is inactive.");
            routine.IsRunning = false;
            return routine;
        }
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.IsRunning = false;
        running.RemoveSame(routine);
    }

    internal void StopAll(Component owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].Owner == owner) { running[i].IsRunning = false; running.RemoveAt(i); }
    }

    internal void RunDue()
    {
        if (running.Count == 0) return;
        stepping.Clear();
        stepping.AddRange(running);
        foreach (var routine in stepping)
        {
            if (!routine.IsRunning || routine.Owner.IsDestroyRequested) continue;
            if (routine.StartedFrame == world.Time.FrameCount) continue; // started this frame: its first step already ran
            double now = routine.Unscaled ? world.Time.UnscaledClock : world.Time.Clock;
            if (now + Scheduler.Tolerance < routine.ResumeAt) continue;
            Advance(routine);
        }
    }

    void Advance(Routine routine)
    {
        bool more;
        try { more = routine.Steps.MoveNext(); }
        catch (Exception exception)
        {
            world.ReportException(routine.Owner, "routine", exception);
            more = false;
        }
        if (!more || !routine.IsRunning)
        {
            Stop(routine);
            return;
        }
        switch (routine.Steps.Current)
        {
            case WaitSeconds wait:
                routine.Unscaled = false;
                routine.ResumeAt = world.Time.Clock + wait.Seconds;
                break;
            case WaitSecondsUnscaled wait:
                routine.Unscaled = true;
                routine.ResumeAt = world.Time.UnscaledClock + wait.Seconds;
                break;
            default:
                routine.Unscaled = false;
                routine.ResumeAt = double.NegativeInfinity; // next frame
                break;
        }
    }

    /// <summary>Flattens nested IEnumerators so a routine can yield another routine's steps.</summary>
    sealed class NestedSteps : IEnumerator
    {
        readonly Stack<IEnumerator> stack = new();
        public NestedSteps(IEnumerator root) { stack.Push(root); }
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                if (!top.MoveNext()) { stack.Pop(); continue; }
                if (top.Current is IEnumerator nested) { stack.Push(nested); continue; }
                Current = top.Current;
                return true;
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
