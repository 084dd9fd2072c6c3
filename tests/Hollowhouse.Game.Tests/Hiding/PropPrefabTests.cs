/*
 * Places prefabs from the library in a hosted world and tests them as they come. One theory runs
 * each listed prefab through the library's own check and then through the authoring checks of its
 * components. The other two tests play short scenes in a Room, which prepares world, sound
 * recorder, floor, player and scripted input. They advance the world through that input alone and
 * then look at objects, active camera, recorded sounds and log.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Items;
using Hollowhouse.Game.Tests.Player;

namespace Hollowhouse.Game.Tests.Hiding;

/// <summary>The shipped prefabs of items, hiding places and passages, placed beside the shipped player.</summary>
public class PropPrefabTests
{
    /// <summary>
    /// A prefab name added here goes through both the library check and the component checks.
    /// </summary>
    public static TheoryData<string> Prefabs => new()
    {
        "key", "item", "objective_item", "healing_item", "collectible_key", "closet", "vent", "grate", "floor_grate", "creaking_floor",
    };

    [Theory, MemberData(nameof(Prefabs))]
    public void The_prefab_reads_cleanly_and_meets_every_authoring_invariant(string name)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.World.MakeCurrent();
        // The library's check comes first, so errors in the prefab itself are listed before
        // anything is instantiated from it.
        Assert.Empty(PrefabLibrary.Of(host.World).Check(name).Select(e => e.ToString()));
        var placed = PrefabLibrary.Instantiate(host.World, name, Vector3.Zero, Quaternion.Identity)!;
        var report = new AuthoringReport(host.World);
        // Inactive children count too: a part that starts switched off, as a closet's hidden
        // camera must, would otherwise go unchecked.
        foreach (var checks in placed.GetComponentsInChildren<IAuthoringChecks>(includeInactive: true)) checks.CheckAuthoring(report);
        Assert.Empty(report.Problems.Select(p => $"{p.Component}.{p.Field}: {p.Message}"));
    }

    sealed class Room : IDisposable
    {
        public readonly GameHost Host = new(new GameHostOptions { Seed = 1 });
        public readonly ScriptedInput Input;
        public readonly SoundRecorder Sounds;

        /// <summary>
        /// The order matters. The world is made current first because PlayerRig.Floor is given no
        /// world, the recorder is attached before anything can sound, and the floor exists before
        /// the player is put on it.
        /// </summary>
        public Room()
        {
            Host.World.MakeCurrent();
            Sounds = SoundRecorder.On(Host.World);
            PlayerRig.Floor();
            Assert.NotNull(PrefabLibrary.Instantiate(Host.World, "player", Vector3.Zero, Quaternion.Identity));
            Input = new ScriptedInput(Host);
        }

        /// <summary>
        /// Yaw is in degrees. At 180 the prop faces −Z, which is towards the player when it stands
        /// ahead of him on +Z.
        /// </summary>
        public SceneObject Place(string prefab, Vector3 position, float yaw = 0) =>
            PrefabLibrary.Instantiate(Host.World, prefab, position, Transform.EulerToQuaternion(new Vector3(0, yaw, 0)))!;

        public static SceneObject Body => SceneObject.FindWithTag(Tags.Player)!;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_shipped_player_hides_in_the_shipped_closet_and_steps_out_in_front_of_it()
    {
        using var room = new Room();
        var closet = room.Place("closet", new Vector3(0, 0, 3), yaw: 180);
        room.Input.Hold(default, 3);
        // Fetched before hiding, so the same object can be examined while it is switched off.
        var body = Room.Body;

        room.Input.Press(new InputFrame(Interact: true));
        Assert.False(body.ActiveSelf);
        var hiddenCamera = closet.Transform.Find("HiddenCamera")!.SceneObject;
        // Hiding must also hand the view to the closet's camera; switching the body off alone
        // would not show that.
        Assert.Same(hiddenCamera.GetComponent<Camera>(), RenderRegistry.Of(room.Host.World).ActiveCamera);

        room.Input.Hold(default, 40);
        room.Input.Hold(new InputFrame(Interact: true), 1);
        Assert.True(body.ActiveSelf);
        // The closet stands at z 3 facing −Z and its exit lies 0.95 in front of it, so the player
        // comes out at z 2.05.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3 - 0.95f), body.Transform.Position) < 1e-4f, $"at {body.Transform.Position}");
        // Out, facing the closet's way: away from its doors.
        Assert.True(Vector3.Dot(body.Transform.Forward, -Vector3.UnitZ) > 0.9999f);
        Assert.Same(SceneObject.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>(), RenderRegistry.Of(room.Host.World).ActiveCamera);
        // Ten more idle frames show that the press that let the player out does not send him
        // straight back in.
        room.Input.Hold(default, 10);
        Assert.True(body.ActiveSelf);
        Assert.False(room.Host.Log.Contains(LogLevel.Error, ""));
    }

    [Fact]
    public void The_shipped_key_opens_the_shipped_vent_whose_cover_clatters_down()
    {
        using var room = new Room();
        // Key and vent stand in one line at the same height, at 1.5 and 4, so the player never has
        // to turn: the first press takes the key and the second reaches the vent behind it.
        var key = room.Place("key", new Vector3(0, 1.6f, 1.5f));
        // The recorder counts sounds by object name, so the renamed key is found under this name
        // at the end. The label set next is what the hands report and what unlocks the vent.
        key.Name = "Screwdriver";
        key.GetComponent<KeyItemController>()!.itemKeyValue = "Screwdriver";
        var vent = room.Place("vent", new Vector3(0, 1.6f, 4), yaw: 180);
        room.Input.Hold(default, 3);

        room.Input.Press(new InputFrame(Interact: true));
        Assert.Equal("Screwdriver", PlayerInteractionController.Instance!.heldKeyValue);
        room.Input.Press(new InputFrame(Interact: true));
        var cover = vent.GetComponent<VentController>()!;
        Assert.True(cover.IsUnlocked);
        // Still in hand: the vent does not take the key.
        Assert.Equal("Screwdriver", PlayerInteractionController.Instance!.heldKeyValue);

        room.Input.Hold(default, 180);
        // Where the cover comes to rest is left to physics, so only ranges are checked: down from
        // 1.6 to near the floor, and on the player's side of its starting point at z 4.
        Assert.InRange(vent.Transform.Position.Y, 0f, 0.5f);
        Assert.InRange(vent.Transform.Position.Z, 1f, 4f);
        Assert.Equal(1, room.Sounds.Count("VentCover", "vent"));

        // Dropped, the key falls to the floor and clinks once.
        room.Input.Press(new InputFrame(Drop: true));
        room.Input.Hold(default, 120);
        Assert.InRange(key.Transform.Position.Y, 0f, 0.1f);
        Assert.Equal(1, room.Sounds.Count("Screwdriver", "item_hit"));
        Assert.False(room.Host.Log.Contains(LogLevel.Error, ""));
    }
}
