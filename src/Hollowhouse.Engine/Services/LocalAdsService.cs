using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Services;

/// <summary>
/// A local stand-in for the ads service: no network, no SDK. It knows the placements
/// "Banner_Android", "Interstitial_Android" and "Rewarded_Android", initialises after
/// <see cref="InitializeSeconds"/>, loads after <see cref="LoadSeconds"/> and answers on
/// later frames of its world (unscaled time, so a paused game still gets its answers).
/// A shown full-screen advertisement stays up until <see cref="Close"/> once
/// <see cref="SecondsUntilClosable"/> reached 0; the window draws it as a test card and the
/// banner where <see cref="BannerPosition"/> says. As on a phone, the game stands still
/// under a full-screen advertisement: the time scale is 0 from the show until the close,
/// then back to what it was. Tests provoke failures with the Fail methods. A shown
/// placement must be loaded again before the next show.
/// </summary>
public sealed class LocalAdsService : IAdsService, IWorldSystem
{
    public const string BannerPlacement = "Banner_Android";
    public const string InterstitialPlacement = "Interstitial_Android";
    public const string RewardedPlacement = "Rewarded_Android";

    enum AnswerKind { InitializationComplete, InitializationFailed, Loaded, LoadFailed, ShowStart, ShowFailure }

    struct Answer
    {
        public AnswerKind Kind;
        public double Due;
        public long AskedInFrame;
        public string Placement;
        public object Listener;
        public int Error;
        public string Message;
    }

    readonly GameWorld world;
    readonly List<Answer> answers = new();   // in due order
    readonly List<Answer> dueAnswers = new();
    // Room for the three known placements: the first one loaded grows nothing in play.
    readonly HashSet<string> loaded = new(3, StringComparer.Ordinal);
    readonly HashSet<string> loading = new(3, StringComparer.Ordinal);
    readonly Dictionary<string, (AdsLoadError error, string message)> loadFailures = new(StringComparer.Ordinal);
    readonly Dictionary<string, (AdsShowError error, string message)> showFailures = new(StringComparer.Ordinal);
    (AdsInitializationError error, string message)? initializationFailure;
    IAdsShowListener? showListener;
    double closableAt;
    float timeScaleUnderAd = 1f;

    public LocalAdsService(GameWorld world)
    {
        this.world = world;
        world.AddLateSystem(this);
    }

    public int Order => 200;

    public float InitializeSeconds { get; set; } = 0.03f;
    public float LoadSeconds { get; set; } = 0.25f;
    public float InterstitialSeconds { get; set; } = 3f;
    public float RewardedSeconds { get; set; } = 10f;

    public bool IsSupported => true;
    public string PlatformName => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
    /// <summary>
    /// Initialised once its time has passed, even if the answer is still to be delivered this
    /// frame: a request made in the same long frame as the answer must not be refused.
    /// </summary>
    public bool IsInitialized
    {
        get => initialized || (initializationDoneAt is { } at && at <= world.Time.UnscaledClock + Scheduler.Tolerance && initializationAskedFrame < world.Time.FrameCount);
        private set => initialized = value;
    }
    bool initialized;
    double? initializationDoneAt;
    long initializationAskedFrame;
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    public IReadOnlyCollection<string> LoadedPlacements => loaded;

    // What the window draws.
    public bool IsBannerVisible => bannerRequested && IsInitialized;
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;
    public int BannerShowCount { get; private set; }
    public string? ShowingPlacement { get; private set; }
    public bool IsShowing => ShowingPlacement != null;
    public float SecondsUntilClosable => IsShowing ? (float)Math.Max(0, closableAt - world.Time.UnscaledClock) : 0;
    bool bannerRequested;

    static bool IsKnown(string placementId) =>
        placementId is BannerPlacement or InterstitialPlacement or RewardedPlacement;

    // ---- requests -------------------------------------------------------------------------

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        if (initializationFailure is { } failure)
        {
            initializationFailure = null;
            Queue(AnswerKind.InitializationFailed, InitializeSeconds, "", listener, (int)failure.error, failure.message);
            return;
        }
        if (GameId.Length == 0 || !GameId.All(char.IsAsciiDigit))
        {
            Queue(AnswerKind.InitializationFailed, InitializeSeconds, "", listener, (int)AdsInitializationError.InvalidArgument, $"the game identifier '{GameId}' is not a string of digits");
            return;
        }
        if (!IsInitialized)
        {
            initializationDoneAt = world.Time.UnscaledClock + InitializeSeconds;
            initializationAskedFrame = world.Time.FrameCount;
        }
        Queue(AnswerKind.InitializationComplete, IsInitialized ? 0 : InitializeSeconds, "", listener, 0, "");
    }

    public void Load(string placementId, IAdsLoadListener listener)
    {
        if (!IsInitialized)
            Queue(AnswerKind.LoadFailed, 0, placementId, listener, (int)AdsLoadError.InitializeFailed, "the ads service is not initialised");
        else if (!IsKnown(placementId))
            Queue(AnswerKind.LoadFailed, 0, placementId, listener, (int)AdsLoadError.InvalidArgument, $"no placement '{placementId}'");
        else if (loadFailures.TryGetValue(placementId, out var failure))
            Queue(AnswerKind.LoadFailed, LoadSeconds, placementId, listener, (int)failure.error, failure.message);
        else
        {
            loading.Add(placementId);
            Queue(AnswerKind.Loaded, LoadSeconds, placementId, listener, 0, "");
        }
    }

    public void Show(string placementId, IAdsShowListener listener)
    {
        if (!IsInitialized)
            Queue(AnswerKind.ShowFailure, 0, placementId, listener, (int)AdsShowError.NotInitialized, "the ads service is not initialised");
        else if (showFailures.TryGetValue(placementId, out var failure))
            Queue(AnswerKind.ShowFailure, 0, placementId, listener, (int)failure.error, failure.message);
        else if (IsShowing)
            Queue(AnswerKind.ShowFailure, 0, placementId, listener, (int)AdsShowError.AlreadyShowing, $"'{ShowingPlacement}' is still showing");
        else if (!loaded.Contains(placementId))
            Queue(AnswerKind.ShowFailure, 0, placementId, listener, (int)AdsShowError.NotReady, $"placement '{placementId}' is not loaded");
        else
        {
            loaded.Remove(placementId);
            ShowingPlacement = placementId;
            showListener = listener;
            closableAt = world.Time.UnscaledClock + (placementId == RewardedPlacement ? RewardedSeconds : InterstitialSeconds);
            timeScaleUnderAd = world.Time.TimeScale;
            world.Time.TimeScale = 0f;
            Queue(AnswerKind.ShowStart, 0, placementId, listener, 0, "");
        }
    }

    public void SetBannerPosition(BannerPosition position) => BannerPosition = position;

    public void ShowBanner(string placementId)
    {
        BannerShowCount++;
        if (placementId != BannerPlacement)
        {
            world.Log.Warning($"Ads: '{placementId}' is not a banner placement; no banner shown.");
            return;
        }
        bannerRequested = true; // appears once the service is initialised
    }

    public void HideBanner() => bannerRequested = false;

    // ---- what the player does with a full-screen advertisement -----------------------------

    public void Click()
    {
        if (ShowingPlacement is not { } placement) return;
        try { showListener!.OnZorvaAdsShowClick(placement); }
        catch (Exception exception) { ReportListenerFailure(exception); }
    }

    /// <summary>Closes the advertisement once it may be closed; false (and it stays) before that.</summary>
    public bool Close()
    {
        if (ShowingPlacement is not { } placement || SecondsUntilClosable > 0) return false;
        var listener = showListener!;
        ShowingPlacement = null;
        showListener = null;
        world.Time.TimeScale = timeScaleUnderAd;
        try { listener.OnZorvaAdsShowComplete(placement, AdsShowCompletionState.Completed); }
        catch (Exception exception) { ReportListenerFailure(exception); }
        return true;
    }

    // ---- provoked failures -----------------------------------------------------------------

    public void FailNextInitialization(AdsInitializationError error, string message) => initializationFailure = (error, message);
    public void FailLoads(string placementId, AdsLoadError error, string message) => loadFailures[placementId] = (error, message);
    public void FailShows(string placementId, AdsShowError error, string message) => showFailures[placementId] = (error, message);

    public void ClearFailures()
    {
        initializationFailure = null;
        loadFailures.Clear();
        showFailures.Clear();
    }

    // ---- answers on later frames ---------------------------------------------------------

    void Queue(AnswerKind kind, float delaySeconds, string placement, object listener, int error, string message)
    {
        // A service never answers inside the request: at the earliest in the next frame.
        double due = world.Time.UnscaledClock + Math.Max(delaySeconds, 0);
        var answer = new Answer { Kind = kind, Due = due, AskedInFrame = world.Time.FrameCount, Placement = placement, Listener = listener, Error = error, Message = message };
        int at = answers.Count;
        while (at > 0 && answers[at - 1].Due > due) at--;
        answers.Insert(at, answer);
    }

    public void Step(GameWorld stepped, float scaledDeltaTime)
    {
        // Whatever sets the time scale while the advertisement is up sets what comes back after it.
        if (IsShowing && world.Time.TimeScale != 0f)
        {
            timeScaleUnderAd = world.Time.TimeScale;
            world.Time.TimeScale = 0f;
        }
        if (answers.Count == 0) return;
        double now = world.Time.UnscaledClock + Scheduler.Tolerance;
        long frame = world.Time.FrameCount;
        for (int i = 0; i < answers.Count && answers[i].Due <= now; )
        {
            if (answers[i].AskedInFrame == frame) { i++; continue; } // asked this frame: answered from the next one
            dueAnswers.Add(answers[i]);
            answers.RemoveAt(i);
        }
        if (dueAnswers.Count == 0) return;
        foreach (var answer in dueAnswers) Deliver(answer);
        dueAnswers.Clear();
    }

    void Deliver(in Answer answer)
    {
        string placement = answer.Placement, message = answer.Message;
        // Listeners are called straight from the switch, after the service's own state has
        // changed (which cannot throw): an answer makes no closure.
        try
        {
            switch (answer.Kind)
            {
                case AnswerKind.InitializationComplete:
                    IsInitialized = true;
                    ((IAdsInitializationListener)answer.Listener).OnInitializationComplete();
                    break;
                case AnswerKind.InitializationFailed:
                    ((IAdsInitializationListener)answer.Listener).OnInitializationFailed((AdsInitializationError)answer.Error, message);
                    break;
                case AnswerKind.Loaded:
                    loading.Remove(placement);
                    loaded.Add(placement);
                    ((IAdsLoadListener)answer.Listener).OnZorvaAdsAdLoaded(placement);
                    break;
                case AnswerKind.LoadFailed:
                    ((IAdsLoadListener)answer.Listener).OnZorvaAdsFailedToLoad(placement, (AdsLoadError)answer.Error, message);
                    break;
                case AnswerKind.ShowStart:
                    ((IAdsShowListener)answer.Listener).OnZorvaAdsShowStart(placement);
                    break;
                case AnswerKind.ShowFailure:
                    ((IAdsShowListener)answer.Listener).OnZorvaAdsShowFailure(placement, (AdsShowError)answer.Error, message);
                    break;
            }
        }
        catch (Exception exception) { ReportListenerFailure(exception); }
    }

    /// <summary>A listener that throws is logged and the service goes on.</summary>
    void ReportListenerFailure(Exception exception) =>
        world.Log.Error($"Ads listener failed: {exception.GetType().Name}: {exception.Message}");
}
