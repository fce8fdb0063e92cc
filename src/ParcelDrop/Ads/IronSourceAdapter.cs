/*
 * Forwards the facade's requests to the mediation SDK and routes the SDK's events back to
 * AdvertisingUtil's handlers. Init must succeed once before those handlers hear anything. The
 * remaining methods pass straight through and keep no state here.
 */
namespace ParcelDrop.Ads;

/// The chosen adapter: the mediation SDK.
public sealed class IronSourceAdapter : IAdsAdapter
{
    readonly AdvertisingUtil _adsUtil;
    readonly IMediationSdk _sdk;
    bool _initialized;

    public IronSourceAdapter(AdvertisingUtil adsUtil, IMediationSdk sdk)
    {
        _adsUtil = adsUtil;
        _sdk = sdk;
    }

    public void Init()
    {
        var key = _adsUtil.configAsset?.IronsourceAndroidKey ?? "";
        // A missing key returns before the flag is set, so a later Init can still succeed. The
        // flag also stops a second call from subscribing every handler twice.
        if (string.IsNullOrEmpty(key) || _initialized) return;
        _initialized = true;
        _sdk.Init(key, "rewardedvideo", "interstitial", "banner");
        _sdk.SetNetworkStateTracking(true);
        _sdk.RewardedVideoOpened += _adsUtil.HandleRewardedOpened;
        // Ended and Rewarded both lead to HandleRewardedEarned, so a video that raises both calls
        // it twice.
        _sdk.RewardedVideoEnded += _adsUtil.HandleRewardedEarned;
        _sdk.RewardedVideoRewarded += _ => _adsUtil.HandleRewardedEarned();
        _sdk.RewardedVideoClosed += _adsUtil.HandleRewardedClosed;
        _sdk.RewardedVideoShowFailed += _adsUtil.HandleRewardedShowFailed;
        _sdk.InterstitialClosed += _adsUtil.HandleInterstitialClosed;
        _sdk.InterstitialShowFailed += _adsUtil.HandleInterstitialShowFailed;
        _sdk.BannerLoaded += _adsUtil.HandleBannerLoaded;
    }

    public void Refrest() => _sdk.LoadInterstitial();
    public void OnApplicationPause(bool state) => _sdk.OnApplicationPause(state);

    public void ShowBanner()
    {
        _sdk.LoadBanner();
        _sdk.DisplayBanner();
    }

    /// <summary>
    /// Destroying drops the loaded banner, so ShowBanner loads again; ForceHideBanner keeps it for
    /// ForceDisplayBanner.
    /// </summary>
    public void HideBanner() => _sdk.DestroyBanner();
    public void ForceHideBanner() => _sdk.HideBanner();
    public void ForceDisplayBanner() => _sdk.DisplayBanner();
    public void ShowInterstitial(string placement) => _sdk.ShowInterstitial(placement);
    public bool IsInterstitialPlacementReady(string placement) => _sdk.IsInterstitialReady();
    public bool IsRewardedPlacementReady(string placement) => _sdk.IsRewardedVideoAvailable() && !_sdk.IsRewardedVideoPlacementCapped(placement);
    public void ShowRewardedAd(string placement) => _sdk.ShowRewardedVideo(placement);
}
