/*
 * Drives LocalAdsService through a GameHost in fixed steps of 0.01 s and checks which answers its
 * listeners get and on which frame. Requests such as Load and Show are queued by the test, and
 * their answers arrive while the host steps, so a test has to run frames before it looks at the
 * result. The order of calls is Initialize, Load, Show, Close, with enough frames between them for
 * initialising, loading and the countdown. The second test class checks how a full-screen
 * advertisement stops the game's time scale and gives it back.
 */
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Services;

public class LocalAdsServiceTests
{
    /// <summary>
    /// The expected frame numbers depend on this step: RunFor(0.05f, Frame) is five frames and
    /// RunFor(0.3f, Frame) is thirty.
    /// </summary>
    const float Frame = 0.01f;

    sealed class Recorder : IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Has to be set before the first callback, because Write reads the frame count from it.
        /// Make does so in the initialiser.
        /// </summary>
        public GameWorld World = null!;
        /// <summary>
        /// The frame number in front lets a test check when an answer came and not just that it
        /// came.
        /// </summary>
        void Write(string line) => Heard.Add($"{World.Time.FrameCount}: {line}");
        public void OnInitializationComplete() => Write("init");
        public void OnInitializationFailed(AdsInitializationError error, string message) => Write($"init failed {error} {message}");
        public void OnZorvaAdsAdLoaded(string placementId) => Write($"loaded {placementId}");
        public void OnZorvaAdsFailedToLoad(string placementId, AdsLoadError error, string message) => Write($"load failed {placementId} {error} {message}");
        public void OnZorvaAdsShowFailure(string placementId, AdsShowError error, string message) => Write($"show failed {placementId} {error} {message}");
        public void OnZorvaAdsShowStart(string placementId) => Write($"start {placementId}");
        public void OnZorvaAdsShowClick(string placementId) => Write($"click {placementId}");
        public void OnZorvaAdsShowComplete(string placementId, AdsShowCompletionState state) => Write($"complete {placementId} {state}");
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The service is fetched from the
    /// static GameAds after the host is built, and the cast throws if another implementation is
    /// installed.
    /// </summary>
    static (GameHost host, LocalAdsService ads, Recorder recorder) Make()
    {
        var host = new GameHost();
        var ads = (LocalAdsService)GameAds.Service;
        return (host, ads, new Recorder { World = host.World });
    }

    [Fact]
    public void Answers_come_on_later_frames_in_request_order()
    {
        var (host, ads, recorder) = Make();
        // This declares a real local named _, not a discard, so the host is disposed when the test
        // ends.
        using var _ = host;
        ads.Initialize("5512001", testMode: true, recorder);
        ads.Load(LocalAdsService.InterstitialPlacement, recorder); // too early: not initialised
        // Not even the refusal is delivered inside the Load call; it waits for the next frame.
        Assert.Empty(recorder.Heard);
        host.RunFor(0.05f, Frame);
        Assert.True(ads.IsInitialized);
        Assert.Equal(("5512001", true), (ads.GameId, ads.TestMode));
        // The refusal of the early load overtakes the initialisation asked before it, because a
        // refusal takes one frame and initialising takes until frame 3.
        Assert.Equal(new[] { "1: load failed Interstitial_Android InitializeFailed the ads service is not initialised", "3: init" }, recorder.Heard);

        recorder.Heard.Clear();
        ads.Load(LocalAdsService.InterstitialPlacement, recorder);
        ads.Load("Video_iOS", recorder);
        host.RunFor(0.3f, Frame);
        // Both loads are asked on frame 5. The unknown placement is refused on frame 6, while the
        // real one takes 25 frames and is answered on frame 30.
        Assert.Equal(new[] { "6: load failed Video_iOS InvalidArgument no placement 'Video_iOS'", "30: loaded Interstitial_Android" }, recorder.Heard);
    }

    [Fact]
    public void A_load_asked_in_the_long_frame_that_finishes_initialisation_is_served()
    {
        var (host, ads, recorder) = Make();
        using var _ = host;
        ads.Initialize("5512001", testMode: true, recorder);
        var asker = new SceneObject("Asker").AddComponent<LoadAsker>();
        asker.Ads = ads;
        asker.Listener = recorder;
        // The load is asked during this step, when initialisation has been requested but not yet
        // announced. It has to be judged after the initialisation is finished, or it would be
        // refused as too early.
        host.Step(0.1f);                     // a slow first frame passes the initialisation time
        host.RunFor(0.3f, Frame);
        // The load is asked on frame 1 and takes the same 25 frames as in a normal run, so it is
        // answered on frame 26. The long step does not shorten it.
        Assert.Equal(new[] { "1: init", "26: loaded Interstitial_Android" }, recorder.Heard);
    }

    /// <summary>Asks for a load from inside the frame, before the service's own step answers.</summary>
    sealed class LoadAsker : Behaviour
    {
        public LocalAdsService Ads = null!;
        public IAdsLoadListener Listener = null!;
        bool asked;

        protected internal override void OnFrame()
        {
            // OnFrame runs again on later frames, and without this flag each of them would ask for
            // another load and add lines to the record.
            if (asked) return;
            asked = true;
            Ads.Load(LocalAdsService.InterstitialPlacement, Listener);
        }
    }

    [Fact]
    public void A_show_runs_until_closed_and_needs_a_new_load_after()
    {
        var (host, ads, recorder) = Make();
        using var _ = host;
        ads.InterstitialSeconds = 0.5f;
        ads.Initialize("1", false, recorder);
        host.RunFor(0.05f, Frame);
        ads.Load(LocalAdsService.InterstitialPlacement, recorder);
        host.RunFor(0.3f, Frame);
        // Drops the lines for initialising and loading, so that the list at the end holds the show
        // alone.
        recorder.Heard.Clear();

        long asked = host.World.Time.FrameCount;
        ads.Show(LocalAdsService.InterstitialPlacement, recorder);
        // The rewarded placement was not loaded either, yet the expected answer is AlreadyShowing:
        // a running show is checked before readiness.
        ads.Show(LocalAdsService.RewardedPlacement, recorder);
        host.Step(Frame);
        Assert.True(ads.IsShowing);
        Assert.Equal(LocalAdsService.InterstitialPlacement, ads.ShowingPlacement);
        ads.Click();
        Assert.False(ads.Close()); // not yet closable
        // The countdown of 0.5 s takes the 50 frames that follow, which works with a time scale of
        // zero only if the service counts unscaled time.
        host.World.Time.TimeScale = 0; // a paused game still counts down and gets answers
        host.RunFor(0.5f, Frame);
        Assert.Equal(0f, ads.SecondsUntilClosable);
        Assert.True(ads.Close());
        Assert.False(ads.IsShowing);
        // The earlier show used up the loaded advertisement, so this one is refused as NotReady on
        // the next frame.
        ads.Show(LocalAdsService.InterstitialPlacement, recorder);
        host.Step(Frame);
        // One frame was stepped after the request and fifty more during the countdown, which makes
        // 51. The show refused afterwards needs one more step and so lands on closed + 1.
        long closed = asked + 51; // a click and a close answer at once: they are the player's doing
        Assert.Equal(new[]
        {
            $"{asked + 1}: start Interstitial_Android",
            $"{asked + 1}: show failed Rewarded_Android AlreadyShowing 'Interstitial_Android' is still showing",
            $"{asked + 1}: click Interstitial_Android",
            $"{closed}: complete Interstitial_Android Completed",
            $"{closed + 1}: show failed Interstitial_Android NotReady placement 'Interstitial_Android' is not loaded",
        }, recorder.Heard);
    }

    [Fact]
    public void Provoked_failures_reach_the_listener()
    {
        var (host, ads, recorder) = Make();
        using var _ = host;
        // Applies to one attempt: the third Initialize below succeeds without the failure being
        // cleared. The second fails for its own reason, the letter in "12a".
        ads.FailNextInitialization(AdsInitializationError.InternalError, "no service");
        ads.Initialize("1", true, recorder);
        host.RunFor(0.05f, Frame);
        Assert.False(ads.IsInitialized);
        ads.Initialize("12a", true, recorder);
        host.RunFor(0.05f, Frame);
        ads.Initialize("1", true, recorder);
        host.RunFor(0.05f, Frame);
        ads.FailLoads(LocalAdsService.RewardedPlacement, AdsLoadError.NoFill, "nothing to show");
        // The interstitial is not loaded in this test, and the expected answer is still the
        // provoked error and not NotReady.
        ads.FailShows(LocalAdsService.InterstitialPlacement, AdsShowError.VideoPlayerError, "codec");
        ads.Load(LocalAdsService.RewardedPlacement, recorder);
        ads.Show(LocalAdsService.InterstitialPlacement, recorder);
        host.RunFor(0.3f, Frame);
        // The show failure comes before the load failure although the load was asked first, so a
        // provoked load failure is not answered as quickly as a show failure. The frame number is
        // cut off at the first colon: "3: init" becomes "init".
        Assert.Equal(new[]
        {
            "init failed InternalError no service",
            "init failed InvalidArgument the game identifier '12a' is not a string of digits",
            "init",
            "show failed Interstitial_Android VideoPlayerError codec",
            "load failed Rewarded_Android NoFill nothing to show",
        }, recorder.Heard.Select(line => line[(line.IndexOf(':') + 2)..]));
    }

    [Fact]
    public void The_banner_shows_where_asked_once_initialised_and_hides()
    {
        var (host, ads, recorder) = Make();
        using var _ = host;
        ads.SetBannerPosition(BannerPosition.TopCenter);
        // Asked before initialisation, the banner is remembered and not refused. It appears once
        // the service is ready, without a second call.
        ads.ShowBanner(LocalAdsService.BannerPlacement);
        Assert.False(ads.IsBannerVisible);
        ads.Initialize("1", true, recorder);
        host.RunFor(0.05f, Frame);
        Assert.True(ads.IsBannerVisible);
        Assert.Equal(BannerPosition.TopCenter, ads.BannerPosition);
        ads.HideBanner();
        Assert.False(ads.IsBannerVisible);
        // A placement of the wrong kind leaves the banner hidden and is reported in the log, since
        // no listener is passed to ShowBanner.
        ads.ShowBanner(LocalAdsService.InterstitialPlacement);
        Assert.False(ads.IsBannerVisible);
        Assert.True(host.Log.Contains(LogLevel.Warning, "'Interstitial_Android' is not a banner placement"));
    }

    /// <summary>
    /// Fails inside the success callback, the point where an escaping exception would otherwise
    /// break the host's frame.
    /// </summary>
    sealed class Throwing : IAdsInitializationListener
    {
        public void OnInitializationComplete() => throw new InvalidOperationException("listener bug");
        public void OnInitializationFailed(AdsInitializationError error, string message) { }
    }

    [Fact]
    public void A_throwing_listener_is_logged()
    {
        var (host, ads, _) = Make();
        using var _ = host;
        ads.Initialize("1", true, new Throwing());
        host.RunFor(0.05f, Frame);
        Assert.True(host.Log.Contains(LogLevel.Error, "Ads listener failed: InvalidOperationException: listener bug"));
        // The state must not depend on the listener: the service counts as initialised even though
        // the callback that announced it threw.
        Assert.True(ads.IsInitialized);
    }
}

public class LocalAdsServicePauseTests
{
    const float Frame = 0.01f;

    /// <summary>
    /// The callbacks are empty because these tests look at the game's clock and not at the answers.
    /// </summary>
    sealed class Listener : IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
    {
        public void OnInitializationComplete() { }
        public void OnInitializationFailed(AdsInitializationError error, string message) { }
        public void OnZorvaAdsAdLoaded(string placementId) { }
        public void OnZorvaAdsFailedToLoad(string placementId, AdsLoadError error, string message) { }
        public void OnZorvaAdsShowFailure(string placementId, AdsShowError error, string message) { }
        public void OnZorvaAdsShowStart(string placementId) { }
        public void OnZorvaAdsShowClick(string placementId) { }
        public void OnZorvaAdsShowComplete(string placementId, AdsShowCompletionState state) { }
    }

    [Theory]
    [InlineData(1f, null, 1f)]     // running game: stands still under the ad, runs again after it
    [InlineData(0f, null, 0f)]     // shown over the pause panel: still paused after it
    [InlineData(0.5f, null, 0.5f)] // slowed down: the same speed after it
    [InlineData(0f, 1f, 1f)]       // let go by the game while the ad was up (back to the menu): runs after it
    public void The_game_stands_still_under_a_full_screen_advertisement_and_resumes_as_it_was(float before, float? setDuring, float after)
    {
        using var host = new GameHost();
        var ads = (LocalAdsService)GameAds.Service;
        var listener = new Listener();
        // Short enough to run out within the 50 frames below, so that Close is allowed by then.
        ads.InterstitialSeconds = 0.1f;
        ads.Initialize("5512001", testMode: true, listener);
        host.RunFor(0.05f, Frame);
        ads.Load(LocalAdsService.InterstitialPlacement, listener);
        host.RunFor(0.3f, Frame);
        host.World.Time.TimeScale = before;

        ads.Show(LocalAdsService.InterstitialPlacement, listener);
        // Matches when a value was given. In the last case the scale is 0 before the show and the
        // game sets it to 1 during it, so closing must bring back 1 and not the older 0.
        if (setDuring is { } value)
        {
            host.World.Time.TimeScale = value;
            host.Step(Frame); // the service takes the game back at the end of this frame
        }
        // Read after the extra step, because the game's own setting may let scaled time pass in
        // that one frame. From here on the clock must stand still.
        double clock = host.World.Time.Clock;
        host.RunFor(0.5f, Frame);
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.Equal(clock, host.World.Time.Clock); // no scaled time passed under the ad

        Assert.True(ads.Close());
        Assert.Equal(after, host.World.Time.TimeScale);
    }
}
