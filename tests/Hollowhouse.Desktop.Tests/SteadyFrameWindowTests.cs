using System.Text.RegularExpressions;
using Hollowhouse.Desktop.Input;

namespace Hollowhouse.Desktop.Tests;

/// <summary>
/// The real window drawing steady play (looking round, a few steps, the HUD and the hunters'
/// captions) allocates nothing once the first frames have loaded and baked everything. A
/// replay keeps the frame times fixed, so the level settles at the same frame in every run.
/// </summary>
public class SteadyFrameWindowTests
{
    [Fact]
    public void Looking_round_and_stepping_about_in_House_allocates_nothing_after_the_first_frames()
    {
        string recording = Path.Combine(Path.GetTempPath(), $"hollowhouse-steady-{Guid.NewGuid():N}.input");
        const int Frames = 420;
        try
        {
            using (var recorder = new InputRecorder(recording, "House", 1))
            {
                var frame = new InputFrame();
                for (int i = 1; i <= Frames; i++)
                {
                    frame.Clear();
                    // The first frames (not counted) already turn to the door and take a step, so
                    // what is made once per run (a picture loaded, the physics' query buffers) is
                    // made there. Then: turn right and back, a step forward and back, a look up and down.
                    float turn = i < 15 ? 2.5f : i < 29 ? -2.5f : i is >= 40 and < 160 ? 1.5f : i is >= 160 and < 280 ? -1.5f : 0;
                    frame.Axes.Add(new AxisWrite("LookX", turn));
                    frame.Axes.Add(new AxisWrite("LookY", i is >= 280 and < 320 ? 0.5f : i is >= 320 and < 360 ? -0.5f : 0));
                    frame.Axes.Add(new AxisWrite("Vertical", i is >= 5 and < 15 || i is >= 100 and < 130 ? 1 : i is >= 15 and < 25 || i is >= 200 and < 230 ? -1 : 0));
                    recorder.Write(frame);
                }
            }
            var (exitCode, output) = WindowSmokeTests.RunWindow($"--replay {recording} --frames {Frames}");
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            var figure = Regex.Match(output, @"bytes allocated per frame \((\d+) B in all");
            Assert.True(figure.Success, $"no allocation figure in the summary:\n{output}");
            Assert.True(figure.Groups[1].Value == "0", $"{figure.Groups[1].Value} bytes allocated after the first frames:\n{output}");
        }
        finally { File.Delete(recording); }
    }

    [Fact]
    public void Standing_in_the_Maze_compiles_no_shader_in_play()
    {
        // An object first lit by more lamps than any before it used to compile a shader
        // variant of its own some seconds into play.
        var (exitCode, output) = WindowSmokeTests.RunWindow("--scene Maze --frames 600");
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var figure = Regex.Match(output, @"bytes allocated per frame \((\d+) B in all");
        Assert.True(figure.Success, $"no allocation figure in the summary:\n{output}");
        Assert.True(figure.Groups[1].Value == "0", $"{figure.Groups[1].Value} bytes allocated after the first frames:\n{output}");
    }
}
