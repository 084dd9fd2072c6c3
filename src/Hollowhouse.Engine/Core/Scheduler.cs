namespace Hollowhouse.Engine.Core;

/// <summary>
/// Delayed and repeating calls of a component's own methods by name, in scaled time.
/// Due calls run in order of due time, then of scheduling. They stand still at time
/// scale 0, keep running while their object is inactive or their component disabled (as
/// a level's timers must), and die with their component (from the moment its destruction is asked for). A call whose time falls inside
/// a frame runs in that frame; a call scheduled while calls run waits for the next frame
/// even with no delay; a repeating call with an interval shorter than the frame runs as
/// often as it fell due, at most 64 times a frame.
/// </summary>
public sealed class Scheduler
{
    struct Entry
    {
        public Component Component;
        public string MethodName;
        public Action<Component, bool> Invoker;
        public double Due;
        public float Interval;
        public bool Repeating;
        public bool Cancelled;
        public long Sequence;
    }

    const int MostRunsPerFrame = 64;
    // A call due "now" is not missed because float frame steps and delays round differently.
    internal const double Tolerance = 1e-6;

    readonly GameWorld world;
    // Both start with room, so a level's first delayed calls grow nothing.
    readonly List<Entry> entries = new(32);   // sorted by (Due, Sequence)
    readonly List<Entry> dueNow = new(32);    // taken out of entries while they run
    long nextSequence;

    internal Scheduler(GameWorld world) { this.world = world; }

    public int PendingCount
    {
        get
        {
            int count = entries.Count;
            foreach (var entry in dueNow) if (!entry.Cancelled && entry.Repeating) count++;
            return count;
        }
    }

    internal void Schedule(Component component, string methodName, float delay, float interval, bool repeating)
    {
        if (!component.IsAlive) return;
        var invoker = world.Messages.GetNoArgumentInvoker(component.GetType(), methodName);
        if (invoker == null)
        {
            world.Log.Error($"Cannot schedule '{methodName}' on {component}: no such method.");
            return;
        }
        if (repeating && !(interval > 0))
        {
            world.Log.Error($"Repeating call '{methodName}' on {component} needs an interval above 0; called once instead.");
            repeating = false;
        }
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        Insert(new Entry
        {
            Component = component, MethodName = methodName, Invoker = invoker,
            Due = world.Time.Clock + delay, Interval = interval, Repeating = repeating, Sequence = nextSequence++,
        });
    }

    void Insert(Entry entry)
    {
        int low = 0, high = entries.Count;
        while (low < high)
        {
            int middle = (low + high) >> 1;
            var other = entries[middle];
            if (other.Due < entry.Due || (other.Due == entry.Due && other.Sequence < entry.Sequence)) low = middle + 1;
            else high = middle;
        }
        entries.Insert(low, entry);
    }

    internal void Cancel(Component component, string? methodName)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (Matches(entries[i], component, methodName)) entries.RemoveAt(i);
        for (int i = 0; i < dueNow.Count; i++)
            if (Matches(dueNow[i], component, methodName))
            {
                var entry = dueNow[i];
                entry.Cancelled = true;
                dueNow[i] = entry;
            }
    }

    static bool Matches(in Entry entry, Component component, string? methodName) =>
        ReferenceEquals(entry.Component, component) && (methodName == null || entry.MethodName == methodName);

    internal bool IsScheduled(Component component, string methodName)
    {
        foreach (var entry in entries)
            if (Matches(entry, component, methodName)) return true;
        foreach (var entry in dueNow)
            if (!entry.Cancelled && entry.Repeating && Matches(entry, component, methodName)) return true;
        return false;
    }

    internal void RunDue()
    {
        double now = world.Time.Clock + Tolerance;
        // Take every due call out first, so calls scheduled by them wait for the next frame.
        int due = 0;
        while (due < entries.Count && entries[due].Due <= now) due++;
        if (due == 0) return;
        for (int i = 0; i < due; i++) dueNow.Add(entries[i]);
        entries.RemoveRange(0, due);

        for (int i = 0; i < dueNow.Count; i++)
        {
            for (int runs = 0; runs < MostRunsPerFrame; runs++)
            {
                var entry = dueNow[i];
                if (entry.Cancelled || !entry.Component.IsAlive || entry.Component.IsDestroyRequested) break;
                try { entry.Invoker(entry.Component, false); }
                catch (Exception exception) { world.ReportException(entry.Component, $"delayed call '{entry.MethodName}'", exception); }
                entry = dueNow[i]; // the call may have cancelled itself
                if (!entry.Repeating || entry.Cancelled) break;
                entry.Due += entry.Interval;
                dueNow[i] = entry;
                if (entry.Due > now) break;
            }
        }

        for (int i = 0; i < dueNow.Count; i++)
        {
            var entry = dueNow[i];
            if (!entry.Repeating || entry.Cancelled || !entry.Component.IsAlive) continue;
            if (entry.Due <= now) entry.Due = world.Time.Clock + entry.Interval; // fell too far behind: skip ahead
            entry.Sequence = nextSequence++;
            Insert(entry);
        }
        dueNow.Clear();
    }
}
