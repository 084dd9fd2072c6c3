using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.Enemy.Legacy;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Bench;

/// <summary>
/// One frame of the shipped House at the calm difficulty with the player standing in the
/// hall: Quiet has the steam and the broken glass switched off and nothing flying;
/// Harm has both damage volumes on and three of the player's shots always in flight (each
/// fired again from the hall as the last one hits a wall); InSteam also has the player
/// standing in the steam, hit once a second for no damage.
/// Budget: Harm ≤ 50 µs over Quiet, nothing allocated in a steady frame.
/// </summary>
[MemoryDiagnoser]
public class HouseHarmBenchmarks
{
    const float Frame = 1f / 60f;

    [Params("Quiet", "Harm", "InSteam")]
    public string Case = "Quiet";

    GameHost host = null!;
    List<SceneObject> shots = null!;
    int fired;

    static readonly Vector3 Muzzle = new(0, 1.45f, -5.5f);

    [GlobalSetup]
    public void Setup()
    {
        host = HouseFrameBenchmarks.LoadHouse(difficulty: 0);
        var volumes = host.World.FindAllWithTag(SceneObject.Untagged).Where(o => o.GetComponent<EnemyDamageController>() != null).ToList();
        if (volumes.Count != 2) throw new InvalidOperationException($"House has {volumes.Count} damage volumes, not 2");
        shots = PlayerInteractionController.Instance!.OPC!.spawnedProjectileFieldsGroup[0].pooledObjects;
        var player = SceneObject.FindWithTag(Tags.Player)!;
        switch (Case)
        {
            case "Quiet":
                foreach (var volume in volumes) volume.SetActive(false);
                shots = [];
                break;
            case "InSteam":
                var steam = volumes.Single(v => v.Name == "SteamVent");
                steam.GetComponent<EnemyDamageController>()!.damageValue = 0;
                player.Transform.Position = steam.Transform.Position + new Vector3(0, 0.05f, 0);
                break;
        }
        host.RunFor(10, Frame); // every list grown, the first shots out
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    [Benchmark]
    public void OneFrame()
    {
        for (int i = 0; i < shots.Count; i++)
            if (!shots[i].ActiveSelf) Fire(shots[i]);
        host.Step(Frame);
    }

    // As the hands fire: placed at the muzzle, given its speed, switched on. Fanned across the hall.
    void Fire(SceneObject shot)
    {
        float yaw = (fired++ * 37 % 300 - 150) * (MathF.PI / 180f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        shot.Transform.SetPositionAndRotation(Muzzle, rotation);
        shot.GetComponent<RigidBody>()!.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * 24f;
        shot.SetActive(true);
    }
}
