/*
 * Drives the player's camera look, and the look pad that publishes swipes as axes, with scripted
 * touches frame by frame. The shared setup picks a sensitivity that makes pixels equal degrees, so
 * the expected angles can be read straight off the swipes. Yaw is read from the body and pitch
 * from the look component. A touch has to be scripted as Began in one frame before its Moved
 * frames count, because the look follows only a finger it has seen begin.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Input;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Player;
using static Hollowhouse.Game.Tests.Player.ScriptedInput;

namespace Hollowhouse.Game.Tests.Player;

public class PlayerCameraLookTests
{
    const float Frame = 1f / 60f;

    /// <summary>A player whose look turns one degree per pixel of finger movement at 60 frames a second.</summary>
    static (GameHost host, PlayerRig player, ScriptedInput input) Player()
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.World.MakeCurrent();
        host.World.Input.ScreenWidth = 1281; // odd: the middle line is x = 640
        PlayerRig.Floor();
        var player = PlayerRig.Create(PlayerRig.OnFloor);
        // Movement is multiplied by this value and by the frame time: 10 pixels × 60 × 1/60 s = 10
        // degrees. Another frame length or sensitivity would change the angles expected below.
        player.Look.m_TouchCameraSensitivity = 60f;
        var input = new ScriptedInput(host);
        input.Hold(default, 2);
        // The host is still running when it is returned; the calling test takes ownership and
        // disposes it.
        return (host, player, input);
    }

    /// <summary>
    /// The angle wraps at a full turn, so expected values beyond 360 have to be reduced before they
    /// are compared.
    /// </summary>
    static float Heading(PlayerRig player) => player.Body.Transform.EulerAngles.Y;

    [Theory]
    [InlineData(641f, true)]
    [InlineData(640f, false)]   // exactly on the middle line
    [InlineData(100f, false)]   // the left half belongs to the stick
    public void Only_a_finger_that_begins_on_the_right_half_looks(float x, bool tracked)
    {
        var (host, player, input) = Player();
        using var _ = host;
        // The finger needs one frame to begin and a second to move. On the left half, or on the
        // middle line, it is never picked up, so the id stays at -1 and the same 10 pixels turn
        // nothing.
        input.Hold(new InputFrame(Touches: Finger(3, TouchPhase.Began, x)), 1);
        input.Hold(new InputFrame(Touches: Finger(3, TouchPhase.Moved, x + 10, dx: 10)), 1);

        Assert.Equal(tracked ? 3 : -1, player.Look.RightFingerId);
        Assert.Equal(tracked ? 10f : 0f, Heading(player), 3);
        Assert.Equal(tracked, host.Log.Contains(LogLevel.Info, PlayerCameraLook.TrackingLogText));
    }

    [Fact]
    public void Swipes_turn_the_body_and_tilt_the_camera_within_a_right_angle()
    {
        var (host, player, input) = Player();
        using var _ = host;
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Began, 900)), 1);
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Moved, 900, dx: 30, dy: 20)), 1);
        Assert.Equal(30f, Heading(player), 3);
        Assert.Equal(-20f, player.Look.CameraPitch, 3); // swiping up looks up

        // The swipe is applied anew in each of the three frames. Pitch goes from -20 past 90 in
        // the first and is held there, while the heading adds 3 × 200 to its 30 and reaches 630,
        // which reads as 270.
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Moved, 900, dx: 200, dy: -500)), 3);
        Assert.Equal(90f, player.Look.CameraPitch);
        Assert.Equal(-1f, player.Camera.Transform.Forward.Y, 4); // straight down, no further
        Assert.Equal((30f + 600f) % 360f, Heading(player), 2); // the heading is never limited
        Assert.Equal(0f, player.Body.Transform.EulerAngles.X, 3); // the body only turns about up

        // From 90, a swipe of 1000 up would give -910; the pitch stops at the opposite limit.
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Moved, 900, dy: 1000)), 1);
        Assert.Equal(-90f, player.Look.CameraPitch);
    }

    [Fact]
    public void A_second_finger_does_not_take_over_until_the_first_lifts_and_it_begins_anew()
    {
        var (host, player, input) = Player();
        using var _ = host;
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Began, 900)), 1);
        // Finger 2 begins while finger 1 is tracked, so its only Began frame is passed over. Its
        // later Moved frames cannot claim the look.
        input.Hold(new InputFrame(Touches: [.. Finger(1, TouchPhase.Stationary, 900), .. Finger(2, TouchPhase.Began, 1000)]), 1);
        input.Hold(new InputFrame(Touches: [.. Finger(1, TouchPhase.Stationary, 900), .. Finger(2, TouchPhase.Moved, 1000, dx: 10)]), 1);
        Assert.Equal(1, player.Look.RightFingerId);

        // Finger 1 ends in the same frame in which finger 2 moves. The id must fall to -1 and not
        // pass to finger 2, which has to begin again first.
        input.Hold(new InputFrame(Touches: [.. Finger(1, TouchPhase.Ended, 900), .. Finger(2, TouchPhase.Moved, 1000, dx: 10)]), 1);
        Assert.Equal(-1, player.Look.RightFingerId);
        Assert.True(host.Log.Contains(LogLevel.Info, PlayerCameraLook.StoppedTrackingLogText));

        input.Hold(new InputFrame(Touches: Finger(2, TouchPhase.Began, 1000)), 1);
        Assert.Equal(2, player.Look.RightFingerId);
    }

    [Fact]
    public void Reset_levels_the_camera_keeps_the_heading_and_blocks_the_look_until_allowed()
    {
        var (host, player, input) = Player();
        using var _ = host;
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Began, 900)), 1);
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Moved, 900, dx: 45, dy: 30)), 1);
        Assert.Equal(45f, Heading(player), 3);

        // Sent by name to the camera's object, as other code would reach it. Only the camera is
        // levelled: its pitch goes from -30 to 0, while the 45 degrees of heading sit on the body
        // and stay.
        player.Camera.SendMessage("ResetCameraRotation");
        Assert.Equal(Quaternion.Identity, player.Camera.Transform.LocalRotation);
        Assert.Equal(0f, player.Look.CameraPitch);
        Assert.Equal(45f, Heading(player), 3);

        // Five frames of 45 pixels would add 225 degrees if the reset had not blocked the look.
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Moved, 900, dx: 45)), 5);
        Assert.Equal(45f, Heading(player), 3);

        // No new Began follows, yet the next 5 pixels turn the body from 45 to 50, so the finger
        // stayed tracked through the block.
        player.Camera.SendMessage("AllowInputReception");
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Moved, 900, dx: 5)), 1);
        Assert.Equal(50f, Heading(player), 3);

        // The direct switch stops and resumes the turn in the same way.
        player.Look.SetCameraInput(false);
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Moved, 900, dx: 5)), 1);
        Assert.Equal(50f, Heading(player), 3);
        player.Look.SetCameraInput(true);
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Moved, 900, dx: 5)), 1);
        Assert.Equal(55f, Heading(player), 3);
        Assert.False(host.Log.Contains(LogLevel.Error, ""));
    }

    [Fact]
    public void A_paused_game_turns_nothing()
    {
        var (host, player, input) = Player();
        using var _ = host;
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Began, 900)), 1);
        // The turn is scaled by game time, so at time scale 0 a swipe of any length comes to zero
        // degrees.
        host.World.Time.TimeScale = 0f;
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Moved, 900, dx: 30)), 3);
        // The finger now lifts while an axis is pushed, so the axis path is tried during the pause
        // as well as the touch path.
        host.World.Input.SetAxis(player.Look.lookHorizontalAxisName, 10f);
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Ended, 900)), 3);
        Assert.Equal(0f, Heading(player), 3);
    }

    [Fact]
    public void Mouse_and_stick_look_axes_turn_through_the_same_step_while_no_finger_looks()
    {
        var (host, player, input) = Player();
        using var _ = host;
        // Set again before each frame, also while the finger is down later on. Ten frames at 2
        // give 20 degrees of heading; -1 on the vertical axis tilts down, so the pitch grows to
        // 10.
        host.BeforeFrame += world => { world.Input.SetAxis("LookX", 2f); world.Input.SetAxis("LookY", -1f); };
        host.RunFrames(10);
        Assert.Equal(20f, Heading(player), 3);
        Assert.Equal(10f, player.Look.CameraPitch, 3);

        // A finger that looks takes the view; the axes wait.
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Began, 900)), 1);
        // Read only after the finger has begun, so whatever that frame turned is not counted. If
        // the axes still got through, the five stationary frames would add 10 degrees.
        float heading = Heading(player);
        input.Hold(new InputFrame(Touches: Finger(1, TouchPhase.Stationary, 900)), 5);
        Assert.Equal(heading, Heading(player), 3);
    }

    [Fact]
    public void The_look_pad_publishes_the_swipe_and_keeps_it_after_the_finger_lifts()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.World.MakeCurrent();
        var pad = new SceneObject("Look Pad").AddComponent<HalfScreenTouchpad>();
        pad.horizontalAxisName = "PadX";
        pad.verticalAxisName = "PadY";
        pad.m_SwipeSensitivity = 60f;
        pad.Enabled = false;
        pad.Enabled = true; // registers the names just set
        var input = new ScriptedInput(host);
        Assert.True(host.World.Input.AxisExists("PadX"));

        input.Hold(new InputFrame(Touches: Finger(4, TouchPhase.Began, 900)), 1);
        // At this sensitivity a 60th of a second gives one axis unit per pixel, sign kept.
        input.Hold(new InputFrame(Touches: Finger(4, TouchPhase.Moved, 900, dx: 3, dy: -2)), 1);
        Assert.Equal(3f, host.World.Input.GetAxis("PadX"), 4);
        Assert.Equal(-2f, host.World.Input.GetAxis("PadY"), 4);

        // Lifting the finger frees the id but does not zero the axes; readers go on seeing the
        // last swipe.
        input.Hold(new InputFrame(Touches: Finger(4, TouchPhase.Ended, 900)), 3);
        Assert.Equal(-1, pad.RightFingerId);
        Assert.Equal(3f, host.World.Input.GetAxis("PadX"), 4);

        // Disabling the pad removes both of its axis names from the input.
        pad.Enabled = false;
        Assert.False(host.World.Input.AxisExists("PadX"));
        Assert.False(host.World.Input.AxisExists("PadY"));
        // The pad tracks a finger by the same id rule but does not write the look's tracking text.
        Assert.False(host.Log.Contains(LogLevel.Info, PlayerCameraLook.TrackingLogText));
    }
}
