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
    /// <summary>What a level of some 30,000 objects allocates (about 4 KB each, physics bodies included).</summary>
    const long Budget = 128L << 20;

    readonly bool started;

    CollectorPause(bool started) => this.started = started;

    public static CollectorPause Begin()
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return default;
        try { return new CollectorPause(GC.TryStartNoGCRegion(Budget, disallowFullBlockingGC: true)); }
        // A runtime that cannot set that much aside loads the ordinary way.
        catch (ArgumentOutOfRangeException) { return default; }
        catch (InvalidOperationException) { return default; }
    }

    public void Dispose()
    {
        // Past the budget, or after a collection someone asked for, the runtime has already ended the pause.
        if (!started || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
