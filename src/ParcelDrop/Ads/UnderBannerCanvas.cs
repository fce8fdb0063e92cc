using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// The strip under the banner: covers what the banner would leave showing at the screen's edge.
public sealed class UnderBannerCanvas : Component
{
    public GameObject? WithSafeScreen, WithoutSafeScreen;

    protected override void Start()
    {
        var safe = Screen.safeArea;
        bool notched = safe.width != Screen.width || safe.height != Screen.height;
        WithSafeScreen?.SetActive(notched);
        WithoutSafeScreen?.SetActive(!notched);
        if (!(AdvertisingUtil.Instance?.isBannerShown ?? false)) gameObject.SetActive(false);
    }
}
