using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.Enemy;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.System;

namespace Hollowhouse.Bench;

/// <summary>
/// House at the hardest difficulty with every group awake: the hunter, the brawler and the
/// caretaker on patrol, both creatures sprung from their cupboards, both ghosts loose (kept
/// from vanishing), and, with the parameter, 50 more creatures patrolling the waypoints.
/// The player stands hidden so nothing ends in a catch. Budgets: 1 ms; 4 ms with the 50;
/// nothing allocated in a steady frame.
/// </summary>
[MemoryDiagnoser]
public class NightmareFrameBenchmarks
{
    const float Frame = 1f / 60f;

    [Params(0, 50)]
    public int ExtraCreatures;

    GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 3 });
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
        DataAssets.Get<PersistentValues_SO>("persistent_values")!.DIFFICULTY = 2;
        if (!host.Scenes.LoadNow("House")) throw new InvalidOperationException("House did not load: " + string.Join("; ", host.Log.Entries.Select(e => e.Message)));
        host.RunFor(0.5f, Frame);
        SceneObject.FindWithTag(Tags.Player)!.SetActive(false);

        var spawners = new List<LootEnemySpawnerController>();
        host.World.FindComponents(spawners);
        foreach (var spawner in spawners) spawner.TriggerLootEnemyTrap();
        var ghosts = new List<GhostChaserController>();
        host.World.FindComponents(ghosts, includeInactive: true);
        foreach (var ghost in ghosts)
        {
            ghost.disableOverTime = false;
            ghost.SceneObject.SetActive(true);
        }
        var waypoints = SceneObject.FindAllWithTag(Tags.Waypoint);
        for (int i = 0; i < ExtraCreatures; i++)
        {
            var at = waypoints[i % waypoints.Count].Transform.Position + new Vector3(i % 3 * 0.3f, 0, i / 3 % 3 * 0.3f);
            var placed = PrefabLibrary.Instantiate(host.World, "creature", at, Quaternion.Identity)
                ?? throw new InvalidOperationException("the creature prefab did not place");
            var creature = placed.GetComponent<GrimtartController>()!;
            creature.spawnsInCabinet = false;
            creature.goalPositioner = placed;
            creature.startsPatrolling = true;
        }
        host.RunFor(10, Frame); // past the start, paths planned, every list grown
        if (host.Log.ErrorCount > 0) throw new InvalidOperationException(string.Join("; ", host.Log.Entries.Select(e => e.Message)));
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
