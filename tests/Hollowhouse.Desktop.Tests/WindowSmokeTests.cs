/*
 * Starts the built game as its own process, lets it draw a fixed number of frames and judges the
 * screenshot it saves. RunWindow starts the program, under xvfb-run if DISPLAY is not set, and
 * returns its exit code and output. Two tests first write a recording with InputRecorder and pass
 * it with --replay, so that input arrives at known frames. Measure and Count then read the picture
 * back, the first for overall brightness and variety, the second for pixels of a given colour.
 * Screenshots and recordings carry a random name and are deleted in a finally block.
 */
using System.Diagnostics;
using System.Numerics;
using Hollowhouse.Desktop.Input;
using Raylib_cs;

namespace Hollowhouse.Desktop.Tests;

/// <summary>
/// Opens the real window (under a virtual screen when there is no display), draws a scene
/// for 120 frames, and checks the last picture and the log.
/// </summary>
public class WindowSmokeTests
{
    [Theory]
    [InlineData("Sandbox")]
    [InlineData("SandboxHouse")]
    public void The_window_draws_a_scene_that_is_neither_blank_nor_uniform_and_logs_no_error(string scene)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"hollowhouse-{scene}-{Guid.NewGuid():N}.png");
        try
        {
            var (exitCode, output) = RunWindow($"--scene {scene} --frames 120 --screenshot {shot} --size 1280x720");
            // The output goes into the message because the game's log is the only clue to why the
            // other process failed.
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            Assert.Contains("Screenshot saved", output);
            Assert.True(File.Exists(shot), output);

            var (mean, deviation, distinct) = Measure(shot);
            // The three limits catch different failures: a black picture has a low mean, a single
            // bright colour has no deviation, and a few flat areas have contrast but hardly any
            // distinct colours.
            Assert.True(mean > 4, $"the picture is black (mean brightness {mean:0.0})");
            Assert.True(deviation > 6, $"the picture is flat (brightness deviation {deviation:0.0})");
            Assert.True(distinct > 200, $"the picture has only {distinct} colours");
        }
        finally { File.Delete(shot); }
    }

    [Fact]
    public void A_replayed_recording_drives_the_window_into_the_settings_panel()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"hollowhouse-panel-{Guid.NewGuid():N}.png");
        string recording = Path.Combine(Path.GetTempPath(), $"hollowhouse-panel-{Guid.NewGuid():N}.input");
        try
        {
            // Esc at frame 10, then clicks on the mute box, the fog list and the left end of the
            // render scale slider (the panel's layout at 1280×720): the view is then drawn at half size.
            using (var recorder = new InputRecorder(recording, "SandboxHouse", 1))
            {
                var frame = new InputFrame();
                for (int i = 1; i <= 80; i++)
                {
                    // One frame object serves the whole recording. Without clearing, pointer
                    // samples from earlier frames would pile up and be written again.
                    frame.Clear();
                    frame.SettingsPressed = i == 10;
                    // A click is a Down in one frame and an Up in the next at the same place.
                    // Frames 30 and 31 click at (437, 390), frames 40 and 41 at (641, 270), frames
                    // 50 and 51 at (640, 450). The positions are tied to the panel's layout and
                    // must move with it.
                    if (i is 30 or 50) frame.Pointers.Add(new PointerSample(0, PointerPhase.Down, i == 30 ? new Vector2(437, 390) : new Vector2(640, 450), ToInterface: true));
                    if (i is 31 or 51) frame.Pointers.Add(new PointerSample(0, PointerPhase.Up, i == 31 ? new Vector2(437, 390) : new Vector2(640, 450), ToInterface: true));
                    if (i == 40) frame.Pointers.Add(new PointerSample(0, PointerPhase.Down, new Vector2(641, 270), ToInterface: true));
                    if (i == 41) frame.Pointers.Add(new PointerSample(0, PointerPhase.Up, new Vector2(641, 270), ToInterface: true));
                    recorder.Write(frame);
                }
            }
            // Ten frames fewer than were recorded, so the picture is taken while the replay still
            // has input.
            var (exitCode, output) = RunWindow($"--replay {recording} --frames 70 --screenshot {shot}");
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            // The number of colours is left out here; the picture only has to be neither black nor
            // flat with the panel open.
            var (mean, deviation, _) = Measure(shot);
            Assert.True(mean > 4 && deviation > 6, $"mean {mean:0.0}, deviation {deviation:0.0}");
            // This copy has a fixed name and is not deleted below, so the last picture can be
            // looked at after the run.
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "hollowhouse-panel-last.png"), overwrite: true);
        }
        finally
        {
            File.Delete(shot);
            File.Delete(recording);
        }
    }

    [Fact]
    public void Walking_onto_the_mat_turns_the_plate_green_and_the_writing_on_the_wall_is_drawn()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"hollowhouse-mat-{Guid.NewGuid():N}.png");
        string recording = Path.Combine(Path.GetTempPath(), $"hollowhouse-mat-{Guid.NewGuid():N}.input");
        try
        {
            // Walk straight ahead for 35 frames, over the mat, and stop some 5 m from the wall.
            using (var recorder = new InputRecorder(recording, "PlayerRoom", 1))
            {
                var frame = new InputFrame();
                for (int i = 1; i <= 130; i++)
                {
                    frame.Clear();
                    // Frames 20 to 54 walk, which makes the 35. The screenshot run ends at frame
                    // 125, so some 70 frames of standing still follow the last step.
                    frame.Axes.Add(new AxisWrite("Vertical", i is >= 20 and < 55 ? 1 : 0));
                    recorder.Write(frame);
                }
            }
            var (exitCode, output) = RunWindow($"--replay {recording} --frames 125 --screenshot {shot}");
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "hollowhouse-mat-last.png"), overwrite: true);

            // The plate glows green, no longer red; the texts are drawn unlit in their own colours,
            // brighter than any lit surface of the room: the chalk of the code, the label's
            // yellow. The HUD's buttons stand right of x = 1000.
            int green = Count(shot, (_, c) => c.G > 90 && c.G > c.R + 50 && c.G > c.B + 40);
            // Red has to lead both other channels by more than 45, so (120, 50, 40) counts and a
            // brownish (120, 80, 40) does not.
            int red = Count(shot, (_, c) => c.R > 70 && c.R > c.G + 45 && c.R > c.B + 45);
            // All three channels must be high, which picks a near-white and leaves out strongly
            // tinted pixels.
            int chalk = Count(shot, (x, c) => x < 1000 && c.R > 170 && c.G > 170 && c.B > 160);
            // The last condition tightens the limit on blue for darker pixels: with red at 160,
            // blue must stay below 70 rather than 90.
            int yellow = Count(shot, (x, c) => x < 1000 && c.R > 150 && c.G > 110 && c.B < 90 && c.R - c.B > 90);
            // All four counts go into each message, so one failure shows which limits were missed
            // and by how much.
            string counts = $"green {green}, red {red}, chalk {chalk}, yellow {yellow} pixels";
            Assert.True(green > 400, $"the plate did not turn green: {counts}");
            // Some red is tolerated, as the rest of the room may hold a few such pixels.
            Assert.True(red < 200, $"the red plate is still drawn: {counts}");
            Assert.True(chalk > 40, $"the slate's code is not drawn: {counts}");
            Assert.True(yellow > 15, $"the plate's label is not drawn: {counts}");
        }
        finally
        {
            File.Delete(shot);
            File.Delete(recording);
        }
    }

    /// <summary>How many pixels pass the test, given their column and colour.</summary>
    static unsafe int Count(string path, Func<int, Raylib_cs.Color, bool> test)
    {
        // Image and colours live in native memory that the garbage collector does not free, hence
        // the two unload calls in the finally block.
        var image = Raylib.LoadImage(path);
        var colors = Raylib.LoadImageColors(image);
        try
        {
            int found = 0;
            // Pixels lie row by row, so the remainder gives the column: at width 1280, index 1285
            // is column 5 of the second row.
            for (int i = 0; i < image.Width * image.Height; i++) if (test(i % image.Width, colors[i])) found++;
            return found;
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Returns the mean and standard deviation of brightness, on a scale of 0 to 255, and the
    /// number of distinct colours with alpha ignored.
    /// </summary>
    internal static unsafe (double Mean, double Deviation, int Distinct) Measure(string path)
    {
        var image = Raylib.LoadImage(path);
        // Click positions and pixel limits hold for this size only, so a picture of another size
        // is rejected before it is measured.
        Assert.True(image.Width == 1280 && image.Height == 720, $"screenshot is {image.Width}×{image.Height}");
        var colors = Raylib.LoadImageColors(image);
        try
        {
            int count = image.Width * image.Height;
            // Two running sums give the deviation in one pass, as the mean of the squares minus
            // the square of the mean. With half the pixels at 0 and half at 20, the mean is 10,
            // the mean square 200, the variance 100 and the deviation 10.
            double sum = 0, squares = 0;
            var seen = new HashSet<int>();
            for (int i = 0; i < count; i++)
            {
                var c = colors[i];
                // The weights add up to 1, so white gives 255; green counts most, as it does for
                // the eye.
                double luminance = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
                sum += luminance;
                squares += luminance * luminance;
                // Packs the three channels into one number, one byte each, so different colours
                // never share a key: (1, 2, 3) becomes 66051.
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
            double mean = sum / count;
            // For a uniform picture, rounding can push the difference slightly below zero, and the
            // square root would then be NaN.
            return (mean, Math.Sqrt(Math.Max(0, squares / count - mean * mean)), seen.Count);
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The game program as its own process: under xvfb-run when no display is set.</summary>
    internal static (int ExitCode, string Output) RunWindow(string arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Hollowhouse.dll");
        Assert.True(File.Exists(program), $"the game program is missing at {program}");
        // When the tests run under a host of another name, dotnet must be found on the PATH
        // instead.
        string dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // The arguments are pasted in as a command line, so they are split at spaces. For
        // xvfb-run, -a picks a free display number, which lets several runs go on at once, and -s
        // sets a screen just as large as the pictures the tests expect.
        var start = hasDisplay
            ? new ProcessStartInfo(dotnet, $"\"{program}\" {arguments}")
            : new ProcessStartInfo(FindXvfbRun(), $"-a -s \"-screen 0 1280x720x24\" \"{dotnet}\" \"{program}\" {arguments}");
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment["HOLLOWHOUSE_NO_AUDIO"] = "1";
        // Keep the user's own preferences and log out of the test.
        string home = Path.Combine(Path.GetTempPath(), "hollowhouse-window-test");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        // Applied last, so a caller can override the settings above. The changes reach only the
        // child process, not the tests' own environment.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang: the game would block on a full error pipe while this
        // side waits for its output to end.
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Under xvfb-run the game is a child of the started process, so killing that process
            // alone could leave the window running.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the window did not finish in two minutes:\n{output}");
        }
        // Standard error is appended after standard output, so the order of lines between the two
        // is lost; searches for a text cover both.
        return (process.ExitCode, output + error.Result);
    }

    static string FindXvfbRun()
    {
        // Takes the first match in PATH order, as a shell would.
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        Assert.Fail("There is no display and no xvfb-run; install the virtual screen with: bash scripts/setup.sh");
        // Not reached, since Assert.Fail throws; the compiler still wants a value here.
        return "";
    }
}
