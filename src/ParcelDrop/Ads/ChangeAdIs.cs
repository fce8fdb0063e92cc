using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// Developer button: switches the placement ids the networks are asked for.
public sealed class ChangeAdIs : Component
{
    public string interstitial = "", rewarded = "", banner = "";

    protected override void Awake() => GetComponent<Button>()?.onClick.Add(Apply);

    public void Apply()
    {
        var c = AdvertisingUtil.Instance?.configAsset;
        if (c == null) return;
        c.bannerPlacementToponad = banner;
        c.interstitialPlacementToponad = interstitial;
        c.rewardedPlacementToponad = rewarded;
    }
}
