/*
 * Defines the calls ToponadAdapter makes to its network, with loads, readiness checks and shows
 * addressed by placement id, and outcomes returned through three listener objects.
 */
namespace ParcelDrop.Ads;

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
    /// <summary>
    /// ToponadAdapter calls this before Init, so a callback raised during start-up already has a
    /// receiver.
    /// </summary>
    void SetListeners(ToponadAdapter.BannerListener banner, ToponadAdapter.InterstitialListener interstitial, ToponadAdapter.RewardedListener rewarded);
}
