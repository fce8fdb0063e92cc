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
    void ForceHideBanner();
    void ForceDisplayBanner();
    void ShowInterstitial(string placement);
    bool IsInterstitialPlacementReady(string placement);
    bool IsRewardedPlacementReady(string placement);
    void ShowRewardedAd(string placement);
}
