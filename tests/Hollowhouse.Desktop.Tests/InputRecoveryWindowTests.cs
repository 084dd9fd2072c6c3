namespace Hollowhouse.Desktop.Tests;

/// <summary>
/// Real mouse and keys on the game's window: the view stops when the input is taken away
/// mid-turn, the mouse looks again after a pause without a click, and the pause panel's
/// focus walks its own widgets.
/// </summary>
public class InputRecoveryWindowTests
{
    const string Scene = "GunRange";
    /// <summary>A turn by the mouse or the pause panel changes much of the view; two pictures of a still view differ in almost nothing.</summary>
    const double Changed = 0.05, Same = 0.01;
    static readonly TimeSpan TurnPatience = TimeSpan.FromSeconds(20);
    static readonly string Keep = Path.Combine(Path.GetTempPath(), "hollowhouse-input-recovery");

    /// <summary>Moves the mouse a step at a time until the view has turned away from the picture.</summary>
    static int[] TurnUntilChanged(LiveWindow window, int[] before, string what) =>
        window.WaitFor(_ =>
        {
            window.Xdotool("mousemove_relative --sync 150 0");
            return LiveWindow.Difference(before, window.WaitUntilStill(what)) > Changed;
        }, what, TurnPatience);

    /// <summary>The room at rest, then a click on the view held until the mouse turns it: the cursor is grabbed.</summary>
    static int[] GrabAndLook(LiveWindow window)
    {
        var settled = window.WaitUntilStill("the range drawn and still", apartMilliseconds: 500);
        window.Focus(toGame: true);
        window.Xdotool($"mousemove --sync {LiveWindow.Width / 2} {LiveWindow.Height / 2} mousedown 1");
        try { return TurnUntilChanged(window, settled, "the mouse turning the view after a click"); }
        finally { window.Xdotool("mouseup 1"); }
    }

    static void Keep_(int[] picture, string name)
    {
        Directory.CreateDirectory(Keep);
        LiveWindow.Save(picture, Path.Combine(Keep, name + ".png"));
    }

    [Fact]
    public void Focus_lost_while_the_mouse_turns_leaves_the_view_where_it_was()
    {
        using var window = LiveWindow.Start(Scene);
        GrabAndLook(window);
        // The mouse keeps turning, a step every 20 ms for four seconds, and the keyboard goes elsewhere meanwhile.
        using (var turning = window.XdotoolInBackground(string.Join(" ", Enumerable.Repeat("mousemove_relative 6 0 sleep 0.02", 200))))
        {
            window.WaitFor(picture => true, "a look at the screen while the mouse turns");
            Assert.False(turning.HasExited, "the mouse stopped before the focus could go away; the machine is too slow for this run");
            window.Focus(toGame: false);
            Assert.True(turning.WaitForExit(60_000), "the turning mouse did not finish");
        }
        var after = window.WaitUntilStill("the view at rest after the focus went away", TimeSpan.FromSeconds(20), tolerance: Same, apartMilliseconds: 500);
        Keep_(after, "focus-lost");
        Thread.Sleep(2000);
        var later = window.Capture();
        Keep_(later, "focus-lost-later");
        double drift = LiveWindow.Difference(after, later);
        Assert.True(drift < Same, $"the view kept turning after the focus was lost: {drift:P1} of the picture changed in 2 s");
        // The look had followed the mouse's finger, and the focus loss ended it.
        string log = window.Stop();
        Assert.Contains(Game.Player.PlayerCameraLook.StoppedTrackingLogText, log);
    }

    [Fact]
    public void After_Esc_opens_and_closes_the_pause_panel_the_mouse_looks_without_a_click()
    {
        using var window = LiveWindow.Start(Scene);
        GrabAndLook(window);
        var playing = window.WaitUntilStill("the view after the first look");
        var paused = window.Press("Escape", picture => LiveWindow.Difference(playing, picture) > Changed, "the pause panel after Esc");
        Keep_(window.WaitUntilStill("the pause panel at rest"), "pause-panel");
        window.Press("Escape", picture => LiveWindow.Difference(playing, picture) < Same, "the game again after a second Esc");
        var turned = TurnUntilChanged(window, window.WaitUntilStill("the view after the pause"), "the mouse turning the view after Esc, with no click");
        Keep_(turned, "after-pause");

        // Again, closed by a click on Resume this time.
        playing = window.WaitUntilStill("the view after the second look");
        window.Press("Escape", picture => LiveWindow.Difference(playing, picture) > Changed, "the pause panel after Esc");
        window.WaitUntilStill("the pause panel at rest");
        window.Xdotool($"mousemove --sync {Resume.X} {Resume.Y}");
        var panel = window.WaitUntilStill("Resume drawn under the pointer");
        window.Xdotool("mousedown 1");
        // The button acts when let go; it shows it is held first.
        try { window.WaitFor(picture => Changes(panel, picture, threshold: 15) != null, "Resume drawn pressed"); }
        finally { window.Xdotool("mouseup 1"); }
        window.WaitFor(picture => LiveWindow.Difference(playing, picture) < Same, "the game again after a click on Resume");
        TurnUntilChanged(window, window.WaitUntilStill("the view after the pause"), "the mouse turning the view after Resume, with no click");
    }

    /// <summary>The pause panel and its Resume button in the 1280×720 layout.</summary>
    static readonly (int Left, int Top, int Right, int Bottom) Panel = (340, 160, 940, 560);
    static readonly (int X, int Y) Resume = (500, 490);

    [Fact]
    public void The_arrow_keys_move_the_focus_through_the_pause_panel_top_to_bottom_and_never_outside_it()
    {
        using var window = LiveWindow.Start(Scene);
        window.Focus(toGame: true);
        var playing = window.WaitUntilStill("the range drawn and still", apartMilliseconds: 500);
        var before = window.Press("Escape", picture => LiveWindow.Difference(playing, picture) > Changed, "the pause panel after Esc");
        before = window.WaitUntilStill("the pause panel at rest");
        Keep_(before, "panel-no-focus");
        int lastCentre = 0;
        for (int step = 1; step <= 3; step++)
        {
            // The focus frame pulses, so each step looks for where the picture changed, not for stillness.
            var focused = window.Press("Down", picture => Changes(before, picture) != null, $"the focus frame after Down {step}");
            Thread.Sleep(300);
            focused = window.Capture();
            Keep_(focused, $"panel-focus-{step}");
            var box = Changes(before, focused)!.Value;
            Assert.True(box.Left >= Panel.Left && box.Right <= Panel.Right && box.Top >= Panel.Top && box.Bottom <= Panel.Bottom,
                $"Down {step} drew the focus at {box}, outside the panel {Panel}");
            int centre = (box.Top + box.Bottom) / 2;
            Assert.True(centre > lastCentre, $"Down {step} moved the focus up (to y {centre}, from {lastCentre})");
            lastCentre = centre;
            before = window.Capture();
        }
    }

    /// <summary>The box around the pixels that changed by more than a little; null when none did.</summary>
    static (int Left, int Top, int Right, int Bottom)? Changes(int[] a, int[] b, int threshold = 60)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < LiveWindow.Height; y++)
            for (int x = 0; x < LiveWindow.Width; x++)
            {
                int i = y * LiveWindow.Width + x;
                if (LiveWindow.Difference(a[i], b[i]) <= threshold) continue;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        return right < 0 ? null : (left, top, right, bottom);
    }

}
