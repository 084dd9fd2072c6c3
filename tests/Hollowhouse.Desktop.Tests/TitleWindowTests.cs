using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.UI;
using Raylib_cs;

namespace Hollowhouse.Desktop.Tests;

/// <summary>The title in the real window, worked by the menu keys alone from a recording.</summary>
public class TitleWindowTests
{
    [Fact]
    public void Menu_keys_reach_the_difficulty_list_whose_focus_frame_is_drawn_over_the_title_with_its_test_banner()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"hollowhouse-title-{Guid.NewGuid():N}.png");
        string recording = Path.Combine(Path.GetTempPath(), $"hollowhouse-title-{Guid.NewGuid():N}.input");
        try
        {
            // PLAY has the focus from the start: Enter opens the level select, Right goes from the House card to the list, Enter opens it.
            var keys = new Dictionary<int, MenuCommand> { [10] = MenuCommand.Submit, [20] = MenuCommand.Right, [25] = MenuCommand.Submit };
            using (var recorder = new InputRecorder(recording, "Title", 1))
            {
                var frame = new InputFrame();
                for (int i = 1; i <= 60; i++)
                {
                    frame.Clear();
                    frame.Menu = keys.GetValueOrDefault(i);
                    recorder.Write(frame);
                }
            }
            var (exitCode, output) = WindowSmokeTests.RunWindow($"--replay {recording} --frames 60 --screenshot {shot}");
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            Assert.DoesNotContain("[warning]", output);

            // The list sits at 530..780 × 463..511 of the 1280×720 layout; its frame runs 4 to 7 pixels above it
            // (its brightness pulses, so only its warm colour is checked).
            var focusFrame = Pixel(shot, 655, 457);
            Assert.True(focusFrame.R > 100 && focusFrame.R > focusFrame.B + 40, $"no focus frame above the difficulty list: {focusFrame}");
            // The banner strip at the bottom centre, edged in warning yellow.
            var banner = Pixel(shot, 640, 671);
            Assert.True(banner.R > 180 && banner.G > 140 && banner.B < 90, $"no test banner at the bottom: {banner}");
        }
        finally
        {
            File.Delete(shot);
            File.Delete(recording);
        }
    }

    static unsafe Color Pixel(string path, int x, int y)
    {
        var image = Raylib.LoadImage(path);
        var colors = Raylib.LoadImageColors(image);
        try { return colors[y * image.Width + x]; }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }
}
