/*
 * Runs one full-screen advertisement at a time. ShowFullscreenAd either skips and finishes at once
 * or hands over to the adapter, whose close or failure report leads to FinishInterstitial. The
 * callback runs there, or earlier when a newer request replaces it.
 */
namespace ParcelDrop.Ads;

public sealed partial class AdvertisingUtil
{
    /// The callback always runs, shown or not.
    public void ShowFullscreenAd(string placement, Action? afterInterstitialAction = null)
    {
        if (_interstitialPending)
        {
            // A newer request takes the place of one still running; the older caller is not left waiting.
            var older = _afterInterstitialAction;
            _afterInterstitialAction = afterInterstitialAction;
            older?.Invoke();
            return;
        }
        _afterInterstitialAction = afterInterstitialAction;
        _interstitialPending = true;
        OnAdsTakeAppControl?.Invoke();
        AdsHasControl = true;
        // The null test comes first, which keeps the later adapter calls valid. A reward earned at
        // 100 s sets the timer to 180, so a request at 150 is skipped.
        bool skip = _adsAdapter == null || !_adsAdapter.IsInterstitialPlacementReady(placement) || _isAdsDisabled
            || IsPlacementIgnored(placement) || Now < ignoreInterstitialTimer;
        if (skip)
        {
            Debug.Log("interstitial skipped: " + placement);
            FinishInterstitial();
            return;
        }
        // Set before the call, so a close reported from inside it is not overwritten afterwards.
        _interstitialShowing = true;
        _adsAdapter!.ShowInterstitial(placement);
    }

    public void HandleInterstitialClosed() => FinishInterstitial();

    public void HandleInterstitialShowFailed(string error)
    {
        Debug.LogError("interstitial failed to show: " + error);
        FinishInterstitial();
    }

    void FinishInterstitial()
    {
        _interstitialShowing = false;
        // A repeated close or failure report stops here, so the callback does not run again.
        if (!_interstitialPending) return;
        _interstitialPending = false;
        OnAdsLostAppControl?.Invoke();
        var after = _afterInterstitialAction;
        _afterInterstitialAction = null;
        after?.Invoke();
        AdsHasControl = _rewardedPending && _rewardedShowing;
        OnInterstitialComplete?.Invoke();
    }
}
