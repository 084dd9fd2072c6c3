/*
 * Checks that RunFor rounds up to whole frames (0.25 s at 0.1 gives 3), while float error in 0.3f
 * / 0.01f must not add a thirty-first.
 */
using Hollowhouse.Engine.Hosting;

namespace Hollowhouse.Engine.Tests.Core;

public class HostTests
{
    [Theory]
    [InlineData(0.3f, 0.01f, 30)]
    [InlineData(1f, 1 / 60f, 60)]
    [InlineData(2f, 0.1f, 20)]
    [InlineData(0.25f, 0.1f, 3)] // whole frames: at least the time asked for
    public void Run_for_steps_whole_frames_without_a_rounding_frame(float seconds, float step, long frames)
    {
        using var host = new GameHost();
        host.RunFor(seconds, step);
        Assert.Equal(frames, host.World.Time.FrameCount);
    }
}
