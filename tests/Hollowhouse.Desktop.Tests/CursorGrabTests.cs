using Hollowhouse.Desktop.Input;

namespace Hollowhouse.Desktop.Tests;

/// <summary>Whether the mouse still looks after a pause: the cursor follows the game's pauses and resumes.</summary>
public class CursorGrabTests
{
    /// <summary>One frame as the window sees it after the step: paused or not, Esc pressed, the scene.</summary>
    readonly record struct After(bool Paused, bool Esc = false, string Scene = "House");

    static bool[] Run(params After[] frames)
    {
        var devices = new DeviceInput(Bindings.Defaults, _ => { });
        devices.SetCursorLocked(true); // a click on the view grabbed it
        var frame = new InputFrame();
        var grabbed = new List<bool>();
        foreach (var after in frames)
        {
            frame.Clear();
            frame.CursorLocked = devices.CursorLocked; // what the devices read before the frame
            frame.SettingsPressed = after.Esc;
            devices.AfterFrame(frame, pressTakenByInterface: false, after.Paused, after.Scene);
            grabbed.Add(devices.CursorLocked);
        }
        return grabbed.ToArray();
    }

    [Fact]
    public void Esc_opens_the_pause_and_Esc_again_resumes_with_the_mouse_looking() =>
        Assert.Equal(new[] { false, false, true, true }, Run(new After(Paused: true, Esc: true), new After(Paused: true), new After(Paused: false, Esc: true), new After(Paused: false)));

    [Fact]
    public void Resume_or_an_advertisement_closing_gives_the_mouse_back() =>
        Assert.Equal(new[] { false, false, true }, Run(new After(Paused: true), new After(Paused: true), new After(Paused: false)));

    [Fact]
    public void Quitting_to_the_title_from_the_pause_leaves_the_cursor_free() =>
        Assert.Equal(new[] { false, false }, Run(new After(Paused: true), new After(Paused: false, Scene: "Title")));

    [Fact]
    public void Esc_where_nothing_pauses_frees_the_cursor_and_keeps_it_free() =>
        Assert.Equal(new[] { false, false }, Run(new After(Paused: false, Esc: true), new After(Paused: false)));
}
