/*
 * Runs AdvertisingUtil on top of a LocalAdNetwork and checks what the caller of a show hears back,
 * what is on screen and who has control. Start installs the network, adds the facade and runs 60
 * frames so that the loads have landed; Quick supplies settings short enough to play out in a few
 * hundred frames, at 60 frames to the second. The callbacks collect into lists or counters, so
 * that a missing answer and a doubled one both fail. The last tests read LocalAdSettings from
 * files and need no network.
 */
using ParcelDrop.Ads;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The facade over the desktop's own ad network, on the virtual clock.
public class LocalAdNetworkTests : GameTest
{
    /// <summary>
    /// Mediation is set before the AdvertisingUtil component is added, so the facade finds this
    /// network when it starts. The network is returned so that a test can read its state or close a
    /// show.
    /// </summary>
    LocalAdNetwork Start(LocalAdSettings s)
    {
        var net = new LocalAdNetwork(s);
        AdNetworks.Mediation = net;
        var ads = new GameObject("Ads").AddComponent<AdvertisingUtil>();
        ads.configAsset = new ConfigAsset { IronsourceAndroidKey = "b04e6d18" };
        Frames(60); // loads land
        return net;
    }

    /// <summary>
    /// A load takes 0.2 s, or 12 frames, well within the 60 that Start runs. A show can be closed
    /// after 1 s, and a rewarded video runs for 3 s. With auto set to false a show stays open until
    /// the test closes it.
    /// </summary>
    static LocalAdSettings Quick(LocalAdSettings.Failure fail = LocalAdSettings.Failure.None, bool auto = true)
        => new() { latency = 0.2f, interstitialSeconds = 2f, closeAfter = 1f, rewardedSeconds = 3f, fail = fail, autoClose = auto };

    [Theory]
    [InlineData(LocalAdSettings.Failure.None, true)]
    [InlineData(LocalAdSettings.Failure.NoFill, false)]
    [InlineData(LocalAdSettings.Failure.ShowFail, false)]
    [InlineData(LocalAdSettings.Failure.CloseEarly, false)]
    [InlineData(LocalAdSettings.Failure.LateReward, true)]
    [InlineData(LocalAdSettings.Failure.DuplicateReward, true)]
    public void Every_failure_the_network_acts_out_ends_in_one_honest_answer(LocalAdSettings.Failure fail, bool rewarded)
    {
        Start(Quick(fail));
        var results = new List<bool>();
        AdvertisingUtil.Instance!.ShowRewardedAd("MultiplyTotal_x4", results.Add);
        // 480 frames are 8 s, enough for the 3 s video and for a late or second reward to arrive.
        // The list must then hold exactly one entry, so DuplicateReward has to be reduced to a
        // single true.
        Frames(8 * 60);
        Assert.Equal(new[] { rewarded }, results);
        Assert.False(AdvertisingUtil.AdsHasControl);
    }

    [Fact]
    public void A_video_closed_by_the_viewer_before_its_countdown_pays_nothing()
    {
        var net = Start(Quick(auto: false));
        var results = new List<bool>();
        AdvertisingUtil.Instance!.ShowRewardedAd("r", results.Add);
        // Half a second in, before closeAfter has passed.
        Frames(30);
        Assert.Equal(LocalAdNetwork.Showing.Rewarded, net.showing);
        Assert.False(net.closeAvailable);
        net.Close(); // no close button yet
        Assert.Equal(LocalAdNetwork.Showing.Rewarded, net.showing);
        Frames(60); // 1.5 s: the button is there, the reward is not
        Assert.True(net.closeAvailable);
        net.Close();
        // Closed at 1.5 s of 3 s: the caller gets one false and no reward later.
        Frames(120);
        Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void An_interstitial_covers_the_window_until_closed_and_then_calls_back()
    {
        var net = Start(Quick(auto: false));
        int done = 0;
        AdvertisingUtil.Instance!.ShowFullscreenAd("Restart", () => done++);
        Frames(2);
        var view = EngineObject.FindObjectOfType<LocalAdView>()!;
        Assert.True(view.screen!.activeSelf);
        Assert.True(AdvertisingUtil.AdsHasControl);
        // Three seconds are longer than the interstitial's two, but with autoClose off it stays up
        // and the callback has to wait for the button.
        Frames(3 * 60);
        Assert.Equal(0, done);
        Assert.True(view.closeButton!.gameObject.activeSelf);
        view.closeButton.onClick.Invoke();
        Frames(2);
        Assert.False(view.screen.activeSelf);
        Assert.Equal(1, done);
        Assert.False(AdvertisingUtil.AdsHasControl);
        Assert.Equal(1, net.shownInterstitials);
    }

    [Fact]
    public void The_banner_strip_shows_once_loaded_and_the_under_banner_strip_follows()
    {
        var under = new GameObject("Under");
        under.AddComponent<UnderBannerCanvas>();
        var net = Start(Quick());
        // The strip hides itself for as long as no banner is visible.
        Assert.False(under.activeSelf);
        AdvertisingUtil.Instance!.ShowBanner();
        // The banner does not have to be there at once: 30 frames are 0.5 s, which covers the
        // latency of 0.2 s. Hiding, below, takes effect without a frame in between.
        Frames(30);
        Assert.True(net.bannerVisible);
        Assert.True(under.activeSelf);
        Assert.True(EngineObject.FindObjectOfType<LocalAdView>()!.banner!.activeSelf);
        AdvertisingUtil.Instance.HideBanner();
        Assert.False(net.bannerVisible);
        Assert.False(under.activeSelf);
    }

    [Fact]
    public void Without_its_screens_the_network_fails_every_show_and_every_caller_still_hears_back()
    {
        // Built by hand and not through Start, because viewPath has to be set before the network
        // is put to use.
        var net = new LocalAdNetwork(Quick()) { viewPath = "ads/Missing.json" };
        AdNetworks.Mediation = net;
        var ads = new GameObject("Ads").AddComponent<AdvertisingUtil>();
        ads.configAsset = new ConfigAsset { IronsourceAndroidKey = "b04e6d18" };
        Frames(60);
        var results = new List<bool>();
        int after = 0;
        ads.ShowRewardedAd("r", results.Add);
        // Asked for right after the rewarded ad, with no frame between: both callers must get
        // their one answer, and control must come back to the game.
        ads.ShowFullscreenAd("i", () => after++);
        Frames(5);
        Assert.Equal(new[] { false }, results);
        Assert.Equal(1, after);
        Assert.False(AdvertisingUtil.AdsHasControl);
        Assert.Contains(log, l => l.Contains("advertisement screens cannot be loaded"));
    }

    [Fact]
    public void A_broken_settings_file_gives_the_defaults_and_an_error()
    {
        var path = Path.Combine(scratch, "ads.json");
        // The text breaks off after a readable fillRate of 0.3. The result is still 1, so nothing
        // is kept from a file that fails to parse.
        File.WriteAllText(path, "{ \"fillRate\": 0.3, \"fail\": ");
        var s = LocalAdSettings.Load(path);
        Assert.Equal(1f, s.fillRate);
        Assert.Contains(log, l => l.Contains("ads.json is unreadable"));
        File.WriteAllText(path, "{ \"fillRate\": 0.25, \"fail\": \"LateReward\" }");
        s = LocalAdSettings.Load(path);
        Assert.Equal((0.25f, LocalAdSettings.Failure.LateReward), (s.fillRate, s.fail));
    }

    /// <summary>
    /// Values out of range go to the nearest limit: -4 becomes 0, 7 becomes 1 and 9000 becomes
    /// MaxSeconds. 1e39 is beyond what a float can hold (about 3.4e38), and gives 0.5 and not the
    /// upper limit.
    /// </summary>
    [Theory]
    [InlineData("{ \"rewardedSeconds\": 1e30 }", "rewardedSeconds", LocalAdSettings.MaxSeconds)]
    [InlineData("{ \"latency\": 1e39 }", "latency", 0.5f)]
    [InlineData("{ \"latency\": -4 }", "latency", 0f)]
    [InlineData("{ \"closeAfter\": 9000 }", "closeAfter", LocalAdSettings.MaxSeconds)]
    [InlineData("{ \"fillRate\": 7 }", "fillRate", 1f)]
    public void Settings_that_would_never_end_are_clamped_with_a_warning(string json, string field, float expected)
    {
        var path = Path.Combine(scratch, "ads.json");
        File.WriteAllText(path, json);
        var s = LocalAdSettings.Load(path);
        float got = field switch
        {
            "rewardedSeconds" => s.rewardedSeconds,
            "latency" => s.latency,
            "closeAfter" => s.closeAfter,
            _ => s.fillRate,
        };
        Assert.Equal(expected, got);
        // The log must name the field, so that the user can find the setting that was changed.
        Assert.Contains(log, l => l.Contains(field));
    }

    [Fact]
    public void A_failure_mode_given_as_a_number_is_not_taken()
    {
        var path = Path.Combine(scratch, "ads.json");
        // Enum parsing in .NET accepts digits, even for values that no member has, so numbers must
        // be refused explicitly, both in the file and as the text "3".
        File.WriteAllText(path, "{ \"fail\": 99 }");
        Assert.Equal(LocalAdSettings.Failure.None, LocalAdSettings.Load(path).fail);
        Assert.False(LocalAdSettings.TryParseFailure("3", out _));
    }
}
