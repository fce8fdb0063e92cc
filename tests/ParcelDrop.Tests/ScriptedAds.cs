/*
 * Records calls instead of showing ads: nearly every action appends a word to one list in call
 * order, and the two readiness queries answer from flags a test can flip at any moment.
 */
using ParcelDrop.Ads;

namespace ParcelDrop.Tests;

/// A network that does what the test says, when it says.
public sealed class ScriptedAds : IAdsAdapter
{
    public bool interstitialReady = true, rewardedReady = true;
    public readonly List<string> calls = new();
    public void Init() => calls.Add("init");
    public void Refrest() => calls.Add("refresh");
    /// <summary>
    /// Leaves no entry, so a pause does not disturb a test that compares the list.
    /// </summary>
    public void OnApplicationPause(bool state) { }
    public void ShowBanner() => calls.Add("banner");
    public void HideBanner() => calls.Add("hide");
    public void ForceHideBanner() => calls.Add("force-hide");
    public void ForceDisplayBanner() => calls.Add("force-show");
    public void ShowInterstitial(string placement) => calls.Add("interstitial:" + placement);
    public bool IsInterstitialPlacementReady(string placement) => interstitialReady;
    public bool IsRewardedPlacementReady(string placement) => rewardedReady;
    public void ShowRewardedAd(string placement) => calls.Add("rewarded:" + placement);
}
