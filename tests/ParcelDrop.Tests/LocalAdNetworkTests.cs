/*
 * Exercises the ad facade AdvertisingUtil together with LocalAdNetwork, from request to callback.
 * Start installs the network, creates the facade and runs frames until the first loads are over; a
 * test then asks for an ad, advances at 60 frames to the second and checks callbacks, network
 * counters and AdsHasControl. Settings are tested by writing JSON to a scratch file and loading
 * it. The second class repeats the interstitial cap in the shipped scene, where scene reloads do
 * the asking.
 */
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Tests;

/// The facade over the desktop's own ad network, on the virtual clock.
public class LocalAdNetworkTests : GameTest
{
    /// <summary>
    /// Installs the network first and then creates the facade that uses it. The 60 frames are one
    /// second, well past the 0.2 s latency of Quick, so ads are ready on return unless the settings
    /// make loading fail.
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
    /// The times are short but ordered: close button at 1 s, interstitial over at 2 s, video reward
    /// at 3 s. Between 1 s and 3 s a viewer can close a video and lose its reward. LocalAdCap.None
    /// keeps the pacing of interstitials out of tests about other things.
    /// </summary>
    static LocalAdSettings Quick(LocalAdSettings.Failure fail = LocalAdSettings.Failure.None, bool auto = true)
        => new() { latency = 0.2f, interstitialSeconds = 2f, closeAfter = 1f, rewardedSeconds = 3f, fail = fail, autoClose = auto, cap = LocalAdCap.None() };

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
        // Eight seconds outlast the 3 s video by far, so a late or second reward has time to
        // arrive. Comparing with a one-element array then proves that the caller heard exactly
        // once.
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
        // At 0.5 s the close button, due at 1 s, is not available, so Close must leave the video
        // running.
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
        // Three seconds is past the 2 s length, yet with autoClose off the interstitial stays and
        // the callback waits for the close button.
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
        // The strip was created active, so its own component must have hidden it while no banner
        // is visible.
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
        // With no view file the network has nothing to show an ad on. Both requests must still be
        // answered, the video with false and the interstitial with its ordinary callback, or the
        // game would wait for ever.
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
        // The text breaks off after a valid fillRate. The load must then return 1, the default,
        // and not the 0.3 it had already passed.
        File.WriteAllText(path, "{ \"fillRate\": 0.3, \"fail\": ");
        var s = LocalAdSettings.Load(path);
        Assert.Equal(1f, s.fillRate);
        Assert.Contains(log, l => l.Contains("ads.json is unreadable"));
        File.WriteAllText(path, "{ \"fillRate\": 0.25, \"fail\": \"LateReward\" }");
        s = LocalAdSettings.Load(path);
        Assert.Equal((0.25f, LocalAdSettings.Failure.LateReward), (s.fillRate, s.fail));
    }

    /// <summary>
    /// Out-of-range numbers go to the nearest bound: -4 becomes 0 and 1e30 becomes MaxSeconds. The
    /// 1e39 row differs, because that value is beyond the range of a float (about 3.4e38); it comes
    /// back as 0.5 and not as the maximum.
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
        Assert.Contains(log, l => l.Contains(field));
    }

    [Fact]
    public void A_failure_mode_given_as_a_number_is_not_taken()
    {
        var path = Path.Combine(scratch, "ads.json");
        File.WriteAllText(path, "{ \"fail\": 99 }");
        Assert.Equal(LocalAdSettings.Failure.None, LocalAdSettings.Load(path).fail);
        // Enum.TryParse would accept digits as a value, so the refusal of "3" has to come from
        // TryParseFailure itself.
        Assert.False(LocalAdSettings.TryParseFailure("3", out _));
    }

    /// A scripted session against the network's default cap: each step moves the clock to a time
    /// (seconds since the start), may load a scene there, and asks for an interstitial; the
    /// facade's own rules never get in the way (no quiet periods configured, no reward earned).
    public static TheoryData<string, int, (double at, bool sceneLoad, bool shown)[]> CappedSessions => new()
    {
        // A new install: its first 10 requests are turned down, wherever they fall.
        { "install", 0, new[] { (200.0, false, false), (400, false, false), (600, false, false), (800, false, false), (1000, false, false),
                                (1200, false, false), (1400, false, false), (1600, false, false), (1800, false, false), (2000, false, false),
                                (2200, false, true) } },
        // An older install: the first 3 minutes, then one in 3 requests and in 2 minutes, and a
        // quiet spell after a scene load.
        { "pacing", 10, new[] { (100.0, false, false), (200, false, true), (400, false, false), (600, false, false), (800, false, true),
                                (840, false, false), (880, false, false), (900, false, false), (925, false, true),
                                (1100, false, false), (1200, false, false), (1500, true, false), (1540, false, true) } },
    };

    /// <summary>
    /// Plays one scripted session and compares the shown ads with the script. In "pacing", the
    /// request at 900 s is the third since the ad at 800 s but comes only 100 s after it, so it is
    /// refused; the one at 925 s meets both limits. At 1500 s a scene load in the same moment
    /// refuses a request that would otherwise pass, and 40 s later it goes through.
    /// </summary>
    [Theory]
    [MemberData(nameof(CappedSessions))]
    public void The_network_caps_interstitials_by_requests_and_time(string session, int earlierRequests, (double at, bool sceneLoad, bool shown)[] steps)
    {
        // Stored before the network is used, so that ten earlier requests already count and the
        // install rule is behind the session.
        if (earlierRequests > 0) Prefs.SetInt(LocalAdNetwork.RequestsKey, earlierRequests);
        var settings = Quick();
        settings.cap = new LocalAdCap();
        var net = Start(settings);
        var shown = new List<bool>();
        foreach (var (at, sceneLoad, _) in steps)
        {
            // A step itself uses up 4.5 s of frames, so the times in a script must lie further
            // apart than that.
            Assert.True(rt.Clock.unscaledTime < at, $"{session}: the script runs backwards at {at} s");
            rt.Clock.unscaledTime = at;
            if (sceneLoad) net.NoteSceneLoad();
            int before = net.shownInterstitials, done = 0;
            AdvertisingUtil.Instance!.ShowFullscreenAd("Restart", () => done++);
            Frames(4 * 60); // auto-closed within 2 s
            // A capped request must call back too, and as surely as a shown one.
            Assert.Equal(1, done);
            Assert.False(AdvertisingUtil.AdsHasControl);
            shown.Add(net.shownInterstitials > before);
            AdvertisingUtil.Instance.Refresh(); // the next one loads, as each scene start asks
            Frames(30);
        }
        Assert.True(steps.Select(s => s.shown).SequenceEqual(shown), $"{session}: " + string.Join(" | ", log.Where(l => l.Contains("[Ads] interstitial"))));
        // The network keeps its own count of every request since the install.
        Assert.Equal(earlierRequests + steps.Length, Prefs.GetInt(LocalAdNetwork.RequestsKey));
        // A refusal counts as capped, so this also shows that none of the missing ads was merely
        // not loaded.
        Assert.Equal(steps.Count(s => !s.shown), net.cappedInterstitials);
    }

    /// <summary>
    /// Three videos in a row under the default cap, which would refuse interstitials asked for this
    /// early and this close together.
    /// </summary>
    [Fact]
    public void Rewarded_videos_are_never_capped()
    {
        var settings = Quick();
        settings.cap = new LocalAdCap();
        Start(settings);
        var results = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            AdvertisingUtil.Instance!.ShowRewardedAd("MultiplyTotal_x4", results.Add);
            Frames(6 * 60);
        }
        Assert.Equal(new[] { true, true, true }, results);
    }

    /// <summary>
    /// Missing values, a missing cap and a null cap keep the defaults, and a partial cap changes
    /// just what it names. Bad values are clamped: everyRequests 0 becomes 1, installRequests -5
    /// becomes 0 and quietSeconds 1e30 becomes MaxSeconds.
    /// </summary>
    [Theory]
    [InlineData("{ }", 10, 180f, 3, 120f, 30f)]
    [InlineData("{ \"cap\": null }", 10, 180f, 3, 120f, 30f)]
    [InlineData("{ \"cap\": { \"installRequests\": 2, \"everySeconds\": 60 } }", 2, 180f, 3, 60f, 30f)]
    [InlineData("{ \"cap\": { \"everyRequests\": 0, \"quietSeconds\": 1e30, \"installRequests\": -5 } }", 0, 180f, 1, 120f, LocalAdCap.MaxSeconds)]
    public void The_cap_is_read_from_the_settings_file_with_its_defaults(string json, int install, float start, int every, float everySeconds, float quiet)
    {
        var path = Path.Combine(scratch, "ads.json");
        File.WriteAllText(path, json);
        var cap = LocalAdSettings.Load(path).cap;
        Assert.Equal((install, start, every, everySeconds, quiet), (cap.installRequests, cap.startSeconds, cap.everyRequests, cap.everySeconds, cap.quietSeconds));
    }
}

/// The cap in the shipped game: a restart moments into a run is no time for an advertisement.
public class LocalAdNetworkInGameTests : ShippedSceneTest
{
    [Fact]
    public void A_restart_seconds_after_the_last_scene_load_shows_nothing_and_one_later_does()
    {
        Prefs.SetInt(LocalAdNetwork.RequestsKey, 10); // an older install
        // No cap is given here, so the default one applies, with its 180 s at the start and 30 s
        // of quiet after a scene load.
        var net = new LocalAdNetwork(new LocalAdSettings { latency = 0.1f, interstitialSeconds = 2f, closeAfter = 1f, autoClose = true });
        AdNetworks.Mediation = net;
        var game = StartGame();
        rt.Clock.unscaledTime += 300; // past the first minutes and the restart placement's quiet period
        game.ReloadScene(false);
        // A reload replaces the Game object, so the wait is for a different Game.current that
        // already has its level; the old reference must not be used after it.
        Until(() => Game.current != game && Game.current?.level != null, 300, "no next scene");
        game = Game.current!;
        Frames(180); // three seconds into the run
        // Three seconds after the load is inside the 30 s quiet spell, so the request is counted
        // as capped.
        game.ReloadScene(true);
        Frames(2);
        Assert.Equal((0, 1), (net.shownInterstitials, net.cappedInterstitials));
        Until(() => Game.current != game && Game.current?.level != null, 300, "no next scene");
        game = Game.current!;
        // 31 seconds are just past the quiet spell. No interstitial has been shown so far, so the
        // spacing between two ads does not hold this one back.
        Frames(31 * 60);
        game.ReloadScene(true);
        Frames(2);
        Assert.Equal((1, 1), (net.shownInterstitials, net.cappedInterstitials));
    }
}
