/*
 * Drives the options screen through its own widgets and checks the effect on settings, camera,
 * sound and the stored preferences. Host opens a GameHost on this instance's temporary file, so
 * calling it twice in one test plays a restart of the game. Menu then builds a small canvas in
 * that host and opens the options screen, and Widget finds a control by the name of its row. Some
 * tests write the file by hand before the host is built, because the stored values have to be
 * there when the options are first read.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Player;

namespace Hollowhouse.Game.Tests.GUI;

/// <summary>The options screen on a preferences file, and what each option does.</summary>
public sealed class OptionsMenuTests : IDisposable
{
    /// <summary>
    /// A fresh name for each instance keeps tests that run side by side off each other's file.
    /// Nothing is created here, so a host starts without stored values unless a test writes some.
    /// </summary>
    readonly string file = Path.Combine(Path.GetTempPath(), $"hollowhouse-options-{Guid.NewGuid():N}.json");

    /// <summary>
    /// File.Delete does nothing when the file is absent, so tests that never saved can still clean
    /// up.
    /// </summary>
    public void Dispose() => File.Delete(file);

    GameHost Host() => new(new GameHostOptions { Seed = 1, PreferencesPath = file });

    /// <summary>
    /// Makes the host's world current first, because the scene objects are created without naming a
    /// world. The frame before Open lets the new controller start, and the return panel must be set
    /// by then, since opening hides it.
    /// </summary>
    static OptionsMenuController Menu(GameHost host)
    {
        host.World.MakeCurrent();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var returnPanel = new SceneObject("Start");
        returnPanel.Transform.SetParent(canvas.Transform);
        var menu = new SceneObject("Options");
        menu.Transform.SetParent(canvas.Transform);
        var controller = menu.AddComponent<OptionsMenuController>();
        controller.m_ReturnPanel = returnPanel;
        host.RunFrames(1);
        controller.Open();
        return controller;
    }

    /// <summary>
    /// Rows are the children of the menu's first child, named after their labels. Single throws
    /// when a row is missing or its name occurs twice, so a renamed label fails here.
    /// </summary>
    static T Widget<T>(OptionsMenuController menu, string row) where T : UIElement =>
        menu.Transform.Children[0].Children.Single(child => child.SceneObject.Name == row).SceneObject.GetComponentInChildren<T>()!;

    [Fact]
    public void Every_saved_option_comes_back_from_the_file_and_the_volume_does_not()
    {
        // This block is the first run of the game; it must be closed before the second host opens
        // the same file.
        using (var host = Host())
        {
            var menu = Menu(host);
            Widget<Slider>(menu, "Look sensitivity").Value = 55;
            Widget<Toggle>(menu, "Invert look up / down").Click();
            Widget<Slider>(menu, "Field of view").Value = 90;
            Widget<Slider>(menu, "Brightness").Value = 1.3f;
            // Pick takes an index into the dropdown's list. The checks below show what these
            // choose: 1 is a render scale of 0.75, 1 is full screen, 2 is 1920 × 1080 and 2 is a
            // caption size of 1.4.
            Widget<Dropdown>(menu, "Render scale").Pick(1);
            Widget<Dropdown>(menu, "Display").Pick(1);
            Widget<Dropdown>(menu, "Window size").Pick(2);
            Widget<Toggle>(menu, "Captions").Click();
            Widget<Dropdown>(menu, "Caption size").Pick(2);
            Widget<Slider>(menu, "Master volume").Value = 0.4f;
            Assert.Equal(0.75f, RenderSettings.Of(host.World).RenderScale);
            Assert.True(AudioSystem.Of(host.World).Captions.Enabled);
            Assert.Equal(0.4f, GameAudio.GlobalVolume, 3);
        }
        // No temporary neighbour of the preferences file may be left once the host is closed.
        Assert.False(File.Exists(file + ".tmp"));

        using (var host = Host())
        {
            var options = PlayerOptions.Of(host.World);
            // Look sensitivity is read from the preferences under the game manager's key, not
            // through PlayerOptions like its neighbours.
            Assert.Equal(55f, host.World.Preferences.GetFloat(GameManagerController.PlayerCamSpeedKey));
            Assert.True(options.InvertY);
            Assert.Equal(90f, options.FieldOfView);
            Assert.Equal(1.3f, options.Brightness, 3);
            Assert.Equal(0.75f, RenderSettings.Of(host.World).RenderScale);
            Assert.True(options.Fullscreen);
            Assert.Equal((1920, 1080), options.WindowSize);
            Assert.True(AudioSystem.Of(host.World).Captions.Enabled);
            Assert.Equal(1.4f, AudioSystem.Of(host.World).Captions.Size);
            Assert.Equal(1f, AudioSystem.Of(host.World).GlobalVolume); // a new run starts at full volume

            // The screen opens showing what is stored.
            var menu = Menu(host);
            Assert.Equal(55f, Widget<Slider>(menu, "Look sensitivity").Value);
            Assert.True(Widget<Toggle>(menu, "Invert look up / down").IsOn);
            // The label sits in the same row as the slider, so it is reached through the slider's
            // parent.
            Assert.Equal("Field of view 90°", Widget<Slider>(menu, "Field of view").Transform.Parent!.SceneObject.GetComponentInChildren<Text>()!.Content);
            Assert.Equal("1920 × 1080", Widget<Dropdown>(menu, "Window size").CaptionText);
        }
    }

    [Fact]
    public void Stored_values_out_of_range_fall_back_to_the_defaults()
    {
        // Three values are bad: 300 and -2 lie out of range and "big" is not a number. Captions is
        // valid, as 1 reads as true, and shows that bad neighbours do not spoil a good entry.
        File.WriteAllText(file, """{ "FieldOfView": 300, "Brightness": -2, "CaptionSize": "big", "Captions": 1 }""");
        using var host = Host();
        var options = PlayerOptions.Of(host.World);
        // Null means that no field of view was chosen, which leaves the camera with its own.
        Assert.Null(options.FieldOfView);
        Assert.Equal(1f, options.Brightness);
        Assert.Equal(1f, options.CaptionSize);
        Assert.True(options.Captions);
        // At least one warning is expected for each of the three bad values.
        Assert.True(host.Log.Entries.Count(entry => entry.Level == LogLevel.Warning) >= 3);
    }

    [Fact]
    public void The_field_of_view_and_invert_reach_the_players_camera_and_look_and_mute_keeps_the_volume_to_come_back_to()
    {
        using var host = Host();
        var menu = Menu(host);
        PlayerRig.Floor();
        var player = PlayerRig.Create(PlayerRig.OnFloor);
        var camera = player.Camera.AddComponent<Camera>();
        camera.FieldOfView = 65;
        host.BeforeFrame += world => world.Input.SetAxis("LookY", 1f); // up, one degree a frame
        host.RunFrames(10);
        Assert.Equal(65f, camera.FieldOfView); // nothing chosen: the camera keeps its own
        // Looking up lowers the pitch: ten frames of one degree give -10. The ten inverted frames
        // further down add 10 and bring it back to 0.
        Assert.Equal(-10f, player.Look.CameraPitch, 3);

        Widget<Slider>(menu, "Field of view").Value = 80;
        Widget<Toggle>(menu, "Invert look up / down").Click();
        host.RunFrames(10);
        Assert.Equal(80f, camera.FieldOfView);
        Assert.Equal(0f, player.Look.CameraPitch, 3); // the same push now looks down

        Widget<Slider>(menu, "Look sensitivity").Value = 70;
        // No frame runs in between, so the slider has to hand its value to the look component at
        // once.
        Assert.Equal(70f, player.Look.m_TouchCameraSensitivity);

        // A mute button as on the title screen, in the same world, shows that both controls follow
        // one mute state.
        var titleSound = new SceneObject("Sound").AddComponent<MainTitlesMuteButtonController>();
        titleSound.m_MuteButtonLabel = titleSound.SceneObject.AddComponent<Button>();
        Widget<Slider>(menu, "Master volume").Value = 0.6f;
        var mute = Widget<Toggle>(menu, "Mute");
        mute.Click();
        Assert.Equal(0f, GameAudio.GlobalVolume);
        Assert.Equal("Sound: off", titleSound.m_MuteButtonLabel.Label); // the title's button says so too
        mute.Click();
        // The volume is 0 while muted, so 0.6 can return only if it was remembered apart from the
        // audible volume.
        Assert.Equal(0.6f, GameAudio.GlobalVolume, 3);
    }

    [Fact]
    public void Brightness_lifts_the_calibration_symbol_by_the_shaders_curve_and_back_brings_the_panel_back()
    {
        using var host = Host();
        var menu = Menu(host);
        var symbol = menu.Transform.Children[0].Children.Single(c => c.SceneObject.Name == "Calibration").Children[0].SceneObject.GetComponent<Image>()!;
        float before = symbol.Color.R;
        Widget<Slider>(menu, "Brightness").Value = 1.5f;
        // The expected value comes from the game's own Brighten, so this checks that the symbol
        // follows that curve from a base of 0.035. The next check makes sure that the curve really
        // brightens, to more than double.
        Assert.Equal(PlayerOptions.Brighten(0.035f, 1.5f), symbol.Color.R, 4);
        Assert.True(symbol.Color.R > before * 2);

        var returnPanel = menu.m_ReturnPanel!;
        // Opening the menu hid this panel, and Close has to show it again.
        Assert.False(returnPanel.ActiveSelf);
        menu.Close();
        Assert.True(returnPanel.ActiveSelf);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void The_menu_keys_walk_the_options_and_cancel_goes_back()
    {
        using var host = Host();
        var menu = Menu(host);
        var navigation = UINavigation.Of(host.World);
        var visited = new List<string>();
        foreach (var command in new[] { MenuCommand.Down, MenuCommand.Down, MenuCommand.Down, MenuCommand.Right, MenuCommand.Right })
        {
            navigation.Apply(command);
            // Widgets are identified by the row that holds them, so the parent's name is recorded.
            visited.Add(navigation.Focused!.SceneObject.Transform.Parent!.SceneObject.Name);
        }
        // First press shows the focus on the first widget; Right on a slider moves it, not the focus.
        Assert.Equal(["Look sensitivity", "Invert look up / down", "Field of view", "Field of view", "Field of view"], visited);
        Assert.Equal(67f, Widget<Slider>(menu, "Field of view").Value); // two steps of 1 from 65
        Assert.Equal(67f, PlayerOptions.Of(host.World).FieldOfView);

        // One frame is run after Cancel before the menu is checked.
        navigation.Apply(MenuCommand.Cancel);
        host.RunFrames(1);
        Assert.False(menu.IsOpen);
        Assert.True(menu.m_ReturnPanel!.ActiveSelf);
    }

    /// <summary>
    /// Null stands for a player who never chose, where the missing device switches captions on. A
    /// stored 0 or 1 is a choice and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void Captions_come_on_without_a_sound_device_unless_the_player_chose(string? stored, bool shown)
    {
        // With two dollar signs only the double braces are filled in, so the single ones stay as
        // JSON. For null no file is written at all.
        if (stored != null) File.WriteAllText(file, $$"""{ "Captions": {{stored}} }""");
        using var host = Host();
        var options = PlayerOptions.Of(host.World);
        options.NoSoundDevice();
        Assert.Equal(shown, AudioSystem.Of(host.World).Captions.Enabled);
    }
}
