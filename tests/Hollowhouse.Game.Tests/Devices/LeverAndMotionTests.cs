/*
 * Covers the devices that move or set others moving: a lever with its door, a trigger zone, a
 * rotator and an object that faces the player. Most tests build the device in code inside a device
 * scene, step whole frames and read its state or its transform. The lever and the zone are state
 * machines, so their tests repeat the same action and check when it is ignored. The rotator test
 * makes its own host, because it varies the frame rate that the device scene keeps fixed.
 */
using System.Numerics;
using Hollowhouse.Engine.Animation;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using static Hollowhouse.Game.Props.UberSwitchController;

namespace Hollowhouse.Game.Tests.Devices;

public class LeverAndMotionTests
{
    /// <summary>
    /// Assembles a lever whose handle sits under a pivot and which activates one door. The settings
    /// go in after the component is added, so callers run a frame before they read the lever's
    /// starting state.
    /// </summary>
    static (UberSwitchController lever, SceneObject handle, PuzzleDoorController door) Lever(bool gotLever)
    {
        var leverObject = new SceneObject("Lever") { Tag = Tags.Interactive };
        leverObject.AddComponent<Animator>().Controller = AnimatorAssets.Get("lever");
        leverObject.AddComponent<AudioSource>();
        var pivot = new SceneObject("Pivot");
        pivot.Transform.SetParent(leverObject.Transform, keepWorldPose: false);
        var handle = new SceneObject("Handle");
        handle.Transform.SetParent(pivot.Transform, keepWorldPose: false);
        var door = new SceneObject("IronDoor").AddComponent<PuzzleDoorController>();
        door.m_TargetRot = new Vector3(0, 90, 0);
        var lever = leverObject.AddComponent<UberSwitchController>();
        (lever.activatedObjects, lever.thisLever, lever.switchSFX, lever.gotLever) = ([door.SceneObject], handle, SoundLibrary.Get("lever"), gotLever);
        return (lever, handle, door);
    }

    [Fact]
    public void A_lever_with_its_handle_pulls_once_and_opens_its_door_for_good()
    {
        using var scene = new DeviceScene();
        var (lever, handle, door) = Lever(gotLever: true);
        scene.Frames(1);
        Assert.Equal(STATE.ENABLED, lever.state);
        Assert.True(handle.ActiveSelf);
        lever.SceneObject.SendMessage(MessageNames.Interact);
        Assert.Equal(STATE.TRIGGERED, lever.state);
        Assert.Equal(PuzzleDoorController.DOORSTATE.OPENING, door.doorState);
        // One second lets the door finish opening. The second pull must then neither close it nor
        // play the lever sound again.
        scene.Run(1);
        lever.SceneObject.SendMessage(MessageNames.Interact);
        Assert.Equal(PuzzleDoorController.DOORSTATE.OPEN, door.doorState);
        Assert.Equal(1, scene.Sounds.Count("Lever", "lever"));
        Assert.Equal("Down", lever.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void A_lever_without_its_handle_waits_for_Unlock_then_fits_it_and_pulls_half_a_second_later()
    {
        using var scene = new DeviceScene();
        var (lever, handle, door) = Lever(gotLever: false);
        scene.Frames(1);
        Assert.Equal(STATE.DISABLED, lever.state);
        Assert.False(handle.ActiveSelf);
        // Without the handle and without Unlock, a pull does nothing, not even fit the handle.
        lever.SceneObject.SendMessage(MessageNames.Interact);
        Assert.False(handle.ActiveSelf);

        lever.Unlock();
        // The first pull after Unlock fits the handle and leaves the lever TRIGGERED, without
        // touching the door yet.
        lever.SceneObject.SendMessage(MessageNames.Interact);
        Assert.True(handle.ActiveSelf);
        Assert.Equal(STATE.TRIGGERED, lever.state);
        scene.Run(0.45);
        lever.SceneObject.SendMessage(MessageNames.Interact);   // too soon: nothing
        Assert.Equal(PuzzleDoorController.DOORSTATE.CLOSED, door.doorState);
        // Run rounds to whole frames of 1/64 s: 0.45 s is 29 frames and 0.1 s is 6. Together they
        // make 35 frames or about 0.547 s, just past the half second after which the lever can be
        // pulled.
        scene.Run(0.1);
        Assert.Equal(STATE.ENABLED, lever.state);
        lever.SceneObject.SendMessage(MessageNames.Interact);
        Assert.Equal(PuzzleDoorController.DOORSTATE.OPENING, door.doorState);
    }

    /// <summary>
    /// The walker is tagged Player in both rows. With the label "Enemy" he therefore never matches,
    /// and rearming the zone makes no difference.
    /// </summary>
    [Theory]
    [InlineData(Tags.Player, new[] { true, false, true })]
    [InlineData("Enemy", new[] { false, false, false })]
    public void A_trigger_zone_fires_once_per_arming(string label, bool[] firedPerVisit)
    {
        using var scene = new DeviceScene();
        var zone = new SceneObject("Zone") { Layer = Layers.NameToLayer("Triggers") };
        var volume = zone.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        var trigger = zone.AddComponent<TriggerZoneController>();
        trigger.triggererObjectLabel = label;
        int fired = 0, rearmed = 0;
        AuthoredField<AuthoredEvent>(trigger, "m_ReceiverTriggeredEvent").AddListener(() => fired++);
        AuthoredField<AuthoredEvent>(trigger, "m_ReceiverResetEvent").AddListener(() => rearmed++);
        var walker = new SceneObject("Walker") { Tag = Tags.Player };
        walker.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        walker.AddComponent<RigidBody>().IsKinematic = true;
        walker.Transform.Position = new Vector3(5, 0, 0);
        // The walker starts 5 units away and gets two frames there, so that his first step into
        // the zone counts as an entry.
        scene.Frames(2);

        for (int visit = 0; visit < firedPerVisit.Length; visit++)
        {
            // The third visit is the one after rearming: the second finds the zone already spent,
            // the third fires again.
            if (visit == 2) trigger.ResetTrigger();
            int before = fired;
            walker.Transform.Position = Vector3.Zero;
            // Moving the transform alone triggers nothing; frames have to run for the overlap, and
            // later its end, to be noticed.
            scene.Frames(3);
            walker.Transform.Position = new Vector3(5, 0, 0);
            scene.Frames(3);
            Assert.Equal(firedPerVisit[visit] ? before + 1 : before, fired);
        }
        Assert.Equal(1, rearmed);
    }

    /// <summary>
    /// Reads a non-public field by name, which must be declared on the component's own class if it
    /// is private. A misspelt name ends in a null reference. The global:: prefix is needed because
    /// plain System would resolve to Hollowhouse.Game.System in this namespace.
    /// </summary>
    static T AuthoredField<T>(object holder, string name) =>
        (T)holder.GetType().GetField(name, global::System.Reflection.BindingFlags.Instance | global::System.Reflection.BindingFlags.NonPublic)!.GetValue(holder)!;

    /// <summary>
    /// The turn must follow time and not frames: 90 degrees a second is 3 degrees a frame at 30
    /// frames and 0.625 at 144, and both add up to 90.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(64)]
    [InlineData(144)]
    public void A_rotator_of_90_makes_a_quarter_turn_a_second_clockwise_seen_from_above(int framesPerSecond)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.World.MakeCurrent();
        var spinner = new SceneObject("Fan").AddComponent<RotatorObjectController>();
        spinner.rotationAmount = 90;
        host.Step(1f / framesPerSecond);     // the first frame
        // Measured after the first frame, so whatever that frame turned does not count towards the
        // second that follows.
        float start = spinner.Transform.EulerAngles.Y;
        for (int i = 0; i < framesPerSecond; i++) host.Step(1f / framesPerSecond);
        Assert.Equal(90f, spinner.Transform.EulerAngles.Y - start, 0.5f);
        // Clockwise from above: forward (+z, north) turns towards +x (east).
        Assert.True(spinner.Transform.Forward.X > 0.99f, $"{spinner.Transform.Forward}");
    }

    [Fact]
    public void A_look_at_player_faces_him_turning_only_about_the_vertical()
    {
        using var scene = new DeviceScene();
        var player = new SceneObject("Player") { Tag = Tags.Player };
        player.Transform.Position = new Vector3(3, 5, 3);
        var statue = new SceneObject("Statue").AddComponent<LookAtPlayerController>();
        // The starting tilt has to go: a pitch of 20 degrees left in place would give Forward.Y a
        // size of about 0.34.
        statue.Transform.EulerAngles = new Vector3(20, 0, 10);
        scene.Frames(2);
        // The player is 3 east and 3 north, hence 45 degrees; his height of 5 must not tip the
        // statue upwards.
        Assert.Equal(45f, statue.Transform.EulerAngles.Y, 0.5f);
        Assert.Equal(0f, statue.Transform.Forward.Y, 0.001f);
        player.Transform.Position = new Vector3(-2, 0, 0);
        scene.Frames(1);
        // Due west is −90 degrees, which the Euler angle reports as 270.
        Assert.Equal(270f, statue.Transform.EulerAngles.Y, 0.5f);
    }
}
