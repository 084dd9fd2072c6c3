/*
 * Checks the game manager's on-screen lines, its settings panel and its ways out of a level by
 * running a small level frame by frame. Each test builds its own LevelFixture, in most cases calls
 * Start, then works the manager through its public methods and reads the result from the widgets,
 * the time scale, the preferences or the active scene. SettingsMenuButton is a toggle: one call
 * opens the panel and stops time, the next closes it and applies the camera speed. Timed checks
 * count frames of a fixed step, so the order of calls and steps is part of what is tested.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Level;

namespace Hollowhouse.Game.Tests.GUI;

public class GameManagerTests
{
    /// <summary>
    /// The -5 row pins down that the counters print the number as given, with no clamping at zero.
    /// </summary>
    [Theory]
    [InlineData(100, "X 100")]
    [InlineData(0, "X 0")]
    [InlineData(-5, "X -5")]
    public void Counters_read_X_and_the_value(int value, string text)
    {
        using var level = new LevelFixture();
        level.Start();
        level.GameManager.ChangeHealthValue(value);
        level.GameManager.ChangeBulletCounterValue(value);
        Assert.Equal(text, level.LifeText.Content);
        Assert.Equal(text, level.BulletText.Content);
    }

    [Fact]
    public void A_hint_clears_at_the_first_frame_at_or_after_three_seconds_and_a_new_one_restarts_the_timer()
    {
        using var level = new LevelFixture();
        level.Start();
        // A quarter second is exact in binary, so twelve steps add up to exactly 3: eleven frames
        // reach 2.75 s with the hint still up, and the twelfth clears it.
        const float step = 0.25f;
        level.GameManager.DisplayHintText("Locked");
        level.Host.RunFrames(11, step);
        Assert.Equal("Locked", level.HintText.Content);
        level.Host.Step(step);                       // 3 s of play
        Assert.Equal("", level.HintText.Content);

        // The second hint arrives at t = 2. Had the first hint's timer survived, it would blank
        // the line at t = 3, so still reading "Second" at 4.75 proves the restart; the new limit
        // is 2 + 3 = 5.
        level.GameManager.DisplayHintText("First");
        level.Host.RunFrames(8, step);               // t = 2
        level.GameManager.DisplayHintText("Second");
        level.Host.RunFrames(11, step);              // t = 4.75
        Assert.Equal("Second", level.HintText.Content);
        level.Host.Step(step);                       // t = 5
        Assert.Equal("", level.HintText.Content);
    }

    [Fact]
    public void A_hint_does_not_time_out_while_the_game_is_paused()
    {
        using var level = new LevelFixture();
        level.Start();
        level.GameManager.DisplayHintText("Locked");
        level.GameManager.SettingsMenuButton();
        // These frames add up to 25 s, far past the limit, but none of it counts as play. The hint
        // was shown just before the pause, so all twelve frames of its three seconds are still due
        // after closing.
        level.Host.RunFrames(100, 0.25f);
        Assert.Equal("Locked", level.HintText.Content);
        level.GameManager.SettingsMenuButton();
        level.Host.RunFrames(12, 0.25f);
        Assert.Equal("", level.HintText.Content);
    }

    [Fact]
    public void Descriptions_are_replaced_without_a_gap_and_cleared_once()
    {
        using var level = new LevelFixture();
        level.Start();
        var seen = new List<string>();
        // Reads the line straight after each call with no frame stepped between, so an empty
        // moment between two descriptions would appear in the list.
        void Record() => seen.Add(level.DescriptionText.Content);
        level.GameManager.DisplayDescriptionText("Red Key"); Record();
        level.GameManager.DisplayDescriptionText("Red Key"); Record();
        level.GameManager.DisplayDescriptionText("Fuse"); Record();
        level.GameManager.ClearDescription(); Record();
        // Text written past the manager shows whether a repeated clear touches the line: the
        // second ClearDescription has nothing of its own left to remove and must leave this alone.
        level.DescriptionText.Content = "left by someone else";
        level.GameManager.ClearDescription(); Record();
        Assert.Equal(["Red Key", "Red Key", "Fuse", "", "left by someone else"], seen);
    }

    /// <summary>
    /// Callers add the look before Start, so it is already on the camera when the level starts.
    /// </summary>
    static PlayerCameraLook AddLook(LevelFixture level)
    {
        var look = level.Camera.AddComponent<PlayerCameraLook>();
        look.m_PlayerBody = level.Player.Transform;
        return look;
    }

    [Fact]
    public void The_camera_speed_takes_effect_when_the_panel_closes_and_the_next_level_starts_with_it()
    {
        // Both fixtures get this one path, which is how the speed passes from the first level to
        // the next; the fresh GUID keeps other runs from sharing the file.
        string preferences = Path.Combine(Path.GetTempPath(), $"hollowhouse-prefs-{Guid.NewGuid():N}.json");
        try
        {
            using (var level = new LevelFixture(preferencesPath: preferences))
            {
                var look = AddLook(level);
                level.Start();
                float authored = look.m_TouchCameraSensitivity;
                var panel = level.GameManager.m_SettingsPanel!;
                level.GameManager.SettingsMenuButton();
                Assert.True(panel.ActiveSelf);
                Assert.Equal(0f, level.Host.World.Time.TimeScale);
                level.CameraSlider.Value = 72f;
                Assert.Equal(authored, look.m_TouchCameraSensitivity);   // only on closing
                Assert.False(level.Host.World.Preferences.HasKey(GameManagerController.PlayerCamSpeedKey));
                level.GameManager.SettingsMenuButton();
                Assert.False(panel.ActiveSelf);
                Assert.Equal(1f, level.Host.World.Time.TimeScale);
                Assert.Equal(72f, look.m_TouchCameraSensitivity);
                Assert.Equal(72f, level.Host.World.Preferences.GetFloat(GameManagerController.PlayerCamSpeedKey));
            }
            using (var next = new LevelFixture(preferencesPath: preferences))
            {
                var look = AddLook(next);
                // Read before Start, so a speed applied during the level's start would show up as
                // a difference below.
                float authored = look.m_TouchCameraSensitivity;
                next.Start();
                Assert.Equal(72f, next.CameraSlider.Value);
                Assert.Equal(authored, look.m_TouchCameraSensitivity);   // the look waits for the panel
                // Opening and closing without moving the slider is enough: closing copies the
                // slider's 72 to the look.
                next.GameManager.SettingsMenuButton();
                next.GameManager.SettingsMenuButton();
                Assert.Equal(72f, look.m_TouchCameraSensitivity);
            }
        }
        finally { File.Delete(preferences); }
    }

    /// <summary>
    /// Closing the panel stores the speed even when the slider was never moved, so the key holds 30
    /// afterwards.
    /// </summary>
    [Fact]
    public void Without_a_stored_speed_the_slider_and_the_speed_keep_their_defaults()
    {
        using var level = new LevelFixture();
        var look = AddLook(level);
        level.Start();
        Assert.Equal(30f, level.CameraSlider.Value);
        level.GameManager.SettingsMenuButton();
        level.GameManager.SettingsMenuButton();
        Assert.Equal(30f, look.m_TouchCameraSensitivity);
        Assert.Equal(30f, level.Host.World.Preferences.GetFloat(GameManagerController.PlayerCamSpeedKey));
    }

    [Fact]
    public void The_render_scale_follows_its_slider_at_once_and_a_new_level_starts_the_slider_there()
    {
        using var level = new LevelFixture();
        level.Start();
        var settings = Hollowhouse.Engine.Rendering.RenderSettings.Of(level.Host.World);
        Assert.Equal(settings.RenderScale, level.RenderSlider.Value);
        level.GameManager.SettingsMenuButton();
        level.RenderSlider.Value = 0.6f;
        Assert.Equal(0.6f, settings.RenderScale, 5);
        level.GameManager.SettingsMenuButton();

        level.Host.Scenes.SceneList.Add("Again");
        level.Host.Code.Add("Again", _ =>
        {
            var panel = new SceneObject("Panel");
            var slider = panel.AddComponent<Hollowhouse.Engine.UI.Slider>();
            slider.MinValue = 0.5f;
            var manager = new SceneObject("Manager").AddComponent<GameManagerController>();
            // The slider is assigned only after the manager was added, so the manager has to read
            // it later than that, yet before the check, which runs without stepping a frame.
            manager.m_RenderQualitySlider = slider;
        });
        level.Host.Scenes.LoadNow("Again");
        Assert.Equal(0.6f, GameManagerController.Instance!.m_RenderQualitySlider!.Value, 5);
    }

    [Fact]
    public void Quitting_from_the_open_panel_leaves_for_the_title_at_full_speed()
    {
        using var level = new LevelFixture();
        level.Start();
        // The open panel has set the time scale to 0, so the 1 expected below shows that quitting
        // restores it.
        level.GameManager.SettingsMenuButton();
        level.GameManager.QuitToMenu();
        level.Host.Step(LevelFixture.Step);
        Assert.Equal("Title", level.Host.Scenes.ActiveSceneName);
        Assert.Equal(1f, level.Host.World.Time.TimeScale);
    }

    [Fact]
    public void Win_and_death_exits_load_their_scenes_by_name_and_keep_the_time_scale()
    {
        foreach (var (exit, scene) in new (Action<GameManagerController>, string)[] { (manager => manager.WinGame(), LevelFixture.WinScene), (manager => manager.ResetGame(), LevelFixture.DeathScene) })
        {
            using var level = new LevelFixture();
            level.Start();
            // Half speed is neither the paused 0 nor the normal 1, so an exit that wrote either
            // value would be caught.
            level.Host.World.Time.TimeScale = 0.5f;
            exit(level.GameManager);
            level.Host.Step(LevelFixture.Step);
            Assert.Equal(scene, level.Host.Scenes.ActiveSceneName);
            Assert.Equal(0.5f, level.Host.World.Time.TimeScale);
        }
    }

    [Fact]
    public void A_second_game_manager_destroys_its_own_object_and_a_second_objective_bar_stays()
    {
        // The fixture's own manager and bar exist first, so both Instance properties must still
        // point to them after the duplicates have had a frame.
        using var level = new LevelFixture();
        var manager = new SceneObject("SecondManager");
        manager.AddComponent<GameManagerController>();
        var bar = new SceneObject("SecondBar");
        bar.AddComponent<Hollowhouse.Game.GUI.ObjectiveBarController>();
        level.Host.Step(LevelFixture.Step);
        Assert.True(manager.IsDestroyed);
        Assert.False(bar.IsDestroyed);
        Assert.Same(level.GameManager, GameManagerController.Instance);
        Assert.Same(level.ObjectiveBar, Hollowhouse.Game.GUI.ObjectiveBarController.Instance);
    }

    [Fact]
    public void Level_start_clears_the_lines_and_copies_the_difficulty()
    {
        using var level = new LevelFixture(difficulty: 2);
        // Written before the first frame, so the empty lines afterwards can only come from the
        // level's start.
        level.HintText.Content = "authored";
        level.DescriptionText.Content = "authored";
        level.Host.Step(LevelFixture.Step);
        Assert.Equal("", level.HintText.Content);
        Assert.Equal("", level.DescriptionText.Content);
        Assert.Equal(2, level.Rules.DifficultyLevel);
    }
}
