namespace Hollowhouse.Engine.Core;

/// <summary>
/// Delayed and repeating calls of a component's own methods by name, in scaled time.
/// Due calls run in order of due time, then of scheduling. They stand still at time
/// scale 0, keep running while their object is inactive (as a level's timers must), and
/// die with their component. A call whose time falls inside a frame runs in that frame;
/// a repeating call with a short interval runs as often as it fell due, at most 64 times a frame.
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
        public long Sequence;
    }

    readonly GameWorld world;
    readonly List<Entry> entries = new();   // sorted by (Due, Sequence)
    long nextSequence;

    internal Scheduler(GameWorld world) { this.world = world; }

    public int PendingCount => entries.Count;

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
            if (entries[i].Component == component && (methodName == null || entries[i].MethodName == methodName))
                entries.RemoveAt(i);
    }

    internal bool IsScheduled(Component component, string methodName)
    {
        foreach (var entry in entries)
            if (entry.Component == component && entry.MethodName == methodName) return true;
        return false;
    }

    internal void RunDue()
    {
        double now = world.Time.Clock + 1e-9;
        int guard = 0;
        while (entries.Count > 0 && entries[0].Due <= now)
        {
            var entry = entries[0];
            entries.RemoveAt(0);
            if (!entry.Component.IsAlive) continue;
            if (entry.Repeating)
            {
                entry.Due += entry.Interval;
                entry.Sequence = nextSequence++;
                if (++guard > 64 && entry.Due <= now) entry.Due = world.Time.Clock + entry.Interval;
                Insert(entry);
            }
            try { entry.Invoker(entry.Component, false); }
            catch (Exception exception) { world.ReportException(entry.Component, $"delayed call '{entry.MethodName}'", exception); }
        }
    }
}
