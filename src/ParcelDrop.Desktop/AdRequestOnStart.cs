/*
 * Waits, frame by frame, for a level, the ad service and a ready placement, then shows a single
 * test ad and logs its outcome.
 */
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Desktop;

/// Asks for one advertisement once the first level is up, to try the ad screens by hand.
public sealed class AdRequestOnStart : Component
{
    public string kind = "interstitial";
    bool _done;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        // Until everything is ready, each frame simply tries again.
        if (_done || Game.current?.level == null || AdvertisingUtil.Instance == null) return;
        var ads = AdvertisingUtil.Instance;
        if (kind == "rewarded" && !ads.Adapter!.IsRewardedPlacementReady("DevTest")) return;
        if (kind == "interstitial" && !ads.Adapter!.IsInterstitialPlacementReady("DevTest")) return;
        // Set before the request, so later frames cannot ask twice; a kind other than the two
        // named skips the readiness checks and gets the fullscreen ad.
        _done = true;
        if (kind == "rewarded") ads.ShowRewardedAd("DevTest", ok => Log.Info($"[Ads] test rewarded video: {(ok ? "rewarded" : "no reward")}"));
        else ads.ShowFullscreenAd("DevTest", () => Log.Info("[Ads] test interstitial done"));
    }
}
