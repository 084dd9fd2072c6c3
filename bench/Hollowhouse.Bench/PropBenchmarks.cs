using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;

namespace Hollowhouse.Bench;

/// <summary>
/// One frame of a room full of the shipped props: ten grates turning back and forth, six
/// bottles dropped in turn onto a "Ground" floor (each landing told to four enemies), creaking
/// boards, closets, and the placed player walking over the boards. The player hides in a
/// closet and steps out again in <see cref="ClosetFrame"/>. The budget is no allocation in
/// steady play.
/// </summary>
[MemoryDiagnoser]
public class PropBenchmarks
{
    GameHost props = null!, closet = null!;
    readonly List<GrateController> grates = new();
    readonly List<InteractiveItemController> bottles = new();
    long frame;

    [GlobalSetup]
    public void Setup()
    {
        props = Room(out _);
        for (int i = 0; i < 10; i++)
            grates.Add(Place(props, "grate", new Vector3(-8 + i * 1.6f, 0, 8)).GetComponent<GrateController>()!);
        for (int i = 0; i < 6; i++)
            bottles.Add(Place(props, "item", new Vector3(-6 + i * 2, 1.5f, -4)).GetComponent<InteractiveItemController>()!);
        for (int i = 0; i < 4; i++)
        {
            Place(props, "creaking_floor", new Vector3(0, 0, 2 + i * 1.5f));
            new SceneObject("Enemy") { Tag = Tags.Enemy };
            Place(props, "closet", new Vector3(8, 0, -6 + i * 2), yaw: -90);
        }
        props.BeforeFrame = DriveProps;
        props.RunFrames(480);

        closet = Room(out _);
        Place(closet, "closet", new Vector3(0, 0, 2.5f), yaw: 180);
        closet.BeforeFrame = world => world.Input.SetButton(InputNames.Interact, ++frame % 45 == 0);
        closet.RunFrames(480);
    }

    static GameHost Room(out SceneObject player)
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.World.MakeCurrent();
        var floor = new SceneObject("Floor") { Tag = Tags.Ground, Layer = Layers.NameToLayer("Ground") };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        player = PrefabLibrary.Instantiate(host.World, "player", Vector3.Zero, Quaternion.Identity)!;
        return host;
    }

    static SceneObject Place(GameHost host, string prefab, Vector3 position, float yaw = 0) =>
        PrefabLibrary.Instantiate(host.World, prefab, position, Transform.EulerToQuaternion(new Vector3(0, yaw, 0)))!;

    void DriveProps(GameWorld world)
    {
        frame++;
        // Walk up and down over the boards.
        world.Input.SetAxis(InputNames.Vertical, (frame / 90) % 2 == 0 ? 1f : -1f);
        if (frame % 15 == 0) grates[(int)(frame / 15 % grates.Count)].Activate();
        if (frame % 20 == 0)
        {
            // Put a bottle back up and let it go: it falls, lands and is heard.
            var bottle = bottles[(int)(frame / 20 % bottles.Count)];
            bottle.Transform.Position = new Vector3(bottle.Transform.Position.X, 1.5f, -4);
            bottle.ItemReleased();
        }
    }

    [Benchmark]
    public void PropsFrame() => props.Step(1f / 60f);

    [Benchmark]
    public void ClosetFrame() => closet.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        props.Dispose();
        closet.Dispose();
    }
}
