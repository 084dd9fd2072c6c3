using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Ads;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Flow;

/// <summary>
/// The whole game from its files: the shipped title, House, win, death and transition
/// scenes through the scene list, worked by their own buttons, at exact frame counts.
/// Steps of 1/64 s keep every sum of frame times exact.
/// </summary>
public sealed class SceneFlowTests : IDisposable
{
    const float Frame = 1f / 64f;
    const int FramesPerSecond = 64;
    readonly GameHost host;

    public SceneFlowTests()
    {
        DataAssets.Reset();
        host = new GameHost(new GameHostOptions { Seed = 11 });
        host.World.MakeCurrent();
        SceneFileSource.Install(host.World);
        host.World.Scenes.LoadScene(0);
        host.Step(Frame);
        Assert.Equal("Title", host.Scenes.ActiveSceneName);
        host.Step(Frame);
    }

    public void Dispose()
    {
        host.Dispose();
        DataAssets.Reset();
    }

    string Scene => host.Scenes.ActiveSceneName;
    LocalAdsService Ads => (LocalAdsService)GameAds.Of(host.World);
    PersistentValues_SO Values => DataAssets.Get<PersistentValues_SO>("persistent_values")!;

    T Widget<T>(string objectName) where T : Component =>
        host.World.FindByName(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}' in {Scene}");

    /// <summary>Frames until the scene changes to the one named (at most a minute), counting the frame that loads it.</summary>
    int FramesUntil(string scene)
    {
        for (int frames = 1; frames <= 60 * FramesPerSecond; frames++)
        {
            host.Step(Frame);
            if (Scene == scene) return frames;
        }
        return -1;
    }

    string Problems() => string.Join("\n", host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));

    /// <summary>The title's buttons as a player presses them: play, the House card, a difficulty, the start button.</summary>
    void ChooseHouseAndStart(int difficulty)
    {
        Widget<Button>("PlayButton").Click();
        Assert.True(host.World.FindByName("LevelSelect")!.ActiveInHierarchy);
        Widget<Button>("HouseCard").Click();
        Assert.Equal("House", Values.CURRENTLEVELLABEL);
        var list = Widget<Dropdown>("Difficulty");
        list.Show();
        list.Pick(difficulty);
        Assert.Equal(difficulty, Values.DIFFICULTY);
        Widget<Button>("StartButton").Click();
        Assert.False(Ads.IsBannerVisible);                // hidden at once, the level a second later
        Assert.Equal(FramesPerSecond, FramesUntil("House"));
    }

    [Fact]
    public void Title_to_House_at_the_middle_difficulty_a_win_back_to_the_title_then_a_death_and_the_restart()
    {
        host.RunFor(0.5f, Frame);                        // the ads service starts and loads
        Assert.True(Ads.IsBannerVisible, Problems());
        ChooseHouseAndStart(difficulty: 1);
        host.RunFor(0.25f, Frame);
        var rules = HideAndSeekGameTemplate.Instance!;
        Assert.Equal(1, rules.DifficultyLevel);
        Assert.Equal("Find the three fuses", rules.currentObjectiveDescription);
        Assert.All(rules.patrollingEnemies, hunter => Assert.True(hunter!.ActiveInHierarchy));

        // Winning: the win screen at the end of the frame, the title three seconds after the screen's first frame.
        GameManagerController.Instance!.WinGame();
        Assert.Equal(1, FramesUntil("Win"));
        Assert.Equal(3 * FramesPerSecond + 1, FramesUntil("Title"));
        host.Step(Frame);
        Assert.Equal(1, Widget<Dropdown>("Difficulty").Value);  // the choice of this run is shown again
        Assert.StartsWith("Hunted", Widget<Text>("DifficultyText").Content);
        Assert.True(Ads.IsBannerVisible);

        // Dying: the death screen, index 1 (the transition with its advertisement), and House again.
        ChooseHouseAndStart(difficulty: 1);
        host.RunFor(0.5f, Frame);
        GameManagerController.Instance!.ResetGame();
        Assert.Equal(1, FramesUntil("Death"));
        Assert.Equal(3 * FramesPerSecond + 1, FramesUntil("Transition"));
        Assert.Equal("Transition", host.Scenes.SceneList[1]);
        host.RunFor(2f + Frame, Frame);
        Assert.Equal(LocalAdsService.InterstitialPlacement, Ads.ShowingPlacement);
        // The transition waits under the advertisement; House comes the second after it closes.
        host.RunFor(Ads.InterstitialSeconds + 5f, Frame);
        Assert.Equal("Transition", Scene);
        Assert.True(Ads.Close());
        Assert.Equal(FramesPerSecond, FramesUntil("House"));
        host.Step(Frame);
        Assert.Equal(1, HideAndSeekGameTemplate.Instance!.DifficultyLevel);
        Assert.Single(host.World.Objects, o => o.GetComponent<AdsManager>() != null);
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.DoesNotContain(host.Log.Entries, entry => entry.Message.Contains("AlreadyShowing"));
    }

    [Fact]
    public void The_interval_advertisement_stops_the_level_and_its_clock_until_it_is_closed()
    {
        host.RunFor(0.5f, Frame);
        ChooseHouseAndStart(difficulty: 0);             // the calm house shows an interstitial every three minutes
        for (int frame = 0; frame < 70 * FramesPerSecond && !Ads.IsShowing; frame++) host.Step(Frame);
        Assert.True(Ads.IsShowing, Problems());
        double shownAt = host.World.Time.Clock;
        host.RunFor(100f, Frame);                        // nobody closes it for a long while
        Assert.Equal(shownAt, host.World.Time.Clock);
        Assert.True(Ads.Close());
        Assert.Equal(1f, host.World.Time.TimeScale);

        // The next one comes three minutes of play after the first, not after the time it was up.
        host.RunFor(175f, Frame);
        Assert.False(Ads.IsShowing);
        host.RunFor(10f, Frame);
        Assert.True(Ads.IsShowing);
        Assert.DoesNotContain(host.Log.Entries, entry => entry.Message.Contains("AlreadyShowing"));
    }

    sealed class NoBrowser : IWebLinkOpener
    {
        public bool Open(string absoluteAddress) => false;
    }

    [Fact]
    public void The_title_says_when_a_page_cannot_be_opened_names_the_sound_state_and_quits()
    {
        host.World.SetService(new WebLinks(host.Log, new NoBrowser()));
        var message = Widget<Text>("LinkMessage");
        foreach (var page in new[] { "MoreGames", "Featured", "Support" })
        {
            message.Content = "";
            Widget<Button>(page).Click();
            Assert.Equal(TitlesGUIController.LinkFailedMessage, message.Content);
        }
        host.RunFor(4f + Frame, Frame);
        Assert.Equal("", message.Content);

        var sound = Widget<Button>("MuteLabel");
        Assert.Equal("Sound: on", sound.Label);
        sound.Click();
        Assert.Equal(("Sound: off", 0f), (sound.Label, GameAudio.GlobalVolume));
        sound.Click();
        Assert.Equal(("Sound: on", 1f), (sound.Label, GameAudio.GlobalVolume));

        Assert.False(GameQuit.Of(host.World).Requested);
        Widget<Button>("QuitButton").Click();
        Assert.True(GameQuit.Of(host.World).Requested);
    }

    [Fact]
    public void The_title_mute_button_and_a_level_settings_panel_share_the_global_volume()
    {
        var muteButton = Widget<MainTitlesMuteButtonController>("MuteButton");
        Widget<Button>("MuteLabel").Click();
        Assert.Equal(0f, GameAudio.GlobalVolume);
        Assert.Equal(muteButton.m_MuteButtonOnColor, Widget<Image>("MuteButton").Color);

        ChooseHouseAndStart(difficulty: 0);
        var (panel, _, _, toggle) = Screens.SettingsPanelTests.BuildPanel(host.World);
        toggle.OnValueChanged.AddListener(panel.ToggleAudioOff);
        host.RunFor(0.25f, Frame);
        Assert.All(HideAndSeekGameTemplate.Instance!.patrollingEnemies, hunter => Assert.False(hunter!.ActiveInHierarchy)); // the calm night
        Assert.True(toggle.IsOn);                        // the panel shows the title's mute
        panel.ToggleSettingsMenu();
        toggle.Click();
        Assert.Equal(1f, GameAudio.GlobalVolume);
        panel.ToggleSettingsMenu();

        GameManagerController.Instance!.QuitToMenu();
        Assert.Equal(1, FramesUntil("Title"));
        host.Step(Frame);
        muteButton = Widget<MainTitlesMuteButtonController>("MuteButton");
        Assert.False(muteButton.IsAudioMuted);
        Assert.Equal(muteButton.m_MuteButtonOffColor, Widget<Image>("MuteButton").Color);
        Widget<Button>("MuteLabel").Click();
        Assert.Equal(0f, GameAudio.GlobalVolume);
    }

    [Fact]
    public void The_pause_panel_holds_the_level_start_until_it_closes()
    {
        ChooseHouseAndStart(difficulty: 1);
        var game = GameManagerController.Instance!;
        game.SettingsMenuButton();                       // paused before the level's first delayed call
        host.RunFor(5f, Frame);
        var rules = HideAndSeekGameTemplate.Instance!;
        var hunter = rules.patrollingEnemies[0]!;
        var hunterAt = hunter.Transform.Position;
        Assert.True(rules.IsScheduled("SetGame"));
        Assert.Equal("", rules.currentObjectiveDescription);
        host.RunFor(5f, Frame);
        Assert.Equal(hunterAt, hunter.Transform.Position);

        game.SettingsMenuButton();
        host.RunFor(3 * Frame, Frame);                   // 0.047 s of the 0.05
        Assert.True(rules.IsScheduled("SetGame"));
        host.Step(Frame);
        Assert.Equal("Find the three fuses", rules.currentObjectiveDescription);
        host.RunFor(1f, Frame);
        Assert.NotEqual(hunterAt, hunter.Transform.Position);
    }
}
