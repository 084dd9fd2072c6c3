using BenchmarkDotNet.Attributes;
using Hollowhouse.Desktop;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;

namespace Hollowhouse.Bench;

/// <summary>
/// F5 in House: its file and every prefab read again, the old level torn down, the new one
/// built (navigation bake included) and the player put back. Budget: 300 ms.
/// </summary>
[MemoryDiagnoser]
public class LiveReloadBenchmarks
{
    GameHost host = null!;
    LiveReload reload = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = HouseFrameBenchmarks.LoadHouse(difficulty: 1);
        reload = new LiveReload(host.Log);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    [Benchmark]
    public void ReloadHouse()
    {
        if (!reload.Reload(host.World)) throw new InvalidOperationException(reload.Message);
        host.Step(1f / 60f);
    }
}
