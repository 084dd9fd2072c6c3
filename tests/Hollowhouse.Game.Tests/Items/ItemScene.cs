using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Player;

namespace Hollowhouse.Game.Tests.Items;

/// <summary>
/// The player's real hands in an empty room with a "Ground" floor, and items built the way
/// the prefabs build them. Frames and physics steps of 1/64 s.
/// </summary>
sealed class ItemScene : IDisposable
{
    public const float Step = 1f / 64f;

    public readonly GameHost Host;
    public readonly PlayerRig Player;
    public readonly ScriptedInput Input;
    public readonly SoundRecorder Sounds;

    public ItemScene()
    {
        Host = new GameHost(new GameHostOptions { Seed = 1 });
        Host.World.MakeCurrent();
        Host.World.FixedDeltaTime = Step;
        Sounds = SoundRecorder.On(Host.World);
        PlayerRig.Floor();
        Player = PlayerRig.Create(PlayerRig.OnFloor);
        Input = new ScriptedInput(Host);
        Frames(2);
    }

    /// <summary>An item at eye height, straight ahead of the player, lying still on a kinematic body.</summary>
    public static T Item<T>(string label, float distance = 2f, float mass = 1f, bool withBody = true) where T : InteractiveItemController, new()
    {
        var item = new SceneObject(label) { Tag = Tags.Interactive, Layer = Layers.NameToLayer("Props") };
        item.Transform.Position = new Vector3(0, PlayerRig.StandingCamera.Y, distance);
        var collider = item.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.3f, 0.1f, 0.3f);
        if (withBody)
        {
            var body = item.AddComponent<RigidBody>();
            body.Mass = mass;
            body.IsKinematic = true;
        }
        item.AddComponent<AudioSource>();
        var controller = item.AddComponent<T>();
        controller.itemKeyValue = label;
        controller.itemColliders = [collider];
        controller.hitSFX = SoundLibrary.Get("item_hit");
        return controller;
    }

    public void Frames(int count) => Input.Hold(default, count, Step);

    public void Run(double seconds) => Frames((int)Math.Round(seconds / Step));

    public void Press(InputFrame frame) => Input.Press(frame, Step);

    public int Hits(InteractiveItemController item) => Sounds.Count(item.Name, "item_hit");

    public void Dispose() => Host.Dispose();
}
