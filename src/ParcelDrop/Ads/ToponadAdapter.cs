/*
 * Translates the facade's placement names into the regional network's ids and passes its callbacks
 * to AdvertisingUtil. Init registers the listeners and starts the SDK, Refrest requests loads, and
 * the show and readiness methods pick an id through Resolve. Banner calls take no placement and
 * use the default id. Configuration is looked up on use rather than stored, so changed ids affect
 * later calls.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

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
    /// With no asset assigned, callers get a fresh ConfigAsset: empty ids and default-only
    /// placements instead of a null.
    /// </summary>
    ConfigAsset Config => _adsUtil.configAsset ?? new ConfigAsset();

    public void Init()
    {
        // Listeners go in before Init so that callbacks raised during start-up are not missed.
        _sdk.SetListeners(new BannerListener(_adsUtil), new InterstitialListener(_adsUtil), new RewardedListener(_adsUtil));
        _sdk.Init(Config.ToponadAndroidAppId, Config.ToponadAndroidAppKey);
    }

    static readonly Dictionary<string, string> InterstitialExtra = new() { ["UseRewardedVideoAsInterstitial"] = "0" };
    static readonly Dictionary<string, string> RewardedExtra = new() { ["UserId"] = "test_user_id", ["UserExtraData"] = "test_user_extra_data" };

    public void Refrest()
    {
        var c = Config;
        // Requests a load for each listed id without first asking whether one is ready. Banners
        // are asked for at full screen width and 150 high.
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
        yield return defaultId;
        // With the flag off, a default of "a" and matching rows holding "b", "a" and an empty id
        // yield "a", then "b". An id repeated in several rows is yielded once per row.
        if (Config.useDefaultPlacementToponAd) yield break;
        foreach (var p in Config.IronSourcePlacements)
            if (p.placement == type && !string.IsNullOrEmpty(p.topOnAd) && p.topOnAd != defaultId) yield return p.topOnAd;
    }

    /// <summary>
    /// Readiness checks and shows both come through here, so with unchanged configuration the id
    /// that was checked is the id that gets shown.
    /// </summary>
    string Resolve(string placement, AdvertisingUtil.PlacementType type, string defaultId)
    {
        if (Config.useDefaultPlacementToponAd) return defaultId;
        var p = _adsUtil.FindPlacement(placement, type);
        // A placement without an id of its own falls back to the default, so the SDK is not asked
        // for an empty id while a default is set.
        return string.IsNullOrEmpty(p.topOnAd) ? defaultId : p.topOnAd;
    }

    public void OnApplicationPause(bool state) { }
    public void ShowBanner() => _sdk.ShowBanner(Config.bannerPlacementToponad);
    /// <summary>
    /// An ordinary hide removes the banner from the SDK, while ForceHideBanner below only hides it.
    /// Both display methods make the same call.
    /// </summary>
    public void HideBanner() => _sdk.RemoveBanner(Config.bannerPlacementToponad);
    public void ForceHideBanner() => _sdk.HideBanner(Config.bannerPlacementToponad);
    public void ForceDisplayBanner() => _sdk.ShowBanner(Config.bannerPlacementToponad);

    public void ShowInterstitial(string placement)
        => _sdk.ShowInterstitial(Resolve(placement, AdvertisingUtil.PlacementType.Interstitial, Config.interstitialPlacementToponad));

    public bool IsInterstitialPlacementReady(string placement)
        => _sdk.HasInterstitialReady(Resolve(placement, AdvertisingUtil.PlacementType.Interstitial, Config.interstitialPlacementToponad));

    public bool IsRewardedPlacementReady(string placement)
        => _sdk.HasRewardedVideoReady(Resolve(placement, AdvertisingUtil.PlacementType.Rewarded, Config.rewardedPlacementToponad));

    public void ShowRewardedAd(string placement)
        => _sdk.ShowRewardedVideo(Resolve(placement, AdvertisingUtil.PlacementType.Rewarded, Config.rewardedPlacementToponad));

    /// <summary>
    /// Joins both parts into the single string the failure handlers take: "12" and "no fill" become
    /// "12 no fill".
    /// </summary>
    static string Error(string code, string message) => code + " " + message;

    public sealed class BannerListener(AdvertisingUtil util)
    {
        public void OnLoaded(string placementId) => util.HandleBannerLoaded();
        public void OnLoadFailed(string placementId, string code, string message) => util.Debug.LogError("banner: " + Error(code, message));
    }

    public sealed class InterstitialListener(AdvertisingUtil util)
    {
        /// <summary>
        /// A failed load is only passed to the logger; nothing here retries, so another attempt
        /// waits for the next Refrest.
        /// </summary>
        public void OnLoadFailed(string placementId, string code, string message) => util.Debug.LogError("interstitial: " + Error(code, message));
        public void OnClosed(string placementId) => util.HandleInterstitialClosed();
        public void OnShowFailed(string placementId, string code, string message) => util.HandleInterstitialShowFailed(Error(code, message));
    }

    public sealed class RewardedListener(AdvertisingUtil util)
    {
        public void OnLoadFailed(string placementId, string code, string message) => util.Debug.LogError("rewarded: " + Error(code, message));
        public void OnStarted(string placementId) => util.HandleRewardedOpened();
        /// <summary>
        /// Both the end of the video and the reward callback report it as earned, so a video that
        /// raises both calls the handler twice.
        /// </summary>
        public void OnEnded(string placementId) => util.HandleRewardedEarned();
        public void OnRewarded(string placementId) => util.HandleRewardedEarned();
        /// <summary>
        /// The rewarded flag is not passed on; earning is reported only by the two callbacks above.
        /// </summary>
        public void OnClosed(string placementId, bool rewarded) => util.HandleRewardedClosed();
        public void OnShowFailed(string placementId, string code, string message) => util.HandleRewardedShowFailed(Error(code, message));
    }
}
