using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.System;

namespace Hollowhouse.Bench;

/// <summary>
/// The older levels from their files: one simulated frame with their enemies walking their
/// waypoints while the player stands out of the way (switched off, so no catch ends the run).
/// Budgets: 1 ms a frame, nothing allocated in a steady frame.
/// </summary>
[MemoryDiagnoser]
public class LegacyLevelFrameBenchmarks
{
    const float Frame = 1f / 60f;

    [Params("Intro", "Maze", "Dungeon", "Trailer")]
    public string Scene = "";

    GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 3 });
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
        if (!host.Scenes.LoadNow(Scene)) throw new InvalidOperationException($"{Scene} did not load: " + string.Join("; ", host.Log.Entries.Select(e => e.Message)));
        host.RunFor(0.5f, Frame);
        SceneObject.FindWithTag(Tags.Player)?.SetActive(false);
        host.RunFor(8, Frame); // keys placed, paths planned, every list grown (the trailer's return to the title comes at 12 s)
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    [Benchmark]
    public void OneFrame() => host.Step(Frame);
}

/// <summary>Loading an older level from its file and starting it, the navigation bake included. Budget: 200 ms.</summary>
[MemoryDiagnoser]
public class LegacyLevelLoadBenchmarks
{
    [Params("Intro", "Maze", "Dungeon", "Trailer")]
    public string Scene = "";

    GameHost host = null!;

    [IterationSetup]
    public void MakeHost()
    {
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 3 });
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
    }

    [IterationCleanup]
    public void DropHost() => host.Dispose();

    [Benchmark]
    public bool Load()
    {
        bool loaded = host.Scenes.LoadNow(Scene);
        var mesh = NavMesh.For(host.World);
        if (!mesh.IsBaked) mesh.BakeScene();
        host.Step(1f / 60f);
        return loaded && mesh.IsBaked;
    }
}
