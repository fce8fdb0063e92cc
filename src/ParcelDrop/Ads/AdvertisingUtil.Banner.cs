/*
 * Keeps the adapter's banner and the game's banner object in step. ShowBanner and HideBanner track
 * _isBannerShown and ignore repeats. The Force pair leaves that flag alone, so after a shown
 * banner is force-hidden, ForceDisplayBanner brings it back and ShowBanner does nothing.
 */
namespace ParcelDrop.Ads;

public sealed partial class AdvertisingUtil
{
    public void ShowBanner()
    {
        if (_isBannerShown || _isAdsDisabled) return;
        _adsAdapter?.ShowBanner();
        _isBannerShown = true;
        _bannerObject?.SetActive(true);
    }

    public void HideBanner()
    {
        if (!_isBannerShown) return;
        _adsAdapter?.HideBanner();
        _isBannerShown = false;
        _bannerObject?.SetActive(false);
    }

    public void ForceHideBanner()
    {
        _adsAdapter?.ForceHideBanner();
        _bannerObject?.SetActive(false);
    }

    public void ForceDisplayBanner()
    {
        _adsAdapter?.ForceDisplayBanner();
        _bannerObject?.SetActive(true);
    }

    public void HandleBannerLoaded() => OnBannerLoad.Invoke();
}
