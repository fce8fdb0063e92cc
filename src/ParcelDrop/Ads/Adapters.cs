/*
 * Puts ad networks behind IAdsAdapter so that the AdvertisingUtil facade can drive them the same
 * way. Calls go down from facade to adapter to SDK; results come back as SDK events or listener
 * calls, which the adapter passes to the facade's Handle methods. IronSourceAdapter works over the
 * IMediationSdk that AdNetworks supplies, ToponadAdapter works over ITopOnSdk, and AdKitAdapter
 * has no network. The facade makes its adapter in Awake, calls Init and then Refrest in Start, and
 * asks whether a placement is ready before showing it.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// An ad network as the facade sees it. Adapters report the network's callbacks to the
/// facade's handlers, on the main thread.
public interface IAdsAdapter
{
    void Init();
    /// Prepares the next advertisements.
    void Refrest();
    void OnApplicationPause(bool state);
    void ShowBanner();
    void HideBanner();
    /// <summary>
    /// Takes the banner off screen while the facade still counts it as shown, so ForceDisplayBanner
    /// can bring it back; HideBanner ends it until the next ShowBanner.
    /// </summary>
    void ForceHideBanner();
    void ForceDisplayBanner();
    /// <summary>
    /// A show must end in a close or show-failed report to the facade, because the request stays
    /// pending until one arrives.
    /// </summary>
    void ShowInterstitial(string placement);
    bool IsInterstitialPlacementReady(string placement);
    bool IsRewardedPlacementReady(string placement);
    void ShowRewardedAd(string placement);
}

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

/// Which networks the process talks to; the host sets them before the first scene.
public static class AdNetworks
{
    static IMediationSdk? s_mediation;
    public static IMediationSdk Mediation
    {
        // The first read creates the local network and keeps it, so later reads share one instance
        // until the setter or Reset replaces it. An adapter holds the instance it was given, so a
        // later change does not reach it.
        get => s_mediation ??= new LocalAdNetwork(new LocalAdSettings());
        set => s_mediation = value;
    }

    /// For tests: the next use makes a fresh local network.
    public static void Reset() => s_mediation = null;
}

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
        // A missing key returns before _initialized is set, so a later Init with a key can still
        // go through. After that the flag blocks a second subscription, which would run each
        // handler twice per event.
        if (string.IsNullOrEmpty(key) || _initialized) return;
        _initialized = true;
        _sdk.Init(key, "rewardedvideo", "interstitial", "banner");
        _sdk.SetNetworkStateTracking(true);
        _sdk.RewardedVideoOpened += _adsUtil.HandleRewardedOpened;
        _sdk.RewardedVideoEnded += _adsUtil.HandleRewardedEarned;
        // Ended and Rewarded both lead to HandleRewardedEarned, in either order. While the video
        // is showing, the second one only sets the same flag again, so the reward is not doubled.
        _sdk.RewardedVideoRewarded += _ => _adsUtil.HandleRewardedEarned();
        _sdk.RewardedVideoClosed += _adsUtil.HandleRewardedClosed;
        _sdk.RewardedVideoShowFailed += _adsUtil.HandleRewardedShowFailed;
        _sdk.InterstitialClosed += _adsUtil.HandleInterstitialClosed;
        _sdk.InterstitialShowFailed += _adsUtil.HandleInterstitialShowFailed;
        _sdk.BannerLoaded += _adsUtil.HandleBannerLoaded;
    }

    /// <summary>
    /// Requests an interstitial only: the banner is loaded in ShowBanner, and IMediationSdk has no
    /// load call for rewarded videos.
    /// </summary>
    public void Refrest() => _sdk.LoadInterstitial();
    public void OnApplicationPause(bool state) => _sdk.OnApplicationPause(state);

    public void ShowBanner()
    {
        // Loads on each call because HideBanner destroys the banner. ForceHideBanner only hides
        // it, so ForceDisplayBanner can do without a load.
        _sdk.LoadBanner();
        _sdk.DisplayBanner();
    }

    public void HideBanner() => _sdk.DestroyBanner();
    public void ForceHideBanner() => _sdk.HideBanner();
    public void ForceDisplayBanner() => _sdk.DisplayBanner();
    public void ShowInterstitial(string placement) => _sdk.ShowInterstitial(placement);
    /// <summary>
    /// The placement is not consulted: the SDK answers for interstitials as a whole, so two names
    /// get the same result.
    /// </summary>
    public bool IsInterstitialPlacementReady(string placement) => _sdk.IsInterstitialReady();
    /// <summary>
    /// Needs both an available video and a placement that is not capped. Available but capped gives
    /// false, and the facade then ends the request without a reward.
    /// </summary>
    public bool IsRewardedPlacementReady(string placement) => _sdk.IsRewardedVideoAvailable() && !_sdk.IsRewardedVideoPlacementCapped(placement);
    public void ShowRewardedAd(string placement) => _sdk.ShowRewardedVideo(placement);
}

/// A regional network's SDK, for the alternative adapter.
public interface ITopOnSdk
{
    void Init(string appId, string appKey);
    void LoadBanner(string placementId, int width, int height, bool adaptiveToOrientation);
    void ShowBanner(string placementId);
    void HideBanner(string placementId);
    void RemoveBanner(string placementId);
    void LoadInterstitial(string placementId, IReadOnlyDictionary<string, string> extra);
    bool HasInterstitialReady(string placementId);
    void ShowInterstitial(string placementId);
    void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extra);
    bool HasRewardedVideoReady(string placementId);
    void ShowRewardedVideo(string placementId);
    void SetListeners(ToponadAdapter.BannerListener banner, ToponadAdapter.InterstitialListener interstitial, ToponadAdapter.RewardedListener rewarded);
}

/// The alternative adapter over the regional network; built, not chosen.
public sealed class ToponadAdapter : IAdsAdapter
{
    readonly AdvertisingUtil _adsUtil;
    readonly ITopOnSdk _sdk;

    public ToponadAdapter(AdvertisingUtil adsUtil, ITopOnSdk sdk)
    {
        _adsUtil = adsUtil;
        _sdk = sdk;
    }

    /// <summary>
    /// Falls back to a default config when the facade has none, so callers need no null check. It
    /// is read anew on each use, so a config assigned later counts from the next call.
    /// </summary>
    ConfigAsset Config => _adsUtil.configAsset ?? new ConfigAsset();

    public void Init()
    {
        // Listeners go in before Init, so a callback raised during Init already reaches the
        // facade.
        _sdk.SetListeners(new BannerListener(_adsUtil), new InterstitialListener(_adsUtil), new RewardedListener(_adsUtil));
        _sdk.Init(Config.ToponadAndroidAppId, Config.ToponadAndroidAppKey);
    }

    static readonly Dictionary<string, string> InterstitialExtra = new() { ["UseRewardedVideoAsInterstitial"] = "0" };
    static readonly Dictionary<string, string> RewardedExtra = new() { ["UserId"] = "test_user_id", ["UserExtraData"] = "test_user_extra_data" };

    public void Refrest()
    {
        var c = Config;
        foreach (var id in Placements(c.bannerPlacementToponad, AdvertisingUtil.PlacementType.Banner))
            _sdk.LoadBanner(id, Screen.width, 150, true);
        foreach (var id in Placements(c.interstitialPlacementToponad, AdvertisingUtil.PlacementType.Interstitial))
            _sdk.LoadInterstitial(id, InterstitialExtra);
        foreach (var id in Placements(c.rewardedPlacementToponad, AdvertisingUtil.PlacementType.Rewarded))
            _sdk.LoadRewardedVideo(id, RewardedExtra);
    }

    /// The default placement of a kind and, unless the defaults are used alone, every configured one.
    IEnumerable<string> Placements(string defaultId, AdvertisingUtil.PlacementType type)
    {
        // The default comes first and is not repeated when a row names it. With default "a" and
        // matching rows "a", "" and "b", the result is "a", "b". Rows that share another id yield
        // it once per row.
        yield return defaultId;
        if (Config.useDefaultPlacementToponAd) yield break;
        foreach (var p in Config.IronSourcePlacements)
            if (p.placement == type && !string.IsNullOrEmpty(p.topOnAd) && p.topOnAd != defaultId) yield return p.topOnAd;
    }

    string Resolve(string placement, AdvertisingUtil.PlacementType type, string defaultId)
    {
        if (Config.useDefaultPlacementToponAd) return defaultId;
        // A name with no matching row comes back with an empty topOnAd, so it gets the default, as
        // does a row that leaves the id blank. If the row "shop" has id "r7", "shop" gives "r7"
        // and an unknown name gives defaultId.
        var p = _adsUtil.FindPlacement(placement, type);
        return string.IsNullOrEmpty(p.topOnAd) ? defaultId : p.topOnAd;
    }

    public void OnApplicationPause(bool state) { }
    /// <summary>
    /// Banner calls carry no placement name, so they use the default id, the first one Refrest
    /// loads.
    /// </summary>
    public void ShowBanner() => _sdk.ShowBanner(Config.bannerPlacementToponad);
    public void HideBanner() => _sdk.RemoveBanner(Config.bannerPlacementToponad);
    public void ForceHideBanner() => _sdk.HideBanner(Config.bannerPlacementToponad);
    public void ForceDisplayBanner() => _sdk.ShowBanner(Config.bannerPlacementToponad);

    public void ShowInterstitial(string placement)
        => _sdk.ShowInterstitial(Resolve(placement, AdvertisingUtil.PlacementType.Interstitial, Config.interstitialPlacementToponad));

    /// <summary>
    /// Resolves the name just as ShowInterstitial does, so the id checked is the id shown.
    /// </summary>
    public bool IsInterstitialPlacementReady(string placement)
        => _sdk.HasInterstitialReady(Resolve(placement, AdvertisingUtil.PlacementType.Interstitial, Config.interstitialPlacementToponad));

    public bool IsRewardedPlacementReady(string placement)
        => _sdk.HasRewardedVideoReady(Resolve(placement, AdvertisingUtil.PlacementType.Rewarded, Config.rewardedPlacementToponad));

    public void ShowRewardedAd(string placement)
        => _sdk.ShowRewardedVideo(Resolve(placement, AdvertisingUtil.PlacementType.Rewarded, Config.rewardedPlacementToponad));

    static string Error(string code, string message) => code + " " + message;

    public sealed class BannerListener(AdvertisingUtil util)
    {
        public void OnLoaded(string placementId) => util.HandleBannerLoaded();
        /// <summary>
        /// Only logged, since no caller's callback waits on a banner load.
        /// </summary>
        public void OnLoadFailed(string placementId, string code, string message) => util.Debug.LogError("banner: " + Error(code, message));
    }

    public sealed class InterstitialListener(AdvertisingUtil util)
    {
        public void OnLoadFailed(string placementId, string code, string message) => util.Debug.LogError("interstitial: " + Error(code, message));
        public void OnClosed(string placementId) => util.HandleInterstitialClosed();
        public void OnShowFailed(string placementId, string code, string message) => util.HandleInterstitialShowFailed(Error(code, message));
    }

    public sealed class RewardedListener(AdvertisingUtil util)
    {
        public void OnLoadFailed(string placementId, string code, string message) => util.Debug.LogError("rewarded: " + Error(code, message));
        public void OnStarted(string placementId) => util.HandleRewardedOpened();
        public void OnEnded(string placementId) => util.HandleRewardedEarned();
        public void OnRewarded(string placementId) => util.HandleRewardedEarned();
        /// <summary>
        /// The rewarded flag is not used. The facade pays when OnEnded or OnRewarded came before
        /// the close, or comes within lateRewardGrace after it, 1 second by default.
        /// </summary>
        public void OnClosed(string placementId, bool rewarded) => util.HandleRewardedClosed();
        public void OnShowFailed(string placementId, string code, string message) => util.HandleRewardedShowFailed(Error(code, message));
    }
}

/// The second alternative: serves nothing.
public sealed class AdKitAdapter : IAdsAdapter
{
    public void Init() { }
    public void Refrest() { }
    public void OnApplicationPause(bool state) { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public void ForceHideBanner() { }
    public void ForceDisplayBanner() { }
    public void ShowInterstitial(string placement) { }
    /// <summary>
    /// False makes the facade finish the request itself; true would leave it waiting for a close
    /// that ShowInterstitial here never reports.
    /// </summary>
    public bool IsInterstitialPlacementReady(string placement) => false;
    public bool IsRewardedPlacementReady(string placement) => false;
    public void ShowRewardedAd(string placement) { }
}
