/*
 * Checks the "player" prefab itself, where the movement tests use a rig built in code.
 * HostWithPlayer places it on a floor at (2, 0, 3) and returns before any frame has run, so a test
 * can still change settings or attach a listener first. The tests then look objects up by tag,
 * name or singleton, as game code would, and cover authoring checks, wiring, the body collider,
 * sounds and repeatable replays. Each caller must dispose the host it gets.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;
using static Hollowhouse.Game.Tests.Player.ScriptedInput;

namespace Hollowhouse.Game.Tests.Player;

public class PlayerPrefabTests
{
    static GameHost HostWithPlayer(out SceneObject root)
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.World.MakeCurrent();
        PlayerRig.Floor();
        root = PrefabLibrary.Instantiate(host.World, "player", new Vector3(2, 0, 3), Quaternion.Identity)!;
        Assert.NotNull(root);
        return host;
    }

    [Fact]
    public void The_prefab_reads_cleanly_and_meets_every_authoring_invariant()
    {
        // The problems are turned into strings so that a failing Assert.Empty prints what is
        // wrong. The same is done with the authoring report below.
        Assert.Empty(PrefabLibrary.Of(new GameHost().World).Check("player").Select(e => e.ToString()));
        using var host = HostWithPlayer(out var root);
        var report = new AuthoringReport(host.World);
        // Inactive objects are included because parts of the prefab, such as DeathCam, start
        // switched off and would otherwise go unchecked.
        foreach (var checks in root.GetComponentsInChildren<IAuthoringChecks>(includeInactive: true)) checks.CheckAuthoring(report);
        Assert.Empty(report.Problems.Select(p => $"{p.Component}.{p.Field}: {p.Message}"));
    }

    [Theory]
    [InlineData(false)] // as shipped: the player cannot jump, so no JUMP button promises it
    [InlineData(true)]  // a level that lets him jump gets the button
    public void The_jump_button_is_there_only_where_the_player_can_jump(bool canJump)
    {
        using var host = HostWithPlayer(out var root);
        // Set before the first frame, so the button's state after Step already reflects it.
        root.GetComponentInChildren<PlayerMovementController>()!.m_CanJump = canJump;
        host.Step(1f / 60f);
        // The lookup has to find the button even when it is inactive: with canJump false a null
        // here would throw instead of comparing.
        Assert.Equal(canJump, host.World.FindByName("JumpButton")!.ActiveInHierarchy);
        CustomGUIController.Instance!.EnableGraphics(); // the on-screen controls coming up leave it as it is
        Assert.Equal(canJump, host.World.FindByName("JumpButton")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_placed_player_is_wired_as_the_level_expects()
    {
        using var host = HostWithPlayer(out var root);
        host.RunFrames(3);
        var body = SceneObject.FindWithTag(Tags.Player)!;
        var camera = SceneObject.FindWithTag(Tags.MainCamera)!;
        // The body is a child of the prefab root, not the root itself. That is what lets it be
        // hidden below without taking its siblings along.
        Assert.Same(root.Transform.Find("Player")!.SceneObject, body);
        // The camera hangs directly under the body, so turning the body turns the view.
        Assert.Same(body.Transform, camera.Transform.Parent);
        Assert.NotNull(SceneObject.FindWithTag(Tags.PlayerDetectionPoint));
        // Exactly one object may carry this tag, since a lookup by tag would otherwise be
        // ambiguous.
        Assert.Single(SceneObject.FindAllWithTag(Tags.PlayerRB));
        Assert.Same(body.GetComponent<PlayerMovementController>(), PlayerMovementController.Instance);
        Assert.Same(camera.GetComponent<PlayerCameraLook>(), PlayerCameraLook.Instance);
        Assert.Same(camera.GetComponent<PlayerInteractionController>(), PlayerInteractionController.Instance);
        Assert.NotNull(MobileRigController.Instance);
        Assert.False(root.Transform.Find("DeathCam")!.SceneObject.ActiveSelf);

        // Hiding the body (a closet) leaves the on-screen controls and the death camera alone.
        body.SetActive(false);
        Assert.True(MobileRigController.Instance!.SceneObject.ActiveInHierarchy);
        Assert.False(host.Log.Contains(LogLevel.Error, ""));
    }

    [Fact]
    public void The_body_collider_enemies_look_for_crouches_with_the_body()
    {
        using var host = HostWithPlayer(out _);
        var input = new ScriptedInput(host);
        input.Hold(default, 4);
        var rb = SceneObject.FindWithTag(Tags.PlayerRB)!.GetComponent<Engine.Physics.CapsuleCollider>()!;
        Assert.Equal(1.84f, rb.Height, 4);
        input.Press(new InputFrame(Crouch: true));
        // The capsule loses 0.8 in height. Centred at 0.5 and 1.04 tall, it spans -0.02 to 1.02,
        // so its lower end stays where the feet are.
        Assert.Equal(1.04f, rb.Height, 4);
        Assert.Equal(0.5f, rb.Center.Y, 4);

        // A ray at the body meets the tagged capsule, not the mover inside it.
        Assert.True(Engine.Physics.GamePhysics.Raycast(new Vector3(2, 0.5f, -3), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(Tags.PlayerRB, hit.Collider.Tag);
    }

    /// <summary>Hears what one sound source starts, as a device would.</summary>
    sealed class Ear(Engine.Audio.AudioSource source) : Engine.Audio.IAudioBackend
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Filters by source, so sounds from elsewhere in the world do not disturb the order that
        /// the test compares.
        /// </summary>
        public void Start(Engine.Audio.AudioVoice voice) { if (voice.Source == source) Heard.Add(voice.Clip.Name); }
        public void Stop(Engine.Audio.AudioVoice voice) { }
        public void Update(Engine.Audio.AudioVoice voice) { }
    }

    [Fact]
    public void Footsteps_jumps_and_landings_are_heard_from_the_body()
    {
        using var host = HostWithPlayer(out _);
        var body = SceneObject.FindWithTag(Tags.Player)!;
        body.GetComponent<PlayerMovementController>()!.m_CanJump = true;
        var ear = new Ear(body.GetComponent<Engine.Audio.AudioSource>()!);
        // Attached before the first frame, so sounds made while settling would be heard too. The
        // expected list starts with a footstep, which means that settling must not play a landing.
        Engine.Audio.AudioSystem.Of(host.World).Backend = ear;
        var input = new ScriptedInput(host);
        input.Hold(default, 4);
        // One second of walking gives steps at 0, 0.45 and 0.9 s, hence three. The stick is then
        // let go, so the jump adds no more.
        input.Hold(new InputFrame(Vertical: 1), 60);   // a step at once, then every 0.45 s
        input.Hold(new InputFrame(Jump: true), 1);
        input.Hold(default, 90);
        Assert.Equal(["footstep", "footstep", "footstep", "jump", "land"], ear.Heard);
        Assert.False(host.Log.Contains(LogLevel.Warning, "sound"));
    }

    [Fact]
    public void An_unknown_sound_is_reported_once_and_plays_nothing()
    {
        using var host = HostWithPlayer(out _);
        var sounds = SceneObject.FindWithTag(Tags.Player)!.GetComponent<PlayerSoundPlayer>()!;
        sounds.PlaySound("squeak");
        sounds.PlaySound("squeak");
        // The quotes in the search text match the name as the log prints it. Two calls must leave
        // one entry, or a bad name used on each step would flood the log.
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "\"squeak\""));
        Assert.Empty(Engine.Audio.AudioSystem.Of(host.World).Voices);
    }

    /// <summary>
    /// Each entry is held for its number of frames, in order. The finger keeps id 7 from Began to
    /// Ended so that its frames form one drag, and the turn comes from dx, since x stays at 905. A
    /// crouch entry lasts one frame and the next entry releases the button, so the second one is a
    /// new press that stands the player up.
    /// </summary>
    static readonly (int Frames, InputFrame Input)[] WalkScript =
    [
        (30, new InputFrame(Vertical: 1)),
        (1, new InputFrame(Touches: Finger(7, TouchPhase.Began, 900))),
        (20, new InputFrame(Vertical: 1, Touches: Finger(7, TouchPhase.Moved, 905, dx: 4, dy: 1))),
        (1, new InputFrame(Touches: Finger(7, TouchPhase.Ended, 905))),
        (1, new InputFrame(Crouch: true)),
        (40, new InputFrame(0.5f, 0.7f)),
        (1, new InputFrame(Crouch: true)),
        (25, new InputFrame(-1f, 0.3f)),
        (30, default),
    ];

    /// <summary>
    /// Uses a new host with the same seed for each run, so nothing carries over. The pose is
    /// returned as plain values, which stay valid after the host is disposed. Yaw is in the body's
    /// rotation and pitch in the camera's local one.
    /// </summary>
    static (Vector3 Position, Quaternion Body, Quaternion Camera) Replay()
    {
        using var host = HostWithPlayer(out _);
        var input = new ScriptedInput(host);
        foreach (var (frames, frame) in WalkScript) input.Hold(frame, frames);
        var body = SceneObject.FindWithTag(Tags.Player)!;
        return (body.Transform.Position, body.Transform.Rotation, SceneObject.FindWithTag(Tags.MainCamera)!.Transform.LocalRotation);
    }

    [Fact]
    public void A_recorded_walk_ends_in_the_same_pose_every_time()
    {
        var first = Replay();
        var second = Replay();
        // Compared exactly, with no tolerance: the same input must give the same bits.
        Assert.Equal(first, second);
        // Guards against a false pass, since two runs in which nothing moved would also be equal.
        Assert.True(Vector3.Distance(first.Position, new Vector3(2, 0, 3)) > 3f, $"the walk went nowhere: {first.Position}");
        Assert.Equal(40f, Transform.QuaternionToEuler(first.Body).Y, 2); // 20 frames of 4 px at 30 × 1/60 s a pixel
    }
}
