using ParcelDrop.Ads;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests.Regression;

/// A popup that hides the banner used to bring it back on closing even for players who removed ads.
public class PopupBannerTests : GameTest
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_popup_that_hides_the_banner_brings_it_back_only_while_ads_are_on(bool removed, bool shownAgain)
    {
        var net = new ScriptedAds();
        AdvertisingUtil.SetADDisabled(removed);
        AdvertisingUtil.adapterFactory = _ => net;
        new GameObject("Ads").AddComponent<AdvertisingUtil>();
        var go = new GameObject("Popup");
        go.AddComponent<RectTransform>();
        var popup = go.AddComponent<Interface.PopupScreen>();
        popup.hideBanner = true;
        Frames(1);
        popup.Show();
        popup.Close();
        Frames(40);
        Assert.Equal(!removed, net.calls.Contains("force-hide"));
        Assert.Equal(shownAgain, net.calls.Contains("force-show"));
    }
}
