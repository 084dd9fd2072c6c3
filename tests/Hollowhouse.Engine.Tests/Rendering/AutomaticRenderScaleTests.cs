/*
 * Drives an AutomaticRenderScale with made-up frame times and checks what it does to the
 * RenderSettings handed to it. No clock or host is involved: a frame is one call to Frame with its
 * length in seconds, so a minute of play is only a loop. The results are read back from
 * RenderScale and Automatic on the settings.
 */
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Engine.Tests.Rendering;

public class AutomaticRenderScaleTests
{
    static void Run(AutomaticRenderScale automatic, RenderSettings settings, float seconds, float frameSeconds)
    {
        for (float t = 0; t < seconds; t += frameSeconds) automatic.Frame(settings, frameSeconds);
    }

    [Fact]
    public void Slow_frames_shrink_the_view_until_the_target_is_met_and_a_long_run_on_time_grows_it_back()
    {
        var settings = new RenderSettings { Automatic = true };
        var automatic = new AutomaticRenderScale();
        Run(automatic, settings, 1.1f, 1f / 30f);
        // Half the frame rate: about a quarter fewer pixels per window, twice.
        Assert.InRange(settings.RenderScale, 0.45f, 0.55f);
        Assert.True(settings.Automatic);

        Run(automatic, settings, 60f, 1f / 60f);
        Assert.Equal(1f, settings.RenderScale, 3);
    }

    [Fact]
    public void A_step_up_that_proves_slow_waits_longer_before_the_next_try()
    {
        var settings = new RenderSettings { Automatic = true };
        settings.RenderScale = 0.5f;
        // Assigning a different scale has just switched Automatic off, so it must be switched on
        // again or the scale would stay at 0.5.
        settings.Automatic = true;
        var automatic = new AutomaticRenderScale();
        int stepsUp = 0;
        float last = settings.RenderScale;
        // A machine that is only on time at 0.5 or below.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            // The frame time follows the scale left by the previous call, so a step above 0.5 is
            // answered by slow frames from the next call on.
            automatic.Frame(settings, settings.RenderScale > 0.5f ? 1f / 45f : 1f / 60f);
            if (settings.RenderScale > last) stepsUp++;
            last = settings.RenderScale;
        }
        // Waits of 3, 6, 12, 24 s (and a little) fit into a minute: a few tries, not twenty.
        Assert.InRange(stepsUp, 2, 5);
        Assert.InRange(settings.RenderScale, 0.25f, 0.55f);
    }

    [Fact]
    public void Choosing_a_scale_ends_the_automatic_mode_but_showing_the_current_one_does_not()
    {
        var settings = new RenderSettings { Automatic = true };
        settings.RenderScale = settings.RenderScale;
        Assert.True(settings.Automatic);
        settings.RenderScale = 0.75f;
        Assert.False(settings.Automatic);

        var automatic = new AutomaticRenderScale();
        // Frames of 1/20 s would shrink the view in automatic mode; here the chosen scale must
        // survive them unchanged.
        Run(automatic, settings, 2f, 1f / 20f);
        Assert.Equal(0.75f, settings.RenderScale);
    }
}
