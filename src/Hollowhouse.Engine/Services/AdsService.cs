using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Services;

public enum BannerPosition { TopLeft, TopCenter, TopRight, BottomLeft, BottomCenter, BottomRight, Center }

public enum AdsInitializationError { Unknown, InternalError, InvalidArgument, AdBlockerDetected }

public enum AdsLoadError { Unknown, InitializeFailed, InternalError, InvalidArgument, NoFill, Timeout }

public enum AdsShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError }

public enum AdsShowCompletionState { Unknown, Skipped, Completed }

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdsInitializationError error, string message);
}

public interface IAdsLoadListener
{
    void OnZorvaAdsAdLoaded(string placementId);
    void OnZorvaAdsFailedToLoad(string placementId, AdsLoadError error, string message);
}

public interface IAdsShowListener
{
    void OnZorvaAdsShowFailure(string placementId, AdsShowError error, string message);
    void OnZorvaAdsShowStart(string placementId);
    void OnZorvaAdsShowClick(string placementId);
    void OnZorvaAdsShowComplete(string placementId, AdsShowCompletionState state);
}

/// <summary>
/// The advertisement service as the game sees it: initialise with a game identifier,
/// load and show named placements, a banner. Every answer comes later, on a frame, through
/// the listener given with the request, as a real service's would.
/// </summary>
public interface IAdsService
{
    /// <summary>Whether the service runs on this platform at all.</summary>
    bool IsSupported { get; }
    string PlatformName { get; }
    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);
    void Load(string placementId, IAdsLoadListener listener);
    void Show(string placementId, IAdsShowListener listener);

    void SetBannerPosition(BannerPosition position);
    void ShowBanner(string placementId);
    /// <summary>Takes the banner off the screen without destroying it.</summary>
    void HideBanner();
}

/// <summary>The current world's ads service, for game code; the local stand-in unless a host set another.</summary>
public static class GameAds
{
    public static IAdsService Service => Of(GameWorld.Current);
    public static IAdsService Of(GameWorld world) => world.GetService<IAdsService>(static w => new LocalAdsService(w));
}
