namespace ParcelDrop.Ads;

/// The ad-mediation SDK the game is written against. The desktop has none, so the local ad
/// network implements it; its events are raised on the main thread.
public interface IMediationSdk
{
    void Init(string appKey, params string[] adUnits);
    void SetNetworkStateTracking(bool on);
    void OnApplicationPause(bool paused);
    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial(string placement);
    bool IsRewardedVideoAvailable();
    bool IsRewardedVideoPlacementCapped(string placement);
    void ShowRewardedVideo(string placement);
    void LoadBanner();
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    event Action? RewardedVideoOpened, RewardedVideoClosed, RewardedVideoEnded;
    event Action<string>? RewardedVideoRewarded, RewardedVideoShowFailed;
    event Action? InterstitialReady, InterstitialClosed, InterstitialOpened, InterstitialShowSucceeded, InterstitialClicked;
    event Action<string>? InterstitialLoadFailed, InterstitialShowFailed;
    event Action? BannerLoaded, BannerClicked;
    event Action<string>? BannerLoadFailed;
}
