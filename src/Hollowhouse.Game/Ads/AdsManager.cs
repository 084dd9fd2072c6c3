using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Ads;

/// <summary>
/// The one place the game talks to the ads service: initialises it, loads and shows the
/// interstitial and rewarded placements and shows or hides the banner. Created in the
/// title scene and kept across every scene load. Every answer of the service is only
/// logged; nothing waits for it and nothing is granted.
/// </summary>
public sealed class AdsManager : Behaviour, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    public delegate void DebugEvent(string msg);

    public enum PROJECTNAME { HOLLOWFEN_DEPTHS = 0, MIRETOWN_RUN = 1, GLOOMYARD_FIELDS = 2, ASHGROVE_CHASE = 3 }

    public static AdsManager? Instance;
    private string GAME_ID = Settings().GameIdFor(PROJECTNAME.GLOOMYARD_FIELDS);
    public const string BANNER_PLACEMENT = "Banner_Android";
    public const string VIDEO_PLACEMENT = "Interstitial_Android";
    public const string REWARDED_VIDEO_PLACEMENT = "Rewarded_Android";
    [Authored] private BannerPosition bannerPosition = BannerPosition.BottomCenter;
    public bool testMode = true;
    private bool showBanner;
    public static event DebugEvent? OnDebugLog;
    public PROJECTNAME projectName = PROJECTNAME.HOLLOWFEN_DEPTHS;

    /// <summary>The identifier the next <see cref="Initialize"/> uses.</summary>
    public string GameId => GAME_ID;
    public bool BannerShown => showBanner;

    // Read once per world; a manager made outside a world (a catalogue reading defaults) reads it alone.
    static AdsSettings Settings() => GameWorld.CurrentOrNull is { } world
        ? world.GetService(static w => AdsSettings.Load(AdsSettings.DefaultPath, w.Log))
        : AdsSettings.Load(AdsSettings.DefaultPath, new Log());

    IAdsService Service => GameAds.Of(World);

    protected override void OnCreate()
    {
        if (projectName is >= PROJECTNAME.HOLLOWFEN_DEPTHS and <= PROJECTNAME.ASHGROVE_CHASE)
            GAME_ID = Settings().GameIdFor(projectName);
        // The manager met again when the title scene loads a second time removes its own object.
        if (!SingletonRegistration.RegisterOrDestroySelf(ref Instance, this)) return;
        GameScenes.KeepAcrossScenes(SceneObject);
    }

    protected override void OnFirstFrame()
    {
        Initialize();
        Schedule(nameof(LoadAds), 0.05f);
    }

    public void Initialize()
    {
        if (Service.IsSupported) DebugLog(Service.PlatformName + " supported by Advertisement");
        Service.Initialize(GAME_ID, testMode, this);
    }

    public bool AdvertisementWasInitialized() => Service.IsInitialized;

    public void LoadAds()
    {
        LoadNonRewardedAd();
        LoadRewardedAd();
    }

    public void LoadNonRewardedAd() => Service.Load(VIDEO_PLACEMENT, this);

    public void LoadRewardedAd() => Service.Load(REWARDED_VIDEO_PLACEMENT, this);

    public void ShowNonRewardedAd() => Service.Show(VIDEO_PLACEMENT, this);

    public void ShowRewardedAd() => Service.Show(REWARDED_VIDEO_PLACEMENT, this);

    public void SetBannerDisplay(bool bannerDisplayState)
    {
        showBanner = bannerDisplayState;
        if (showBanner)
        {
            Service.SetBannerPosition(bannerPosition);
            Service.ShowBanner(BANNER_PLACEMENT);
        }
        else Service.HideBanner();
    }

    public void ToggleBanner() => SetBannerDisplay(!showBanner);

    public void OnGameIDFieldChanged(string newInput) => GAME_ID = newInput;

    public void ToggleTestMode(bool isOn) => testMode = isOn;

    public void OnInitializationComplete() => DebugLog("Init Success");

    public void OnInitializationFailed(AdsInitializationError error, string message) => DebugLog($"Init Failed: [{error}]: {message}");

    // The placements the game knows have their lines written out, so an answer makes no string.
    public void OnZorvaAdsAdLoaded(string placementId) => DebugLog(placementId switch
    {
        VIDEO_PLACEMENT => "Load Success: " + VIDEO_PLACEMENT,
        REWARDED_VIDEO_PLACEMENT => "Load Success: " + REWARDED_VIDEO_PLACEMENT,
        BANNER_PLACEMENT => "Load Success: " + BANNER_PLACEMENT,
        _ => "Load Success: " + placementId,
    });

    public void OnZorvaAdsFailedToLoad(string placementId, AdsLoadError error, string message) => DebugLog($"Load Failed: [{error}:{placementId}] {message}");

    public void OnZorvaAdsShowFailure(string placementId, AdsShowError error, string message) => DebugLog($"OnZorvaAdsShowFailure: [{error}]: {message}");

    public void OnZorvaAdsShowStart(string placementId) => DebugLog("OnZorvaAdsShowStart: " + placementId);

    public void OnZorvaAdsShowClick(string placementId) => DebugLog("OnZorvaAdsShowClick: " + placementId);

    public void OnZorvaAdsShowComplete(string placementId, AdsShowCompletionState state) => DebugLog($"OnZorvaAdsShowComplete: [{state}]: {placementId}");

    private void DebugLog(string msg)
    {
        OnDebugLog?.Invoke(msg);
        GameLog.Info(msg);
    }
}
