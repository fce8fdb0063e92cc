/*
 * Holds the advertising values that the adapters read from AdvertisingUtil.configAsset, including
 * placement ids that ChangeAdIs can overwrite while the game runs.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// Advertising configuration: network keys, placement tables and start-up quiet periods.
public sealed class ConfigAsset : DataAsset
{
    public string IronsourceIosKey = "", IronsourceAndroidKey = "";
    public string ToponadAndroidAppId = "", ToponadAndroidAppKey = "";
    public string bannerPlacementToponad = "", interstitialPlacementToponad = "", rewardedPlacementToponad = "";
    /// <summary>
    /// While true, ToponadAdapter uses only the three default ids above; false lets non-empty
    /// topOnAd entries in IronSourcePlacements take part.
    /// </summary>
    public bool useDefaultPlacementToponAd = true;
    public string HuaweiAndroidAppId = "";
    public bool useDefaultPlacementAdKit = true;
    public AdvertisingUtil.IgnorePlacementAfterStart[] ignores = Array.Empty<AdvertisingUtil.IgnorePlacementAfterStart>();
    public AdvertisingUtil.IronSourcePlacementConfig[] IronSourcePlacements = Array.Empty<AdvertisingUtil.IronSourcePlacementConfig>();
}
