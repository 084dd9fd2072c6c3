using System.Runtime;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// Holds the garbage collector off while a scene loads. What a load allocates either lives
/// as long as the level or dies right after it, so a collection in the middle of a load
/// only copies survivors about: for a large level that was close to half the load's time.
/// A load that allocates more than the budget simply collects as usual from there on.
/// </summary>
readonly struct CollectorPause : IDisposable
{
    /// <summary>
    /// Budgets asked for in turn, largest first. A level allocates about 4 KB an object, so
    /// the first holds some 120,000 objects: a load past its budget collects with the whole
    /// level alive (a 113 MB load under a 64 MB pause took 6.5 times its quarter's time, not
    /// 4). Setting it aside touches no memory; a runtime that cannot, takes the smaller one.
    /// </summary>
    static readonly long[] Budgets = [512L << 20, 128L << 20];

    readonly bool started;

    CollectorPause(bool started) => this.started = started;

    public static CollectorPause Begin()
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return default;
        foreach (long budget in Budgets)
        {
            try
            {
                if (GC.TryStartNoGCRegion(budget, disallowFullBlockingGC: true)) return new CollectorPause(true);
            }
            // More than this runtime can set aside: try less, or load the ordinary way.
            catch (ArgumentOutOfRangeException) { }
            catch (InvalidOperationException) { return default; }
        }
        return default;
    }

    public void Dispose()
    {
        // Past the budget, or after a collection someone asked for, the runtime has already ended the pause.
        if (!started || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
