/*
 * Checks two effects that run on frame time: the jumpscare picture, which is held and then faded,
 * and the rotating light. Overlay builds a scare with its picture and sound in the host's world,
 * and Run turns seconds into a number of fixed frames, so states and opacities can be worked out
 * frame by frame. SoundRecorder is put on the world in the constructor, before a test triggers
 * anything, so that the stings can be counted. Pausing is tested by setting the time scale to 0
 * while frames go on.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Tests.Items;
using static Hollowhouse.Game.GUI.JumpscareGUIController;

namespace Hollowhouse.Game.Tests.GUI;

public sealed class OverlayEffectTests : IDisposable
{
    // Steps of 1/64 s keep the sums of frame times exact.
    const float Step = 1f / 64f;
    readonly GameHost host = new(new GameHostOptions { Seed = 1 });
    readonly SoundRecorder sounds;

    public OverlayEffectTests()
    {
        host.World.MakeCurrent();
        sounds = SoundRecorder.On(host.World);
    }

    public void Dispose() => host.Dispose();

    (JumpscareGUIController Scare, Image Picture) Overlay(float hold = 1f, float fade = 2f)
    {
        // The picture starts transparent, and the fields are filled in before the first step, so
        // they are in place when the controller first runs.
        var overlay = new SceneObject("Jumpscare");
        overlay.AddComponent<Canvas>();
        var picture = overlay.AddComponent<Image>();
        picture.Color = Color.White.WithAlpha(0f);
        var scare = overlay.AddComponent<JumpscareGUIController>();
        scare.jumpscareImage = picture;
        scare.audioS = overlay.AddComponent<AudioSource>();
        scare.jumpscareSFX = new AudioClip("sting", new float[8], 8000);
        scare.jumpscareImageDuration = hold;
        scare.maxFadeTime = fade;
        host.Step(Step);
        return (scare, picture);
    }

    /// <summary>
    /// 1.5 s becomes 96 frames. Rounding means that other lengths land on the nearest frame: 0.98 s
    /// is 62.72 frames and runs 63.
    /// </summary>
    void Run(float seconds) => host.RunFrames((int)MathF.Round(seconds / Step), Step);

    [Theory]
    // Held fully for 1 s, then a straight line down to 0 over 2 s; the fade takes its first
    // step in the hold's last frame, so it runs one frame (1/128 of the way) ahead.
    [InlineData(0.5f, 1f, JUMPSCARESTATE.TRIGGERED)]
    [InlineData(1.5f, 0.75f - 1f / 128f, JUMPSCARESTATE.FADING)]
    [InlineData(2f, 0.5f - 1f / 128f, JUMPSCARESTATE.FADING)]
    [InlineData(2.5f, 0.25f - 1f / 128f, JUMPSCARESTATE.FADING)]
    [InlineData(3f, 0f, JUMPSCARESTATE.FADED)]
    [InlineData(5f, 0f, JUMPSCARESTATE.FADED)]
    public void A_scare_is_held_then_faded_in_a_straight_line(float after, float opacity, JUMPSCARESTATE state)
    {
        var (scare, picture) = Overlay();
        scare.TriggerJumpscare();
        Assert.Equal(Color.White, picture.Color);
        Run(after);
        // After 1.5 s, 96 frames have run. The hold takes 64 and its last one already fades, so 33
        // of 128 fade steps are done: 1 - 33/128 = 0.7422.
        Assert.Equal(opacity, picture.Color.A, 4);
        Assert.Equal(1f, picture.Color.R);
        Assert.Equal(state, scare.jumpscarestate);
        // One trigger plays the sting once, however long the scare runs on.
        Assert.Equal(1, sounds.Count("Jumpscare", "sting"));
    }

    [Fact]
    public void A_scare_during_the_fade_starts_over_with_a_full_hold()
    {
        var (scare, picture) = Overlay();
        scare.TriggerJumpscare();
        Run(2f);
        scare.TriggerJumpscare();
        Assert.Equal(1f, picture.Color.A);
        // 63 frames, one short of the 64-frame hold, so the picture is still full. The 64 frames
        // after that take 64 fade steps of 128 and leave it at half.
        Run(0.98f);
        Assert.Equal(JUMPSCARESTATE.TRIGGERED, scare.jumpscarestate);
        Assert.Equal(1f, picture.Color.A);
        Run(1f);
        Assert.Equal(0.5f, picture.Color.A, 1);
        Assert.Equal(2, sounds.Count("Jumpscare", "sting"));
    }

    [Fact]
    public void A_paused_game_keeps_the_scare_on_screen_until_it_resumes()
    {
        var (scare, picture) = Overlay();
        scare.TriggerJumpscare();
        Run(1.5f);
        // Frames still run at time scale 0 but add no game time, so the picture stays as it was at
        // 1.5 s. After resuming, 1.5 s more completes the 3 s.
        host.World.Time.TimeScale = 0f;
        Run(10f);
        Assert.Equal(0.75f - 1f / 128f, picture.Color.A, 4);
        host.World.Time.TimeScale = 1f;
        Run(1.5f);
        Assert.Equal(JUMPSCARESTATE.FADED, scare.jumpscarestate);
        Assert.Equal(0f, picture.Color.A);
    }

    [Fact]
    public void A_fade_of_no_length_clears_the_picture_when_the_hold_ends_and_no_picture_is_no_fault()
    {
        // With no fade time the picture must be clear in the very frame that ends the hold, the
        // 64th.
        var (scare, picture) = Overlay(fade: 0f);
        scare.TriggerJumpscare();
        Run(1f);
        Assert.Equal(JUMPSCARESTATE.FADED, scare.jumpscarestate);
        Assert.Equal(0f, picture.Color.A);

        // Without a picture the states still run through hold and fade, 1 s + 2 s, and no error
        // may be logged.
        scare.jumpscareImage = null;
        scare.maxFadeTime = 2f;
        scare.TriggerJumpscare();
        Run(3f);
        Assert.Equal(JUMPSCARESTATE.FADED, scare.jumpscarestate);
        Assert.Empty(host.Log.Entries.Where(e => e.Level >= Engine.Services.LogLevel.Error));
    }

    [Fact]
    public void A_second_overlay_removes_itself()
    {
        var (first, _) = Overlay();
        // Overlay runs a frame, so by its return the second controller has met the first and gone.
        var (second, _) = Overlay();
        Assert.Same(first, JumpscareGUIController.Instance);
        Assert.False(second.IsAlive);
    }

    [Theory]
    [InlineData(2f, 90f, 180f)]     // the default: a full turn in 180 s
    [InlineData(2f, 45f, 90f)]
    [InlineData(10f, 9f, 90f)]
    public void The_light_turns_at_its_speed_about_the_screen_depth_axis(float speed, float seconds, float degrees)
    {
        var light = new SceneObject("Light");
        light.Transform.Position = new Vector3(3, 2, 0);
        light.AddComponent<MGUI_RotatingLightController>().rotationSpeed = speed;
        Run(seconds);
        // The angle is speed times seconds, as in 10 × 9 = 90. The 90 degree cases also fix the
        // direction, since half a turn ends the same either way round.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows about 1.6 degrees, room for rounding summed over thousands of
        // frames.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, light.Transform.Rotation)) > 0.9999f, $"turned to {light.Transform.EulerAngles}");
        Assert.Equal(new Vector3(3, 2, 0), light.Transform.Position);
    }

    [Fact]
    public void The_light_stands_still_while_the_game_is_paused()
    {
        var light = new SceneObject("Light").AddComponent<MGUI_RotatingLightController>();
        host.World.Time.TimeScale = 0f;
        Run(10f);
        Assert.Equal(Quaternion.Identity, light.Transform.Rotation);
    }
}
