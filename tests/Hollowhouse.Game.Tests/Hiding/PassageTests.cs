/*
 * Checks three things met on the way through passages: a vent cover opened with a tool, a floor
 * grate that drops, and a floor that creaks. Vent and FloorGrate build their object held still by
 * a kinematic body; the tests release it by key or by call, let physics run, and check where it
 * lands and what sounded. The grate ignores contacts for 0.8 s after its release, so the drop
 * height decides whether its landing counts. The floor test walks the real player over a trigger
 * and counts creaks against a five-second pause.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Items;
using Hollowhouse.Game.Tests.Level;
using Hollowhouse.Game.Tests.Player;

namespace Hollowhouse.Game.Tests.Hiding;

/// <summary>Vent covers, floor grates and creaking floors.</summary>
public class PassageTests
{
    const string Hint = "The cover is screwed shut";

    /// <summary>A 4 kg vent cover 1 up in a wall, facing +z, over a "Ground" floor, in a level with its HUD.</summary>
    static (LevelFixture level, VentController vent, SoundRecorder sounds) Vent()
    {
        // Filled in by the configure callback below, which needs the level's world, and handed out
        // once the level has started.
        SoundRecorder? sounds = null;
        VentController? vent = null;
        var level = new LevelFixture(configure: l =>
        {
            l.Host.World.FixedDeltaTime = LevelFixture.Step;
            sounds = SoundRecorder.On(l.Host.World);
            PlayerRig.Floor();
            var cover = new SceneObject("VentCover") { Tag = Tags.Lock };
            cover.Transform.Position = new Vector3(0, 1, 0);
            cover.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 0.05f);
            var body = cover.AddComponent<RigidBody>();
            body.Mass = 4;
            // Holds the cover in the wall; gravity and pushes have no effect until the right key
            // releases it.
            body.IsKinematic = true;
            vent = cover.AddComponent<VentController>();
            vent.m_UnlockKeyValue = "Screwdriver";
            vent.m_HintValue = Hint;
            vent.m_ObjectRB = body;
            vent.m_AudioS = cover.AddComponent<AudioSource>();
            vent.m_HitSFX = SoundLibrary.Get("vent");
        });
        level.Start();
        return (level, vent!, sounds!);
    }

    [Theory]
    [InlineData("Hammer")]
    [InlineData("")]              // an empty hand
    [InlineData("screwdriver")]   // labels match exactly
    public void A_wrong_key_shows_the_hint_and_leaves_the_cover_shut(string offered)
    {
        var (level, vent, _) = Vent();
        using var _ = level;
        vent.SceneObject.SendMessage(MessageNames.ValidateKey, offered);
        Assert.Equal(Hint, level.HintText.Content);
        Assert.False(vent.IsUnlocked);
        // A released cover would have fallen by now, so the unchanged position shows that it is
        // still held.
        level.Run(1);
        Assert.Equal(new Vector3(0, 1, 0), vent.Transform.Position);
    }

    [Fact]
    public void The_right_key_pushes_the_cover_out_and_it_clatters_once_where_it_lands()
    {
        var (level, vent, sounds) = Vent();
        using var _ = level;
        vent.SceneObject.SendMessage(MessageNames.ValidateKey, "Screwdriver");
        var body = vent.m_ObjectRB!;
        Assert.True(vent.IsUnlocked);
        Assert.False(body.IsKinematic);
        // A push of 10 on a mass of 4 gives 2.5 along +z. It is read before any step runs, so
        // gravity has not changed it yet.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10f / 4f), body.Velocity) < 1e-4f, $"velocity {body.Velocity}");
        Assert.Equal("", level.HintText.Content);

        level.Run(3);
        // It must have moved out of the wall and come to lie low, but bouncing and sliding make
        // the exact place uncertain.
        Assert.InRange(vent.Transform.Position.Z, 0.5f, 3f);
        Assert.InRange(vent.Transform.Position.Y, 0f, 0.5f);
        // Three seconds leave time for further contacts with the floor, and they must stay silent.
        Assert.Equal(1, sounds.Count("VentCover", "vent"));

        // Open, it shows no hint any more, and only the right key pushes it again.
        vent.SceneObject.SendMessage(MessageNames.ValidateKey, "Hammer");
        // Interacting is the other way to bring up the hint, so it is tried on the open cover as
        // well.
        vent.SceneObject.SendMessage(MessageNames.Interact);
        Assert.Equal("", level.HintText.Content);
        Assert.False(level.Host.Log.Contains(LogLevel.Error, ""));
    }

    [Fact]
    public void Interacting_with_a_shut_vent_shows_its_hint()
    {
        var (level, vent, _) = Vent();
        using var _ = level;
        vent.SceneObject.SendMessage(MessageNames.Interact);
        Assert.Equal(Hint, level.HintText.Content);
    }

    /// <summary>A floor grate hung <paramref name="height"/> above a "Ground" floor, in its frame.</summary>
    static (ItemScene scene, FloorGrateController grate) FloorGrate(float height)
    {
        var scene = new ItemScene();
        var frame = new SceneObject("FloorGrate");
        // Stands at x = 4, z = 4, to the side of the player's start; the height sets how long the
        // fall takes.
        frame.Transform.Position = new Vector3(4, height, 4);
        // The grate sits in its frame with no offset, so the frame's position is also where a
        // reset must put it back.
        var grate = PlayerRig.Child(frame, "Grate", Vector3.Zero);
        var box = grate.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 0.06f, 1);
        var body = grate.AddComponent<RigidBody>();
        body.Mass = 8;
        body.IsKinematic = true;
        var controller = grate.AddComponent<FloorGrateController>();
        controller.m_FloorGrateRB = body;
        controller.m_AudioS = grate.AddComponent<AudioSource>();
        controller.m_HitSFX = SoundLibrary.Get("vent");
        scene.Frames(1);
        return (scene, controller);
    }

    [Fact]
    public void A_dropped_floor_grate_freezes_where_it_first_lands_after_the_ghost_time_and_resets()
    {
        // A 5 m fall takes about 1 s, past the 0.8 s of ghosting.
        var (scene, grate) = FloorGrate(5);
        using var _ = scene;
        var body = grate.m_FloorGrateRB!;
        var box = grate.GetComponent<BoxCollider>()!;
        grate.TriggerGrateDown();
        Assert.True(grate.IsGhosting);
        // Just before the 0.8 s are over; the next 0.1 s takes it past them, still in the air.
        scene.Run(0.75);
        Assert.True(grate.IsGhosting);
        scene.Run(0.1);
        Assert.False(grate.IsGhosting);
        scene.Run(1.15);

        // The landing froze it: the body is kinematic again and the collider is off, so nothing
        // moves it or touches it.
        Assert.True(body.IsKinematic);
        Assert.False(box.Enabled);
        Assert.InRange(grate.Transform.Position.Y, 0f, 0.1f);
        Assert.Equal(1, scene.Sounds.Count("Grate", "vent"));
        var landed = grate.Transform.Position;
        // With the collider off, a body that was not held would sink through the floor in this
        // second.
        scene.Run(1);
        Assert.Equal(landed, grate.Transform.Position);

        grate.ResetGratePosition();
        // The reset has to turn the collider back on, or the next drop could make no contact. The
        // body stays held until then.
        Assert.True(box.Enabled);
        Assert.True(body.IsKinematic);
        Assert.Equal(new Vector3(4, 5, 4), grate.Transform.Position);
        // Shows that the grate hangs still after the reset and does not start to fall again.
        scene.Run(1);
        Assert.Equal(new Vector3(4, 5, 4), grate.Transform.Position);

        // Dropped again after the reset, it ghosts for the full time again.
        grate.TriggerGrateDown();
        scene.Run(0.75);
        Assert.True(grate.IsGhosting);
    }

    [Fact]
    public void A_floor_grate_that_touches_ground_while_ghosting_does_not_freeze_on_that_contact()
    {
        // A 2 m fall lands at about 0.64 s, inside the 0.8 s.
        var (scene, grate) = FloorGrate(2);
        using var _ = scene;
        grate.TriggerGrateDown();
        scene.Run(2);
        Assert.InRange(grate.Transform.Position.Y, 0f, 0.1f);
        // The contact began too early to count, and resting on the floor afterwards does not count
        // either: the grate lies there as a loose body with its collider on, and without a sound.
        Assert.False(grate.m_FloorGrateRB!.IsKinematic);
        Assert.True(grate.GetComponent<BoxCollider>()!.Enabled);
        Assert.Empty(scene.Sounds.Started);
    }

    [Fact]
    public void A_creaking_floor_creaks_once_per_five_seconds_under_the_walking_player()
    {
        using var scene = new ItemScene();
        var board = new SceneObject("CreakingFloor");
        board.Transform.Position = new Vector3(0, 0, 2);
        var volume = board.AddComponent<BoxCollider>();
        // Lets the player walk through; the volume covers z from 1.4 to 2.6, ahead of where he
        // starts.
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 0.5f, 0);
        volume.Size = new Vector3(1.2f, 1, 1.2f);
        var floor = board.AddComponent<CreackingFloorController>();
        floor.m_AudioS = board.AddComponent<AudioSource>();
        floor.m_CreackingFloor = SoundLibrary.Get("floor_creak");
        // Something else crossing it is not the player.
        var crate = PlayerRig.Box("Crate", new Vector3(0.5f, 0.1f, 2), new Vector3(0.2f, 0.2f, 0.2f));
        crate.AddComponent<RigidBody>();
        // The crate must have been noticed in the volume before the creaks are counted as none.
        scene.Frames(2);
        int Creaks() => scene.Sounds.Count("CreakingFloor", "floor_creak");
        Assert.Equal(0, Creaks());

        // Forward onto the board and back off it, twice within 5 s.
        void WalkOnAndOff()
        {
            // Half a second forward and half a second back, so one call takes a second.
            scene.Input.Hold(new InputFrame(Vertical: 1), 32, ItemScene.Step);
            scene.Input.Hold(new InputFrame(Vertical: -1), 32, ItemScene.Step);
        }
        WalkOnAndOff();
        Assert.Equal(1, Creaks());
        Assert.False(floor.CanCreak);
        // The second visit starts about a second after the first, so it falls inside the pause.
        WalkOnAndOff();
        Assert.Equal(1, Creaks());

        // With the two walks this makes 5.5 s. The creak came during the first half second, so at
        // least five seconds have passed since then.
        scene.Run(3.5);
        Assert.True(floor.CanCreak);
        WalkOnAndOff();
        // The pause ended by itself, and the next step onto the board creaks again.
        Assert.Equal(2, Creaks());
    }
}
