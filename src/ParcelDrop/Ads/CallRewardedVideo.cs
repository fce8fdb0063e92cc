using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// Developer button: asks for a rewarded video and logs when it is done, whatever the outcome.
public sealed class CallRewardedVideo : Component
{
    protected override void Awake() => GetComponent<Button>()?.onClick.Add(Call);

    public void Call() => AdvertisingUtil.Instance?.ShowRewardedAd("MultiplyTotal_x4", _ => Log.Info("[Rewarded Done] >> Dev Test"));
}
