using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Navigation;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.System;

namespace Hollowhouse.Bench;

/// <summary>
/// The shipped House (and the Cellar) from its file: one simulated frame of the level (physics, navigation,
/// every component) with its own hunter, and with 50 more patrolling its waypoints, while
/// the player stands hidden (switched off, as in a closet) so the hunt never ends in a kill.
/// Budgets: 1 ms, 4 ms with the extra hunters, nothing allocated in a steady frame.
/// </summary>
[MemoryDiagnoser]
public class HouseFrameBenchmarks
{
    const float Frame = 1f / 60f;

    [Params(0, 50)]
    public int ExtraHunters;

    [Params("House", "Cellar")]
    public string Level = "House";

    GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = LoadLevel(Level, difficulty: 1);
        SceneObject.FindWithTag(Tags.Player)!.SetActive(false);
        var waypoints = SceneObject.FindAllWithTag(Tags.Waypoint);
        for (int i = 0; i < ExtraHunters; i++)
        {
            var at = waypoints[i % waypoints.Count].Transform.Position + new Vector3(i % 3 * 0.3f, 0, i / 3 % 3 * 0.3f);
            if (PrefabLibrary.Instantiate(host.World, "hunter", at, Quaternion.Identity) == null)
                throw new InvalidOperationException("the hunter prefab did not place");
        }
        host.RunFor(10, Frame); // past the start, paths planned, every list grown
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    [Benchmark]
    public void OneFrame() => host.Step(Frame);

    /// <summary>A host with the shipped House loaded at a difficulty and half a second played.</summary>
    public static GameHost LoadHouse(int difficulty) => LoadLevel("House", difficulty);

    /// <summary>A host with a shipped level loaded at a difficulty and half a second played.</summary>
    public static GameHost LoadLevel(string level, int difficulty)
    {
        DataAssets.Reset();
        var host = new GameHost(new GameHostOptions { Seed = 3 });
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
        DataAssets.Get<PersistentValues_SO>("persistent_values")!.DIFFICULTY = difficulty;
        if (!host.Scenes.LoadNow(level)) throw new InvalidOperationException($"{level} did not load: " + string.Join("; ", host.Log.Entries.Select(e => e.Message)));
        host.RunFor(0.5f, Frame);
        return host;
    }
}

/// <summary>Loading House (or the Cellar) from its file and starting it, the navigation bake included. Budget: 200 ms.</summary>
[MemoryDiagnoser]
public class HouseLoadBenchmarks
{
    GameHost host = null!;

    [Params("House", "Cellar")]
    public string Level = "House";

    [IterationSetup]
    public void MakeHost()
    {
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 3 });
        host.World.MakeCurrent();
        // As the game does: a level's message receivers are found as it loads.
        Hollowhouse.Game.System.MessageNames.ExpectAll(host.World.Messages);
        SceneFileSource.Install(host.World);
    }

    [IterationCleanup]
    public void DropHost() => host.Dispose();

    [Benchmark]
    public bool LoadHouse()
    {
        bool loaded = host.Scenes.LoadNow(Level);
        var mesh = NavMesh.For(host.World);
        if (!mesh.IsBaked) mesh.BakeScene();
        host.Step(1f / 60f);
        return loaded && mesh.IsBaked;
    }
}
