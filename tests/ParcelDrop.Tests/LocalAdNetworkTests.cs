using ParcelDrop.Ads;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The facade over the desktop's own ad network, on the virtual clock.
public class LocalAdNetworkTests : GameTest
{
    LocalAdNetwork Start(LocalAdSettings s)
    {
        var net = new LocalAdNetwork(s);
        AdNetworks.Mediation = net;
        var ads = new GameObject("Ads").AddComponent<AdvertisingUtil>();
        ads.configAsset = new ConfigAsset { IronsourceAndroidKey = "b04e6d18" };
        Frames(60); // loads land
        return net;
    }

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
        Frames(30);
        Assert.Equal(LocalAdNetwork.Showing.Rewarded, net.showing);
        Assert.False(net.closeAvailable);
        net.Close(); // no close button yet
        Assert.Equal(LocalAdNetwork.Showing.Rewarded, net.showing);
        Frames(60); // 1.5 s: the button is there, the reward is not
        Assert.True(net.closeAvailable);
        net.Close();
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
        Assert.False(under.activeSelf);
        AdvertisingUtil.Instance!.ShowBanner();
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
        var net = new LocalAdNetwork(Quick()) { viewPath = "ads/Missing.json" };
        AdNetworks.Mediation = net;
        var ads = new GameObject("Ads").AddComponent<AdvertisingUtil>();
        ads.configAsset = new ConfigAsset { IronsourceAndroidKey = "b04e6d18" };
        Frames(60);
        var results = new List<bool>();
        int after = 0;
        ads.ShowRewardedAd("r", results.Add);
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
        File.WriteAllText(path, "{ \"fillRate\": 0.3, \"fail\": ");
        var s = LocalAdSettings.Load(path);
        Assert.Equal(1f, s.fillRate);
        Assert.Contains(log, l => l.Contains("ads.json is unreadable"));
        File.WriteAllText(path, "{ \"fillRate\": 0.25, \"fail\": \"LateReward\" }");
        s = LocalAdSettings.Load(path);
        Assert.Equal((0.25f, LocalAdSettings.Failure.LateReward), (s.fillRate, s.fail));
    }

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
        Assert.Contains(log, l => l.Contains(field));
    }

    [Fact]
    public void A_failure_mode_given_as_a_number_is_not_taken()
    {
        var path = Path.Combine(scratch, "ads.json");
        File.WriteAllText(path, "{ \"fail\": 99 }");
        Assert.Equal(LocalAdSettings.Failure.None, LocalAdSettings.Load(path).fail);
        Assert.False(LocalAdSettings.TryParseFailure("3", out _));
    }
}

public class AudioAdTests : GameTest
{
    sealed class Service : IAudioAdService, IAudioAdUnit
    {
        public int shows, hides;
        public bool available = true;
        public void SetTestMode(bool on) { }
        public void Initialize(string appKey, string storeId) { }
        public IAudioAdUnit CreateAudioAdUnit() => this;
        public void OnApplicationPause(bool paused) { }
        public void SetFadeSounds(float level) { }
        public void EnableMute(bool on) { }
        public void SetIconPosition(AudioAdCorner corner, int offsetX, int offsetY, int size, Color color, bool visible) { }
        public bool IsAdAvailable() => available;
        public void Show() { shows++; Shown?.Invoke(); }
        public void Hide() { hides++; Closed?.Invoke(); }
        public event Action? Clicked, Shown, Closed;
        public void Click() => Clicked?.Invoke();
    }

    readonly Service service = new();

    OdeeoManager Make(bool remoteSwitch)
    {
        OdeeoManager.serviceFactory = () => service;
        Services.FirebaseHelper.EnabledOdeeo = remoteSwitch;
        Services.FirebaseHelper.isInitialized = true;
        var m = new GameObject("Odeeo").AddComponent<OdeeoManager>();
        Frames(1);
        return m;
    }

    [Fact]
    public void With_the_remote_switch_off_nothing_starts_and_every_call_does_nothing()
    {
        Make(false);
        OdeeoManager.PlayAudioAd();
        OdeeoManager.StopAudioAd();
        OdeeoManager.SetPacing(5);
        Assert.False(OdeeoManager._isInitialized);
        Assert.Equal((0, 0), (service.shows, service.hides));
    }

    [Fact]
    public void The_first_ad_plays_at_once_and_a_second_within_the_pause_does_not()
    {
        rt.Clock.unscaledTime = 5;
        Make(true);
        OdeeoManager.PlayAudioAd();
        Assert.Equal(1, service.shows);
        Assert.Equal(1, Services.Analytics.Count("odeeo_show"));
        rt.Clock.unscaledTime = 35;
        OdeeoManager.PlayAudioAd();
        Assert.Equal(1, service.shows);
        rt.Clock.unscaledTime = 90;
        OdeeoManager.PlayAudioAd();
        Assert.Equal(2, service.shows);
        OdeeoManager.StopAudioAd();
        Assert.Equal(1, Services.Analytics.Count("odeeo_close"));
    }

    [Fact]
    public void Within_the_pause_the_unit_is_still_told_to_show_when_it_has_no_ad()
    {
        Make(true);
        OdeeoManager.PlayAudioAd();
        service.available = false;
        OdeeoManager.PlayAudioAd();
        Assert.Equal(2, service.shows);
    }

    [Fact]
    public void A_manager_made_before_the_remote_values_waits_for_them()
    {
        OdeeoManager.serviceFactory = () => service;
        new GameObject("Odeeo").AddComponent<OdeeoManager>();
        Frames(1);
        Assert.False(OdeeoManager._isInitialized);
        Services.FirebaseHelper.EnabledOdeeo = true;
        Services.FirebaseHelper.isInitialized = true;
        Services.FirebaseHelper.OnInitComplete.Invoke();
        Assert.True(OdeeoManager._isInitialized);
        OdeeoManager.SetPacing(10);
        Assert.Equal(10f, OdeeoManager.Instance!.pacing);
    }
}
