/*
 * Drives a player built by PlayerRig through scripted stick and button input, then checks where
 * the body ends up, how tall it is and which events fired. Room sets up the scene in a fixed
 * order: the host's world is made current, the floor and extra boxes are added, the player is
 * created and four settling frames run. A test then feeds frames with Hold or Press and reads the
 * rig's public fields. The Footsteps, Jumps and Landings tallies run from the rig's creation, so
 * they cover the settling frames too unless a test clears them. The calling test disposes the
 * host.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Game.Tests.Player;

public class PlayerMovementTests
{
    const float Frame = 1f / 64f; // exact in binary, so timers land on whole frames

    /// <summary>A floor (plus whatever <paramref name="build"/> adds) and a settled player.</summary>
    static (GameHost host, PlayerRig player, ScriptedInput input) Room(Vector3 start, float yaw = 0f, Action? build = null)
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        // PlayerRig creates objects without naming a world, and Create reads GameWorld.Current, so
        // this must come before Floor.
        host.World.MakeCurrent();
        PlayerRig.Floor();
        build?.Invoke();
        var player = PlayerRig.Create(start, yaw);
        var input = new ScriptedInput(host);
        // Four frames are too few for a player that starts at y = 3: it is still falling when Room
        // returns, so such tests read their start height afterwards.
        input.Hold(default, 4, Frame); // settle on the floor
        return (host, player, input);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, false, 0f, 12f)]     // forward at walking speed
    [InlineData(90f, 0f, 1f, false, 12f, 0f)]    // forward follows the body's facing
    [InlineData(0f, 1f, 0f, false, 12f, 0f)]     // stick right strafes right
    [InlineData(180f, 1f, 0f, false, -12f, 0f)]  // ... relative to facing
    [InlineData(0f, 0f, -1f, true, 0f, -3f)]     // crouched back at crouch speed
    [InlineData(0f, 1f, 1f, false, 12f, 12f)]    // a diagonal is not normalised
    [InlineData(0f, 0.5f, 0f, false, 6f, 0f)]    // part stick, part speed
    public void Walks_relative_to_facing_at_its_speeds(float yaw, float horizontal, float vertical, bool crouched, float expectedX, float expectedZ)
    {
        var (host, player, input) = Room(PlayerRig.OnFloor, yaw);
        using var _ = host;
        // Crouch is a toggle: one press and release leaves the body down for the whole walk that
        // follows.
        if (crouched) input.Press(new InputFrame(Crouch: true), Frame);
        Assert.Equal(crouched, player.Movement.IsCrouching);

        var before = player.Body.Transform.Position;
        // 64 frames of 1/64 s make exactly one second, so the distance moved equals the speed:
        // half stick gives 12 × 0.5 = 6.
        input.Hold(new InputFrame(horizontal, vertical), 64, Frame);
        var moved = player.Body.Transform.Position - before;

        Assert.Equal(expectedX, moved.X, 2);
        Assert.Equal(expectedZ, moved.Z, 2);
        Assert.Equal(0f, moved.Y, 2);
    }

    [Fact]
    public void Falls_under_gravity_and_lands_once()
    {
        var (host, player, input) = Room(new Vector3(0, 3, 0));
        using var _ = host;
        Assert.False(player.Movement.IsGrounded);
        Assert.True(player.Body.Transform.Position.Y < 3f);

        // A fall of 3 units takes about 0.78 s, so these 2 s leave over a second on the floor in
        // which a repeated landing would be counted.
        input.Hold(default, 128, Frame);

        Assert.True(player.Movement.IsGrounded);
        Assert.Equal(0f, player.Body.Transform.Position.Y, 1);
        Assert.Equal(1, player.Landings);
        // Downward speed does not build up while standing: it stays at -2 less one frame of
        // gravity, 9.81 / 64 = 0.153, so -2.153.
        Assert.Equal(-2f - 9.81f * Frame, player.Movement.Velocity.Y, 3); // pressed to the ground
    }

    [Fact]
    public void Switched_off_movement_hangs_in_the_air_until_it_returns()
    {
        var (host, player, input) = Room(new Vector3(0, 3, 0));
        using var _ = host;
        player.Movement.SetMovementInput(false);
        float height = player.Body.Transform.Position.Y;
        input.Hold(new InputFrame(0, 1, Crouch: true), 64, Frame);
        // Compared without tolerance: the player was already falling when movement was switched
        // off, so any leftover speed would show.
        Assert.Equal(height, player.Body.Transform.Position.Y);
        Assert.False(player.Movement.IsCrouching);

        player.Movement.SetMovementInput(true);
        input.Hold(default, 128, Frame);
        Assert.Equal(0f, player.Body.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_paused_game_neither_moves_nor_falls_nor_steps()
    {
        var (host, player, input) = Room(new Vector3(0, 3, 0));
        using var _ = host;
        player.Footsteps.Clear();
        // Set after Room, because settling needs running time. The player hangs in the air so that
        // gravity, not just the stick, would show as movement.
        host.World.Time.TimeScale = 0f;
        var before = player.Body.Transform.Position;
        input.Hold(new InputFrame(1, 1), 64, Frame);
        Assert.Equal(before, player.Body.Transform.Position);
        Assert.Empty(player.Footsteps);
    }

    /// <summary>
    /// Runs one frame at a time and samples the height after each, since the top of a jump lies
    /// between the start and end poses. Jump is held for the first 64 frames (one second) at most,
    /// then released while the rest of the input goes on. The peak starts at 0, the top of the
    /// floor, so the result is never negative.
    /// </summary>
    static float PeakHeight(ScriptedInput input, PlayerRig player, InputFrame frame, int frames)
    {
        float peak = 0f;
        for (int i = 0; i < frames; i++)
        {
            input.Hold(i == 0 ? frame : frame with { Jump = frame.Jump && i < 64 }, 1, Frame);
            peak = MathF.Max(peak, player.Body.Transform.Position.Y);
        }
        return peak;
    }

    [Fact]
    public void A_tapped_jump_is_one_impulse_and_a_held_one_keeps_rising_for_the_jump_time()
    {
        // Tapped: 7.672 up, then gravity: about 3 units high.
        var (host, player, input) = Room(PlayerRig.OnFloor);
        // A using block rather than a using declaration, because host is assigned again below. It
        // also disposes the first host before the second room is built.
        using (host)
        {
            player.Movement.m_CanJump = true;
            player.Movement.m_JumpTime = 0.5f;
            // 7.672 is √(2 × 9.81 × 3), the speed that gravity uses up after 3 units of climb.
            Assert.Equal(7.672f, player.Movement.TakeOffSpeed, 3);
            input.Hold(new InputFrame(Jump: true), 1, Frame);
            // The flight lasts about 2 × 7.672 / 9.81 = 1.56 s, so 160 frames (2.5 s) include the
            // landing checked below.
            float tapped = PeakHeight(input, player, default, 160);
            Assert.InRange(tapped, 2.8f, 3.1f);
            Assert.Equal(1, player.Jumps);
            Assert.Equal(1, player.Landings);
        }

        // Held: take-off speed for half a second (3.84), then the same fall: about 6.8.
        (host, player, input) = Room(PlayerRig.OnFloor);
        using (host)
        {
            player.Movement.m_CanJump = true;
            player.Movement.m_JumpTime = 0.5f;
            // The button stays down for 1 s, longer than the 0.5 s jump time, so the time limit
            // and not the release ends the rise.
            float held = PeakHeight(input, player, new InputFrame(Jump: true), 240);
            Assert.InRange(held, 6.5f, 7.0f);
            Assert.Equal(1, player.Jumps); // holding on the ground again does not take off again
        }
    }

    [Fact]
    public void A_level_without_jumping_never_takes_off()
    {
        var (host, player, input) = Room(PlayerRig.OnFloor);
        using var _ = host;
        // The rig leaves m_CanJump at its default, which is what this test relies on.
        float peak = PeakHeight(input, player, new InputFrame(Jump: true), 64);
        Assert.True(peak < 0.05f, $"rose to {peak}");
        Assert.Equal(0, player.Jumps);
    }

    [Fact]
    public void Falling_off_a_ledge_still_lands()
    {
        var (host, player, input) = Room(new Vector3(0, 1, 0),
            build: () => PlayerRig.Box("Ledge", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), Hollowhouse.Game.System.Tags.Ground, "Ground"));
        using var _ = host;
        Assert.True(player.Movement.IsGrounded);
        // Being placed on the ledge is not a landing, so the one counted below comes from the fall
        // alone.
        Assert.Equal(0, player.Landings);

        // 0.25 s at speed 12 covers 3 units, well past the ledge's edge at z = 1.
        input.Hold(new InputFrame(Vertical: 1), 16, Frame);
        input.Hold(default, 96, Frame);

        Assert.Equal(1, player.Landings);
        Assert.Equal(0f, player.Body.Transform.Position.Y, 1);
        Assert.Equal(0, player.Jumps);
    }

    [Fact]
    public void Crouching_shrinks_the_body_and_lowers_the_camera_and_standing_needs_head_room()
    {
        // A table-like slab: its underside at 1.4, above the crouched body, below the standing one.
        var (host, player, input) = Room(PlayerRig.OnFloor,
            build: () => PlayerRig.Box("Table", new Vector3(0, 1.9f, 4), new Vector3(4, 1, 2), layer: "Props"));
        using var _ = host;

        input.Press(new InputFrame(Crouch: true), Frame);
        AssertCrouched(player, true);

        // 85 / 64 s at speed 3 is 3.98 units, which puts the body under the slab that spans z = 3
        // to 5.
        input.Hold(new InputFrame(Vertical: 1), 85, Frame); // 4 units at crouch speed
        Assert.InRange(player.Body.Transform.Position.Z, 3.8f, 4.2f);

        input.Press(new InputFrame(Crouch: true), Frame);  // refused: the table is in the way
        AssertCrouched(player, true);

        input.Hold(new InputFrame(Vertical: -1), 85, Frame);
        input.Press(new InputFrame(Crouch: true), Frame);  // out in the open: stands
        AssertCrouched(player, false);
    }

    /// <summary>
    /// Crouching is spread over several objects, so this checks that movement, hands, mover, camera
    /// and on-screen image agree. The centre must be half the height to keep the feet in place: 0.5
    /// crouched, 0.9 standing. The camera must be exactly at its target by the end of a Press, two
    /// frames after the toggle.
    /// </summary>
    static void AssertCrouched(PlayerRig player, bool crouched)
    {
        Assert.Equal(crouched, player.Movement.IsCrouching);
        Assert.Equal(crouched, player.Hands.IsCrouching);
        float height = crouched ? PlayerRig.CrouchHeight : PlayerRig.StandingHeight;
        Assert.Equal(height, player.Mover.Height);
        Assert.Equal(new Vector3(0, height / 2, 0), player.Mover.Center);
        Assert.Equal(crouched ? PlayerRig.CrouchingCamera : PlayerRig.StandingCamera, player.Camera.Transform.LocalPosition);
        Assert.Equal(crouched ? "crouch" : "stand", player.CrouchImage.Sprite);
    }

    [Fact]
    public void Crouch_pressed_in_the_air_does_nothing()
    {
        var (host, player, input) = Room(new Vector3(0, 3, 0));
        using var _ = host;
        input.Press(new InputFrame(Crouch: true), Frame);
        Assert.False(player.Movement.IsCrouching);
        Assert.Equal(PlayerRig.StandingHeight, player.Mover.Height);
    }

    [Theory]
    [InlineData(1f, new[] { 0, 1, 2, 0 })]   // every 0.5 s at full stick, in rotation
    [InlineData(0.5f, new[] { 0, 1 })]       // half as often at half stick
    [InlineData(0f, new int[0])]             // standing still: none
    public void Footsteps_are_paced_by_the_stick(float stick, int[] expected)
    {
        var (host, player, input) = Room(PlayerRig.OnFloor);
        using var _ = host;
        player.Footsteps.Clear();
        // In these 2 s the steps fall at 0, 0.5, 1 and 1.5 s, and the fourth wraps to index 0
        // because the rig has three events. Half stick doubles the gap, leaving steps at 0 and 1
        // s.
        input.Hold(new InputFrame(Vertical: stick), 128, Frame);
        Assert.Equal(expected, player.Footsteps);
    }

    [Fact]
    public void Walking_into_a_wall_plays_no_step_and_the_next_walk_steps_at_once()
    {
        var (host, player, input) = Room(PlayerRig.OnFloor,
            build: () => PlayerRig.Box("Wall", new Vector3(0, 1, 1.85f), new Vector3(4, 2, 1), layer: "Walls"));
        using var _ = host;
        player.Footsteps.Clear();
        // The wall's near face is at z = 1.35, so a body of radius 0.35 stops just short of 1.0
        // after about 0.08 s. An unblocked walk would step again at 0.5 s.
        input.Hold(new InputFrame(Vertical: 1), 64, Frame); // one step on the way, none against the wall
        Assert.Equal(new[] { 0 }, player.Footsteps);
        Assert.InRange(player.Body.Transform.Position.Z, 0.9f, 1.0f);

        // 8 frames are 0.125 s, shorter than the 0.5 s pace, so a step is heard here only if being
        // blocked reset the pacing.
        input.Hold(new InputFrame(Vertical: -1), 8, Frame); // away from the wall: a step at once
        Assert.Equal(new[] { 0, 1 }, player.Footsteps);
    }
}
