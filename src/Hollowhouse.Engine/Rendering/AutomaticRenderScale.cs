namespace Hollowhouse.Engine.Rendering;

/// <summary>
/// Keeps the frame rate at the target by drawing the view smaller or larger. Frames are
/// judged in windows of half a second: a slow window lowers the scale at once, in
/// proportion to how slow it was; only a long run of windows on time tries a step up,
/// and a step up that turns out slow waits twice as long before the next try, so a
/// machine that just makes the target does not flicker between two sizes (with vertical
/// sync a frame on time shows no headroom to judge by).
/// </summary>
public sealed class AutomaticRenderScale
{
    public const float Lowest = 0.25f, Highest = 1f, StepUp = 0.05f;
    const float WindowSeconds = 0.5f;
    const float FirstWaitSeconds = 3f, LongestWaitSeconds = 48f;

    readonly float targetFrameSeconds;
    float windowTime, onTimeSeconds, waitSeconds = FirstWaitSeconds;
    int windowFrames;
    bool justStepped;

    public AutomaticRenderScale(float targetFramesPerSecond = 60f) => targetFrameSeconds = 1f / targetFramesPerSecond;

    /// <summary>Counts one drawn frame of <paramref name="frameSeconds"/>; changes the scale when a window closes.</summary>
    public void Frame(RenderSettings settings, float frameSeconds)
    {
        if (!settings.Automatic || !float.IsFinite(frameSeconds) || frameSeconds <= 0) return;
        windowTime += frameSeconds;
        windowFrames++;
        if (windowTime < WindowSeconds) return;
        float average = windowTime / windowFrames;
        windowTime = 0;
        windowFrames = 0;
        float scale = Math.Min(settings.RenderScale, Highest);
        // A little slack: a frame a few percent late is timer noise, not a slow machine.
        if (average > targetFrameSeconds * 1.06f)
        {
            if (justStepped) waitSeconds = Math.Min(waitSeconds * 2, LongestWaitSeconds);
            // The cost is mostly per pixel, so the side shrinks with the square root of the overrun.
            float shrink = MathF.Sqrt(targetFrameSeconds / average);
            settings.SetAutomaticScale(Math.Max(Lowest, MathF.Min(scale - 0.02f, scale * shrink)));
            onTimeSeconds = 0;
            justStepped = false;
            return;
        }
        justStepped = false;
        onTimeSeconds += WindowSeconds;
        if (onTimeSeconds < waitSeconds || scale >= Highest) return;
        settings.SetAutomaticScale(Math.Min(Highest, scale + StepUp));
        onTimeSeconds = 0;
        justStepped = true;
    }
}
