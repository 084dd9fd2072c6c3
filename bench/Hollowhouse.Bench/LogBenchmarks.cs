using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Bench;

/// <summary>
/// A line below the log's level (the hunter's per-frame debug line at the default level)
/// against one that is kept and written to the log file, as in the window.
/// </summary>
[MemoryDiagnoser]
public class LogBenchmarks
{
    string folder = "";
    Log log = null!;
    Vector3 position = new(1.5f, 0, -2.25f);

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "hollowhouse-bench-log-" + Guid.NewGuid().ToString("N"));
        log = new Log(toConsole: false, filePath: Path.Combine(folder, "game.log"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "debug line below the level")]
    public void DebugBelowLevel() => log.Debug("Im not exiting");

    [Benchmark(Description = "interpolated debug line below the level")]
    public void InterpolatedDebugBelowLevel() => log.Debug($"hunter at {position} crouching");

    [Benchmark(Description = "interpolated info line kept and written")]
    public void InterpolatedInfoWritten() => log.Info($"hunter at {position} crouching");
}
