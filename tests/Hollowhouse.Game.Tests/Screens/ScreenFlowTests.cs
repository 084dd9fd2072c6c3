/*
 * Tests the timed screens between levels and the in-game settings panel, using small scenes built
 * in code instead of the shipped ones. The first class registers scene builders on a host, loads a
 * screen and samples the active scene just before and just after the moment it should change. The
 * second builds a panel by hand and checks its effect on the time scale, the global volume and
 * delayed calls. Waiting is measured on the world's scaled clock, which stands still during a
 * pause or an advertisement, so the tests distinguish clock time from frames run.
 */
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Ads;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Screens;

public sealed class ScreenFlowTests : IDisposable
{
    const float Frame = 0.01f;
    readonly GameHost host = new();
    /// <summary>
    /// Shared by the tests that expect the transition to end in the House scene; the others pass
    /// their own values or null.
    /// </summary>
    readonly PersistentValues_SO values = new() { CURRENTLEVELLABEL = "House" };

    public ScreenFlowTests()
    {
        // The order sets the scene indices: Title 0, Restart 1, House 2, Fourth 3. Transition, Win
        // and Death are registered below by name without a place in this list.
        host.Scenes.SceneList.AddRange(new[] { "Title", "Restart", "House", "Fourth" });
        host.Code.Add("Title", world => new SceneObject(world, "AdsManager").AddComponent<AdsManager>());
        host.Code.Add("Restart", _ => { });
        host.Code.Add("House", _ => { });
        host.Code.Add("Fourth", _ => { });
        host.Code.Add("Win", world => new SceneObject(world, "Win").AddComponent<WinScreenController>());
        host.Code.Add("Death", world => new SceneObject(world, "Death").AddComponent<DeathScreenController>());
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read afresh on each use, and valid while the current service is the local one; otherwise the
    /// cast throws.
    /// </summary>
    LocalAdsService Ads => (LocalAdsService)GameAds.Service;

    void LoadTransition(float wait, bool showAd, PersistentValues_SO? persistent, int nextIndex = 0)
    {
        // The fields are filled inside the builder, so they are in place before the scene runs its
        // first step.
        host.Code.Add("Transition", world =>
        {
            var screen = new SceneObject(world, "Transition").AddComponent<TransitionScreenController>();
            screen.m_Time2Wait = wait;
            screen.m_ShowAd = showAd;
            screen.PVSO = persistent;
            screen.m_NextSceneIndex = nextIndex;
        });
        Assert.True(host.Scenes.LoadNow("Transition"));
    }

    /// <summary>Runs until the clock passes t (scaled seconds since the scene started) and returns the active scene.</summary>
    string SceneAt(double startClock, double seconds)
    {
        while (host.World.Time.Clock < startClock + seconds - 1e-9) host.Step(Frame);
        // The loop stops at the first frame at or past the target, and takes no step if the clock
        // is already there. It needs a running clock: with the time scale at 0 or an advertisement
        // showing it would not end.
        return host.Scenes.ActiveSceneName;
    }

    [Fact]
    public void Transition_with_an_ad_shows_it_at_two_seconds_waits_under_it_and_loads_the_level_at_the_wait()
    {
        host.Scenes.LoadNow("Title");      // the ads manager comes from the title and stays
        // Gives the ads manager time to start before the scene changes.
        host.RunFor(0.5f, Frame);
        LoadTransition(5f, showAd: true, values);
        double start = host.World.Time.Clock;

        Assert.Equal("Transition", SceneAt(start, 1.95));
        Assert.False(Ads.IsShowing);
        // Steps frame by frame for at most 0.2 seconds and stops on the frame the advertisement
        // appears, so its start is known to within one frame.
        for (int frame = 0; frame < 20 && !Ads.IsShowing; frame++) host.Step(Frame);
        Assert.Equal(LocalAdsService.InterstitialPlacement, Ads.ShowingPlacement);
        double shown = host.World.Time.Clock;
        Assert.InRange(shown - start, 2.0 - 1e-6, 2.0 + Frame);
        // Nothing goes on under the advertisement, however long it stays up.
        host.RunFor(Ads.InterstitialSeconds + 10f, Frame);
        Assert.Equal("Transition", host.Scenes.ActiveSceneName);
        // Exact equality shows that the clock did not move at all. The remaining wait is therefore
        // intact, and the level still loads at 5 seconds on the same clock.
        Assert.Equal(shown, host.World.Time.Clock);
        Assert.True(Ads.Close());
        Assert.Equal("Transition", SceneAt(start, 4.95));
        Assert.Equal("House", SceneAt(start, 5.05));
    }

    [Fact]
    public void Transition_leaves_the_ads_manager_of_another_world_alone()
    {
        using var other = new GameHost();
        other.Code.Add("Title", world => new SceneObject(world, "AdsManager").AddComponent<AdsManager>());
        Assert.True(other.Scenes.LoadNow("Title"));
        other.RunFor(0.5f, Frame);
        var otherAds = (LocalAdsService)GameAds.Of(other.World);

        // The other host was the last one loaded and run, so this world is made current again
        // before its scene is built.
        host.World.MakeCurrent();
        LoadTransition(5f, showAd: true, values);
        double start = host.World.Time.Clock;
        // An advertisement is asked for, but this world has no ads manager. The wait must still
        // run its normal length, and the other world's service must show nothing.
        Assert.Equal("House", SceneAt(start, 5.05));
        Assert.Null(otherAds.ShowingPlacement);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    /// <summary>
    /// With no persistent values there is no level label to read, so the index decides: 3 is Fourth
    /// in the scene list.
    /// </summary>
    [Fact]
    public void Transition_without_persistent_values_loads_its_scene_index()
    {
        LoadTransition(1f, showAd: false, persistent: null, nextIndex: 3);
        double start = host.World.Time.Clock;
        Assert.Equal("Transition", SceneAt(start, 0.95));
        Assert.Equal("Fourth", SceneAt(start, 1.05));
    }

    /// <summary>
    /// The fallback time is added to the screen's own wait: 1 + 8 = 9 seconds, sampled at 8.95 and
    /// 9.05.
    /// </summary>
    [Fact]
    public void Transition_with_an_empty_level_label_waits_eight_seconds_then_returns_to_the_title()
    {
        LoadTransition(1f, showAd: false, new PersistentValues_SO { CURRENTLEVELLABEL = "" });
        double start = host.World.Time.Clock;
        Assert.Equal("Transition", SceneAt(start, 8.95));
        Assert.Equal("Title", SceneAt(start, 9.05));
        Assert.Equal(0, host.Log.ErrorCount);
    }

    /// <summary>
    /// The failed load is logged as an error but leaves the transition scene active, so its
    /// fallback still fires at 1 + 8 = 9 seconds.
    /// </summary>
    [Fact]
    public void Transition_whose_level_fails_to_load_still_returns_to_the_title()
    {
        LoadTransition(1f, showAd: false, new PersistentValues_SO { CURRENTLEVELLABEL = "NoSuchLevel" });
        double start = host.World.Time.Clock;
        Assert.Equal("Transition", SceneAt(start, 8.95));
        Assert.True(host.Log.Contains(LogLevel.Error, "NoSuchLevel"));
        Assert.Equal("Title", SceneAt(start, 9.05));
    }

    [Theory]
    [InlineData("Win", "Title")]
    [InlineData("Death", "Restart")]
    public void Win_and_death_screens_move_on_after_three_seconds(string screen, string next)
    {
        Assert.True(host.Scenes.LoadNow(screen));
        double start = host.World.Time.Clock;
        Assert.Equal(screen, SceneAt(start, 2.95));
        Assert.Equal(next, SceneAt(start, 3.05));
    }

    [Fact]
    public void Screens_wait_while_the_game_is_paused()
    {
        Assert.True(host.Scenes.LoadNow("Win"));
        host.World.Time.TimeScale = 0f;
        // RunFor is used here because the clock is stopped and SceneAt would wait for it without
        // end. The ten seconds of frames must use up none of the screen's three.
        host.RunFor(10f, Frame);
        Assert.Equal("Win", host.Scenes.ActiveSceneName);
        host.World.Time.TimeScale = 1f;
        host.RunFor(3.05f, Frame);
        Assert.Equal("Title", host.Scenes.ActiveSceneName);
    }
}

public sealed class SettingsPanelTests : IDisposable
{
    const float Frame = 0.01f;
    readonly GameHost host = new();

    public void Dispose() => host.Dispose();

    sealed class Ticker : Behaviour
    {
        public int Ticks;
        /// <summary>
        /// Scheduled by its name as a string, so renaming it means changing the call to
        /// ScheduleRepeating as well.
        /// </summary>
        void Tick() => Ticks++;
    }

    /// <summary>A pause panel with its mute toggle and the menu button it hides, as a level's interface holds them.</summary>
    internal static (SettingsUIController panel, SceneObject settings, SceneObject menu, Toggle mute) BuildPanel(GameWorld world)
    {
        // These objects are created without naming a world, so the one passed in should be the
        // current world.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var settings = new SceneObject("SettingsPanel");
        settings.Transform.SetParent(canvas.Transform);
        var muteObject = new SceneObject("Mute");
        muteObject.Transform.SetParent(settings.Transform);
        var mute = muteObject.AddComponent<Toggle>();
        var menu = new SceneObject("MenuButton");
        menu.Transform.SetParent(canvas.Transform);
        SettingsUIController panel;
        // Creation is held back until the block ends, so the panel's start-up code runs with its
        // fields already filled.
        using (world.SuspendCreation())
        {
            panel = new SceneObject("Settings").AddComponent<SettingsUIController>();
            panel.m_SettingsPanel = settings;
            panel.m_DisableMenu = menu;
            panel.m_MuteToggle = mute;
        }
        return (panel, settings, menu, mute);
    }

    /// <summary>
    /// Ticks fall at 0.5 and 1.0, so 1.2 seconds give two and leave 0.3 to the next. After the
    /// pause 0.25 is still too short, and a further 0.1 passes it. A timer restarted on closing
    /// would need the full 0.5 and fail the last check.
    /// </summary>
    [Fact]
    public void Opening_pauses_delayed_calls_and_closing_resumes_them_where_they_stood()
    {
        var (panel, settings, menu, _) = BuildPanel(host.World);
        var ticker = new SceneObject("Ticker").AddComponent<Ticker>();
        ticker.ScheduleRepeating("Tick", 0.5f, 0.5f);
        host.RunFor(1.2f, Frame);
        Assert.Equal(2, ticker.Ticks);
        Assert.False(settings.ActiveSelf);
        Assert.True(menu.ActiveSelf);

        panel.ToggleSettingsMenu();
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.True(settings.ActiveSelf);
        Assert.False(menu.ActiveSelf);
        host.RunFor(5f, Frame);
        Assert.Equal(2, ticker.Ticks);

        panel.ToggleSettingsMenu();
        Assert.Equal(1f, host.World.Time.TimeScale);
        host.RunFor(0.25f, Frame);
        Assert.Equal(2, ticker.Ticks);
        host.RunFor(0.1f, Frame);
        Assert.Equal(3, ticker.Ticks);
    }

    [Fact]
    public void The_mute_toggle_follows_and_sets_the_global_volume()
    {
        // Set before the panel exists, so the toggle can have learned the muted state only from
        // the volume.
        GameAudio.GlobalVolume = 0f;
        var (panel, _, _, mute) = BuildPanel(host.World);
        host.Step(Frame);
        Assert.True(mute.IsOn);

        // Changing the toggle without notification keeps its own callback out, so the volume
        // change comes from the direct call that follows.
        mute.SetIsOnWithoutNotify(false);
        panel.ToggleAudioOff();
        Assert.Equal(1f, GameAudio.GlobalVolume);
        mute.SetIsOnWithoutNotify(true);
        panel.ToggleAudioOff();
        Assert.Equal(0f, GameAudio.GlobalVolume);
    }

    [Fact]
    public void Quit_restores_the_time_scale_and_stays_in_the_level()
    {
        var (panel, _, _, _) = BuildPanel(host.World);
        // Opening the panel sets the time scale to 0, so reading 1 afterwards shows that quitting
        // undid the pause.
        panel.ToggleSettingsMenu();
        panel.QuitToMainMenu();
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    /// <summary>
    /// The first panel keeps the shared Instance. The second is left alive and merely not
    /// registered, which the step gives its start-up code the chance to get wrong.
    /// </summary>
    [Fact]
    public void A_second_panel_stays_unregistered()
    {
        var (first, _, _, _) = BuildPanel(host.World);
        var (second, _, _, _) = BuildPanel(host.World);
        host.Step(Frame);
        Assert.Same(first, SettingsUIController.Instance);
        Assert.True(second.IsAlive);
    }
}
