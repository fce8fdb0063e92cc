/*
 * Answers the facade as an ad network with nothing to serve. No placement is ever ready, so
 * requests finish without a video or a reward and callers still get their callbacks.
 */
namespace ParcelDrop.Ads;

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
    public bool IsInterstitialPlacementReady(string placement) => false;
    public bool IsRewardedPlacementReady(string placement) => false;
    public void ShowRewardedAd(string placement) { }
}
