using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.System;

namespace Hollowhouse.Bench;

/// <summary>
/// One frame of the placed player prefab in a furnished room: walking back and forth with
/// footsteps, turning with the look axes, the interaction ray on an item, a door and walls,
/// the rig's buttons following. The budget is no allocation in steady play.
/// </summary>
[MemoryDiagnoser]
public class PlayerBenchmarks
{
    /// <summary>Answers the hands' messages as an item or a door would, without doing anything.</summary>
    public sealed class Usable : Behaviour
    {
        public int Calls;
        void Interact() => Calls++;
        void ShowItemDescription() => Calls++;
    }

    GameHost host = null!;
    long frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Seed = 1 });
        host.World.MakeCurrent();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Tags.Ground, "Ground");
        for (int i = 0; i < 4; i++)
        {
            float angle = i * MathF.PI / 2f;
            var side = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * 10f;
            Box("Wall", side + new Vector3(0, 1.5f, 0), new Vector3(MathF.Abs(side.Z) > 1 ? 20 : 0.2f, 3, MathF.Abs(side.X) > 1 ? 20 : 0.2f), SceneObject.Untagged, "Walls");
        }
        for (int i = 0; i < 40; i++) Box("Crate", new Vector3(-8 + (i % 8) * 2.2f, 0.4f, -8 + (i / 8) * 1.4f), new Vector3(0.8f, 0.8f, 0.8f), SceneObject.Untagged, "Props");
        Box("Door", new Vector3(0, 1, 6), new Vector3(1, 2, 0.1f), Tags.Door, "Doors").AddComponent<Usable>();
        Box("Key", new Vector3(3, 1.6f, 3), new Vector3(0.3f, 0.3f, 0.3f), Tags.Interactive, "Props").AddComponent<Usable>();
        PrefabLibrary.Instantiate(host.World, "player", new Vector3(0, 0, 2), Quaternion.Identity);
        host.BeforeFrame = Drive;
        host.RunFrames(240);
    }

    void Drive(GameWorld world)
    {
        frame++;
        var input = world.Input;
        // Two seconds out, two back, turning slowly: the ray sweeps over walls, door and key.
        input.SetAxis(InputNames.Vertical, (frame / 120) % 2 == 0 ? 1f : -1f);
        input.SetAxis(InputNames.Horizontal, 0.3f);
        input.SetAxis("LookX", 0.75f);
        input.SetButton(InputNames.Interact, frame % 90 == 0);
    }

    static SceneObject Box(string name, Vector3 center, Vector3 size, string tag, string layer)
    {
        var box = new SceneObject(name) { Tag = tag, Layer = Layers.NameToLayer(layer) };
        box.Transform.Position = center;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    [Benchmark]
    public void PlayerFrame() => host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
