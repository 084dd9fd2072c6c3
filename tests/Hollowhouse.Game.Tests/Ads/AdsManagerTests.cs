using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Ads;

namespace Hollowhouse.Game.Tests.Ads;

public sealed class AdsManagerTests : IDisposable
{
    const float Frame = 0.01f;
    readonly GameHost host = new();
    readonly List<string> lines = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    readonly AdsManager.DebugEvent listener;

    public AdsManagerTests()
    {
        listener = msg => lines.Add(msg);
        AdsManager.OnDebugLog += listener;
        // The order counts: LoadScene(0) further down means "Title".
        host.Scenes.SceneList.AddRange(new[] { "Title", "House" });
        host.Code.Add("Title", world => new SceneObject(world, "AdsManager").AddComponent<AdsManager>());
        // This scene has no ads manager of its own, so one found after loading it must have come
        // from "Title".
        host.Code.Add("House", world => new SceneObject(world, "GameManager"));
    }

    public void Dispose()
    {
        // The event is static and outlives the host; a listener left behind would go on collecting
        // messages from later tests.
        AdsManager.OnDebugLog -= listener;
        host.Dispose();
    }

    LocalAdsService Ads => (LocalAdsService)GameAds.Service;
    /// <summary>
    /// Reads the expected identifier from the shipped settings, so the tests need not repeat the
    /// numbers.
    /// </summary>
    static string SettingsId(AdsManager.PROJECTNAME project) => AdsSettings.Load(AdsSettings.DefaultPath, new Log()).GameIdFor(project);

    [Fact]
    public void First_frame_initialises_then_loads_both_full_screen_placements()
    {
        host.Scenes.LoadNow("Title");
        // Half a second is 50 frames, enough for initialisation and then both loads to report
        // back. The loads follow by themselves, with no call from the test.
        host.RunFor(0.5f, Frame);
        Assert.Equal(new[]
        {
            $"{Ads.PlatformName} supported by Advertisement",
            "Init Success",
            "Load Success: Interstitial_Android",
            "Load Success: Rewarded_Android",
        }, lines);
        Assert.True(AdsManager.Instance!.AdvertisementWasInitialized());
        Assert.True(Ads.TestMode);
        Assert.True(host.Log.Contains(LogLevel.Info, "Init Success")); // also in the debug log
    }

    [Fact]
    public void Shows_are_logged_start_click_complete_and_a_show_without_load_fails()
    {
        host.Scenes.LoadNow("Title");
        host.RunFor(0.5f, Frame);
        // Drops the start-up messages so that the comparison below covers the shows alone.
        lines.Clear();
        var manager = AdsManager.Instance!;
        // Shortened so that the 0.3 seconds run below go past the end of the ad. Closing it then
        // counts as completed.
        Ads.RewardedSeconds = 0.2f;
        manager.ShowRewardedAd();
        host.Step(Frame);
        Ads.Click();
        host.RunFor(0.3f, Frame);
        Assert.True(Ads.Close());
        // The first show used up the loaded ad, so this one fails as not ready.
        manager.ShowRewardedAd(); // nothing reloads after a show: the callers do
        host.Step(Frame);
        Assert.Equal(new[]
        {
            "OnZorvaAdsShowStart: Rewarded_Android",
            "OnZorvaAdsShowClick: Rewarded_Android",
            "OnZorvaAdsShowComplete: [Completed]: Rewarded_Android",
            "OnZorvaAdsShowFailure: [NotReady]: placement 'Rewarded_Android' is not loaded",
        }, lines);
    }

    [Fact]
    public void Failures_are_logged_with_the_fixed_texts_and_nothing_else_happens()
    {
        // Both failures are set before the scene loads, because the manager starts initialising in
        // its first frames.
        Ads.FailNextInitialization(AdsInitializationError.InternalError, "service down");
        Ads.FailLoads("Interstitial_Android", AdsLoadError.NoFill, "no advertisement");
        host.Scenes.LoadNow("Title");
        host.RunFor(0.5f, Frame);
        Assert.Contains("Init Failed: [InternalError]: service down", lines);
        // Loads are still tried after a failed initialisation, and fail for that reason and not
        // yet for the missing fill.
        Assert.Contains("Load Failed: [InitializeFailed:Interstitial_Android] the ads service is not initialised", lines);

        lines.Clear();
        var manager = AdsManager.Instance!;
        Assert.False(manager.AdvertisementWasInitialized());
        // The initialisation failure was good for one attempt, so this one succeeds. The
        // interstitial's load failure is still set and now shows its own error, while the rewarded
        // placement loads.
        manager.Initialize(); // as the game manager does at a level start
        host.RunFor(0.1f, Frame);
        manager.LoadAds();
        host.RunFor(0.5f, Frame);
        Assert.Equal(new[]
        {
            $"{Ads.PlatformName} supported by Advertisement",
            "Init Success",
            "Load Failed: [NoFill:Interstitial_Android] no advertisement",
            "Load Success: Rewarded_Android",
        }, lines);
    }

    [Fact]
    public void Loading_the_title_again_keeps_the_first_manager_with_its_state()
    {
        host.Scenes.LoadNow("Title");
        host.Step(Frame);
        var first = AdsManager.Instance!;
        // The identifier and the banner flag mark this instance, so a fresh manager with default
        // state could not pass the checks at the end.
        first.OnGameIDFieldChanged("777");
        first.SetBannerDisplay(true);
        host.Scenes.LoadScene("House");
        host.Step(Frame);
        Assert.Same(first, AdsManager.Instance);
        Assert.False(first.SceneObject.IsDestroyed); // kept across the load

        // The title's code builds another AdsManager object. It has to be gone after a few frames,
        // leaving the first one with its state.
        host.Scenes.LoadScene(0);
        host.RunFrames(3, Frame);
        Assert.Same(first, AdsManager.Instance);
        Assert.Single(host.World.Objects, o => o.Name == "AdsManager");
        Assert.Equal("777", first.GameId);
        Assert.True(first.BannerShown);
    }

    [Fact]
    public void Banner_shows_with_its_position_each_time_and_toggles_off()
    {
        host.Scenes.LoadNow("Title");
        host.RunFor(0.1f, Frame);
        var manager = AdsManager.Instance!;
        // Moves the banner behind the manager's back before each show. Ending at BottomCenter
        // proves that the manager sets its own position every time, even when the banner is
        // already visible.
        Ads.SetBannerPosition(BannerPosition.TopLeft);
        manager.SetBannerDisplay(true);
        Ads.SetBannerPosition(BannerPosition.TopLeft);
        manager.SetBannerDisplay(true);
        Assert.Equal(2, Ads.BannerShowCount);
        Assert.Equal(BannerPosition.BottomCenter, Ads.BannerPosition);
        Assert.True(Ads.IsBannerVisible);
        // ToggleBanner goes by the current state: the first call hides the banner and the second
        // shows it again.
        manager.ToggleBanner();
        Assert.False(Ads.IsBannerVisible);
        Assert.False(manager.BannerShown);
        manager.ToggleBanner();
        Assert.True(Ads.IsBannerVisible);
    }

    [Fact]
    public void A_scene_file_places_the_banner()
    {
        // A fresh name in the temp folder keeps parallel or repeated runs from meeting each
        // other's files.
        string root = Path.Combine(Path.GetTempPath(), $"ads-scene-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "scenes.json"), "{ \"scenes\": [\"Banner\"] }");
        File.WriteAllText(Path.Combine(root, "scenes", "Banner.scene.json"),
            "{ \"name\": \"Banner\", \"objects\": [ { \"name\": \"AdsManager\", \"components\": [ { \"type\": \"AdsManager\", \"bannerPosition\": \"TopCenter\" } ] } ] }");
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder.
            using var fileHost = new GameHost();
            SceneFileSource.Install(fileHost.World, root);
            // On failure the assertion prints the host's log, which is where a problem with the
            // scene file would be explained.
            Assert.True(fileHost.Scenes.LoadNow("Banner"), string.Join("\n", fileHost.Log.Entries.Select(entry => entry.Message)));
            fileHost.Step(Frame);
            AdsManager.Instance!.SetBannerDisplay(true);
            // Asks for the service by world, since this class's own host is open at the same time.
            Assert.Equal(BannerPosition.TopCenter, ((LocalAdsService)GameAds.Of(fileHost.World)).BannerPosition);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Theory]
    [InlineData(AdsManager.PROJECTNAME.ASHGROVE_CHASE, AdsManager.PROJECTNAME.ASHGROVE_CHASE)]
    [InlineData(AdsManager.PROJECTNAME.HOLLOWFEN_DEPTHS, AdsManager.PROJECTNAME.HOLLOWFEN_DEPTHS)] // value 0 overrides the field's default
    [InlineData((AdsManager.PROJECTNAME)9, AdsManager.PROJECTNAME.GLOOMYARD_FIELDS)]           // no such project: the default stays
    public void The_project_selects_the_game_identifier(AdsManager.PROJECTNAME project, AdsManager.PROJECTNAME expected)
    {
        // Project and test mode are set while creation is suspended and before any frame runs, so
        // initialisation starts with these values and not with the defaults.
        using (host.World.SuspendCreation())
        {
            var manager = new SceneObject("AdsManager").AddComponent<AdsManager>();
            manager.projectName = project;
            manager.ToggleTestMode(false);
        }
        host.RunFor(0.1f, Frame);
        // Comparing with the settings entry of the expected project shows that the unknown value 9
        // falls back to the default project's identifier.
        Assert.Equal(SettingsId(expected), Ads.GameId);
        Assert.Matches("^[0-9]+$", Ads.GameId);
        Assert.False(Ads.TestMode);
    }

    [Theory]
    [InlineData("{ \"gameIds\": { \"HOLLOWFEN_DEPTHS\": \"1\", ", "not valid JSON at line 1")]
    [InlineData("{ \"ids\": {} }", "expected an object with a \"gameIds\" object")]
    [InlineData("{ \"gameIds\": { \"HOLLOWFEN_DEPTHS\": 12, \"MIRETOWN_RUN\": \"2\", \"GLOOMYARD_FIELDS\": \"3\", \"ASHGROVE_CHASE\": \"4\" } }", "gameIds.HOLLOWFEN_DEPTHS should be a string of digits, found 12")]
    [InlineData("{ \"gameIds\": { \"HOLLOWFEN_DEPTHS\": \"1\", \"MIRETOWN_RUN\": \"2\", \"GLOOMYARD_FIELDS\": \"3\" } }", "gameIds.ASHGROVE_CHASE is missing")]
    public void A_broken_settings_file_is_reported_with_file_and_place(string content, string expected)
    {
        // The rows cover broken JSON, a missing "gameIds" object, a number where a string belongs,
        // and a missing project. Load does not throw for any of them; it logs an error naming the
        // file and the faulty entry.
        string path = Path.Combine(Path.GetTempPath(), $"ads-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, content);
        try
        {
            var log = new Log();
            var settings = AdsSettings.Load(path, log);
            Assert.True(log.Contains(LogLevel.Error, $"Ads settings '{path}'"));
            Assert.True(log.Contains(LogLevel.Error, expected));
            // Applies to the row with the number 12: the rejected entry reads as an empty
            // identifier and not as "12".
            if (expected.Contains("HOLLOWFEN")) Assert.Equal("", settings.GameIdFor(AdsManager.PROJECTNAME.HOLLOWFEN_DEPTHS));
        }
        finally { File.Delete(path); }
        // The file has just been deleted, so the same path now tests an absent file: an error is
        // logged and lookups give an empty string.
        var missing = AdsSettings.Load(path, host.Log);
        Assert.Equal("", missing.GameIdFor(AdsManager.PROJECTNAME.MIRETOWN_RUN));
        Assert.True(host.Log.Contains(LogLevel.Error, "cannot be read"));
    }

    [Fact]
    public void The_shipped_settings_hold_an_identifier_for_every_project()
    {
        var log = new Log();
        var settings = AdsSettings.Load(AdsSettings.DefaultPath, log);
        Assert.Equal(0, log.ErrorCount);
        // Goes through the enum itself, so a project added without an identifier in the settings
        // fails here.
        foreach (var project in Enum.GetValues<AdsManager.PROJECTNAME>()) Assert.Matches("^[0-9]+$", settings.GameIdFor(project));
    }
}
