using System.Diagnostics;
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
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            Assert.Contains("Screenshot saved", output);
            Assert.True(File.Exists(shot), output);

            var (mean, deviation, distinct) = Measure(shot);
            Assert.True(mean > 4, $"the picture is black (mean brightness {mean:0.0})");
            Assert.True(deviation > 6, $"the picture is flat (brightness deviation {deviation:0.0})");
            Assert.True(distinct > 200, $"the picture has only {distinct} colours");
        }
        finally { File.Delete(shot); }
    }

    static unsafe (double Mean, double Deviation, int Distinct) Measure(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width == 1280 && image.Height == 720, $"screenshot is {image.Width}×{image.Height}");
        var colors = Raylib.LoadImageColors(image);
        try
        {
            int count = image.Width * image.Height;
            double sum = 0, squares = 0;
            var seen = new HashSet<int>();
            for (int i = 0; i < count; i++)
            {
                var c = colors[i];
                double luminance = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
                sum += luminance;
                squares += luminance * luminance;
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
            double mean = sum / count;
            return (mean, Math.Sqrt(Math.Max(0, squares / count - mean * mean)), seen.Count);
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The game program as its own process: under xvfb-run when no display is set.</summary>
    static (int ExitCode, string Output) RunWindow(string arguments)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Hollowhouse.dll");
        Assert.True(File.Exists(program), $"the game program is missing at {program}");
        string dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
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
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the window did not finish in two minutes:\n{output}");
        }
        return (process.ExitCode, output + error.Result);
    }

    static string FindXvfbRun()
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        Assert.Fail("There is no display and no xvfb-run; install the virtual screen with: bash scripts/setup.sh");
        return "";
    }
}
