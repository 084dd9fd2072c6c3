/*
 * Starts the real program through WindowSmokeTests.RunWindow, has it save a screenshot, and judges
 * the result by counting or averaging the picture's pixels. Input comes from a recording written
 * beforehand and replayed, so clicks fall on fixed frames and fixed points of a 1280×720 layout.
 * Preferences and content are redirected with environment variables to temporary folders. These
 * must be filled before the program starts and are removed once it has ended. A change to the
 * layout or the colours can therefore call for new coordinates or thresholds here.
 */
using System.Numerics;
using Hollowhouse.Desktop.Input;
using Raylib_cs;

namespace Hollowhouse.Desktop.Tests;

/// <summary>
/// The options screen, the brightness and the captions in the real window, each with its
/// own preferences folder. The last pictures are kept in the temporary folder
/// (hollowhouse-options-last.png, hollowhouse-caption-last.png) to look at.
/// </summary>
public class OptionsWindowTests
{
    /// <summary>
    /// The preferences have to be on disk before the window starts, under
    /// Hollowhouse/preferences.json in the redirected config folder. With null there is no such
    /// file. The folder goes away even when the run throws.
    /// </summary>
    static (int ExitCode, string Output) Run(string arguments, string? preferences = null)
    {
        string config = Path.Combine(Path.GetTempPath(), $"hollowhouse-options-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(config, "Hollowhouse"));
        if (preferences != null) File.WriteAllText(Path.Combine(config, "Hollowhouse", "preferences.json"), preferences);
        try { return WindowSmokeTests.RunWindow(arguments, new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config }); }
        finally { Directory.Delete(config, recursive: true); }
    }

    [Theory]
    [InlineData("options")]
    [InlineData("controls")]
    [InlineData("pause")]
    public void The_options_open_from_the_title_and_the_pause_panel_and_show_the_controls_page(string page)
    {
        // The three cases share one timeline. "options" clicks once on the title, "controls" goes
        // on with two more clicks, and "pause" starts in House and opens the panel with Esc first.
        string shot = Path.Combine(Path.GetTempPath(), $"hollowhouse-options-{Guid.NewGuid():N}.png");
        string recording = Path.Combine(Path.GetTempPath(), $"hollowhouse-options-{Guid.NewGuid():N}.input");
        try
        {
            // A click on OPTIONS, left of QUIT under PLAY (the title's layout at 1280×720).
            // From the pause panel: Esc in House, then its Options button.
            using (var recorder = new InputRecorder(recording, page == "pause" ? "House" : "Title", 1))
            {
                var frame = new InputFrame();
                // Fifty frames are recorded but 45 are replayed, so the recording outlasts the
                // run. The last click ends at frame 37, which leaves some frames for the page to
                // be drawn before the screenshot.
                for (int i = 1; i <= 50; i++)
                {
                    frame.Clear();
                    frame.SettingsPressed = page == "pause" && i == 10;
                    // The pattern reads as "i is 20 or 21", both only for the pause page. It
                    // presses in one frame and releases in the next, then skips the title's click,
                    // which uses the same two frames at another point.
                    if (page == "pause" && i is 20 or 21) { frame.Pointers.Add(new PointerSample(0, i == 20 ? PointerPhase.Down : PointerPhase.Up, new Vector2(640, 417), ToInterface: true)); recorder.Write(frame); continue; }
                    if (i == 20) frame.Pointers.Add(new PointerSample(0, PointerPhase.Down, new Vector2(520, 485), ToInterface: true));
                    if (i == 21) frame.Pointers.Add(new PointerSample(0, PointerPhase.Up, new Vector2(520, 485), ToInterface: true));
                    // then CONTROLS, and the Interact row's keys, waiting for a key
                    foreach (var (at, place) in (ReadOnlySpan<(int, Vector2)>)[(28, new(510, 614)), (36, new(660, 412))])
                    {
                        // Only the controls page has these further clicks, pressed at frames 28
                        // and 36 and released one frame later.
                        if (page != "controls") break;
                        if (i == at) frame.Pointers.Add(new PointerSample(0, PointerPhase.Down, place, ToInterface: true));
                        if (i == at + 1) frame.Pointers.Add(new PointerSample(0, PointerPhase.Up, place, ToInterface: true));
                    }
                    recorder.Write(frame);
                }
            }
            var (exitCode, output) = Run($"--replay {recording} --frames 45 --screenshot {shot}");
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            File.Copy(shot, Path.Combine(Path.GetTempPath(), $"hollowhouse-{page}-last.png"), overwrite: true);
            // The panel's near-black backdrop fills the middle where the title's picture was.
            int panel = Count(shot, (x, y, c) => x is > 200 and < 1080 && y is > 80 and < 640 && c.R < 16 && c.G < 16 && c.B < 16);
            // The region counted is 879×559, or 491,361 pixels. Asking for 200,000 dark ones,
            // about two fifths, leaves room for the text and controls drawn on the panel.
            Assert.True(panel > 200_000, $"the options panel is not up ({panel} dark pixels)");
        }
        finally
        {
            File.Delete(shot);
            File.Delete(recording);
        }
    }

    [Fact]
    public void A_higher_brightness_lifts_the_picture_through_the_shader()
    {
        // The runs differ only in brightness. Captions are switched off so that none adds its own
        // pixels to the mean. The value is passed as text and goes into the JSON unchanged, so its
        // decimal point does not depend on the machine's culture.
        double Mean(string brightness)
        {
            string shot = Path.Combine(Path.GetTempPath(), $"hollowhouse-gamma-{Guid.NewGuid():N}.png");
            try
            {
                var (exitCode, output) = Run($"--scene House --frames 20 --screenshot {shot} --size 1280x720", $"{{ \"Brightness\": {brightness}, \"Captions\": 0 }}");
                Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
                return WindowSmokeTests.Measure(shot).Mean;
            }
            finally { File.Delete(shot); }
        }
        double normal = Mean("1"), bright = Mean("1.5"), dark = Mean("0.5");
        // Both directions need a clear step of a fifth: with a normal mean of 50, the bright
        // picture must be above 60 and the dark one below 40.
        Assert.True(bright > normal * 1.2 && dark < normal * 0.8, $"mean brightness: 0.5 → {dark:0.0}, 1 → {normal:0.0}, 1.5 → {bright:0.0}");
    }

    [Fact]
    public void Without_a_sound_device_a_sound_on_the_right_is_captioned_with_a_marker_on_the_right()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"hollowhouse-caption-{Guid.NewGuid():N}.png");
        string content = Path.Combine(Path.GetTempPath(), $"hollowhouse-caption-content-{Guid.NewGuid():N}");
        try
        {
            // HOLLOWHOUSE_CONTENT replaces the whole content folder, so the shipped files are
            // copied first and the test's own room is added to them.
            foreach (var file in Directory.GetFiles(Engine.Services.ContentPaths.Root, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(content, Path.GetRelativePath(Engine.Services.ContentPaths.Root, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            // A rattling vent three metres to the right of the camera, in a lit room.
            File.WriteAllText(Path.Combine(content, "scenes", "CaptionRoom.scene.json"), """
                { "name": "CaptionRoom", "objects": [
                  { "name": "Floor", "position": [0, -0.05, 0], "scale": [10, 0.1, 10], "components": [ { "type": "MeshRenderer", "Shape": "Box", "Color": "#6b6055" } ] },
                  { "name": "Lamp", "position": [0, 3, 2], "components": [ { "type": "Light", "Range": 12, "Intensity": 2 } ] },
                  { "name": "Eye", "position": [0, 1.6, -3], "components": [ { "type": "Camera" } ] },
                  { "name": "Vent", "position": [3, 1, -3], "components": [ { "type": "AudioSource", "Clip": "sound:vent", "Loop": true, "PlayOnEnable": true } ] },
                ] }
                """);
            // RunWindow is called directly because the content folder must be set as well as the
            // config folder. The config folder lies inside the content copy, so deleting that copy
            // removes both.
            var (exitCode, output) = WindowSmokeTests.RunWindow($"--scene CaptionRoom --frames 40 --screenshot {shot} --size 1280x720",
                new Dictionary<string, string> { ["HOLLOWHOUSE_CONTENT"] = content, ["XDG_CONFIG_HOME"] = Path.Combine(content, "config") });
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "hollowhouse-caption-last.png"), overwrite: true);
            // The caption's pale text at the bottom middle, its amber marker at the box's right end only.
            static bool Amber(Color c) => c.R > 150 && c.G > 110 && c.B < 110 && c.R - c.B > 80;
            // Pale text needs blue above 170 and amber needs it below 110, so no pixel can count
            // as both.
            int text = Count(shot, (x, y, c) => y > 560 && y < 680 && x > 480 && x < 800 && c.R > 200 && c.G > 200 && c.B > 170);
            // The picture is split at x=640, half its width. The marker must show clearly on the
            // right, while the left may have a few stray pixels but fewer than ten.
            int right = Count(shot, (x, y, c) => y > 560 && y < 680 && x >= 640 && Amber(c));
            int left = Count(shot, (x, y, c) => y > 560 && y < 680 && x < 640 && Amber(c));
            Assert.True(text > 150 && right > 60 && left < 10, $"caption text {text}, marker pixels right {right}, left {left}");
        }
        finally
        {
            File.Delete(shot);
            try { Directory.Delete(content, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Loads the picture into memory without needing a window. Both the image and its colour array
    /// are native memory that the garbage collector does not free, so they are released even if the
    /// test function throws.
    /// </summary>
    static unsafe int Count(string path, Func<int, int, Color, bool> test)
    {
        var image = Raylib.LoadImage(path);
        var colors = Raylib.LoadImageColors(image);
        try
        {
            int found = 0;
            // Colours are stored row by row, so the index gives the place: at width 1280, index
            // 1290 is x=10, y=1.
            for (int i = 0; i < image.Width * image.Height; i++) if (test(i % image.Width, i / image.Width, colors[i])) found++;
            return found;
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }
}
