/*
 * Drives AdvertisingUtil from both sides: tests request ads as the game would, then call its
 * Handle methods as the ad network would, while a scripted adapter records in net.calls what was
 * asked of it. The constructor installs the adapter, the configuration and two counters for taking
 * and losing app control, which should end up equal. Time matters throughout: At sets the unscaled
 * clock for pauses and quiet periods, and Frames lets the grace for a late reward run out.
 */
using ParcelDrop.Ads;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The advertising facade over a scripted network: callbacks, pauses, banner, sound.
public class AdvertisingTests : GameTest
{
    readonly ScriptedAds net = new();
    readonly AdvertisingUtil ads;
    int taken, lost;

    public AdvertisingTests()
    {
        // Has to be set before the component starts, so that the facade talks to the scripted
        // network. The configuration likewise goes in before the first frame.
        AdvertisingUtil.adapterFactory = _ => net;
        var go = new GameObject("Ads");
        ads = go.AddComponent<AdvertisingUtil>();
        ads.configAsset = new ConfigAsset
        {
            ignores = new[] { new AdvertisingUtil.IgnorePlacementAfterStart { placement = "Quiet", ignoreTime = 60 } },
        };
        Frames(1);
        AdvertisingUtil.OnAdsTakeAppControl = () => taken++;
        AdvertisingUtil.OnAdsLostAppControl = () => lost++;
    }

    /// <summary>
    /// Jumps the clock without running any frames, so no update happens between the two times.
    /// </summary>
    void At(double seconds) => rt.Clock.unscaledTime = seconds;

    /// Reports the network sends for one rewarded video, in order; "wait" lets 2 s of real time pass.
    public static TheoryData<string, string[], bool> RewardedOutcomes => new()
    {
        { "rewarded", new[] { "open", "earn", "close" }, true },
        { "closed early", new[] { "open", "close" }, false },
        { "failure to show", new[] { "fail" }, false },
        { "reward after close", new[] { "open", "close", "earn" }, true },
        { "reward long after close", new[] { "open", "close", "wait", "earn" }, false },
        { "duplicate reward", new[] { "open", "earn", "earn", "close" }, true },
        { "reports after a failure", new[] { "fail", "open", "earn", "close" }, false },
    };

    /// <summary>
    /// Turns one word of a scenario into the matching network report; "wait" steps 20 frames of 0.1
    /// s instead.
    /// </summary>
    void Report(string what)
    {
        switch (what)
        {
            case "open": ads.HandleRewardedOpened(); break;
            case "earn": ads.HandleRewardedEarned(); break;
            case "close": ads.HandleRewardedClosed(); break;
            case "fail": ads.HandleRewardedShowFailed("509"); break;
            case "wait": Frames(20, 0.1); break;
        }
    }

    /// <summary>
    /// Close and reward may arrive in either order, so a close without a reward cannot be answered
    /// at once: a reward right after it still pays, one 2 s later does not. After the first answer
    /// further reports change nothing, and control is taken and given back once whatever the
    /// outcome.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewardedOutcomes))]
    public void A_rewarded_request_ends_with_exactly_one_callback(string name, string[] reports, bool expected)
    {
        var results = new List<bool>();
        At(10);
        ads.ShowRewardedAd("MultiplyTotal_x4", results.Add);
        Assert.Contains("rewarded:MultiplyTotal_x4", net.calls);
        foreach (var r in reports) Report(r);
        Frames(20, 0.1); // past any grace for a late reward
        Assert.True(results.SequenceEqual(new[] { expected }), $"{name}: got [{string.Join(", ", results)}]");
        Assert.Equal((1, 1), (taken, lost));
        Assert.False(AdvertisingUtil.AdsHasControl);
        // Only an earned reward starts the pause on full-screen ads; a failed or abandoned video
        // leaves the timer at zero.
        Assert.Equal(expected, AdvertisingUtil.ignoreInterstitialTimer > 0);
    }

    [Fact]
    public void No_video_to_show_answers_false_at_once()
    {
        net.rewardedReady = false;
        var results = new List<bool>();
        ads.ShowRewardedAd("x", results.Add);
        Assert.Equal(new[] { false }, results);
        Assert.DoesNotContain(net.calls, c => c.StartsWith("rewarded:"));
        // Control is still taken and returned once, so handlers that mute and unmute stay paired
        // even when nothing is shown.
        Assert.Equal((1, 1), (taken, lost));
    }

    /// <summary>
    /// The old request is answered false as soon as the new one arrives, but the old video still
    /// occupies the network. Its reward must not be credited to b, whose own video is requested
    /// only after the close.
    /// </summary>
    [Fact]
    public void A_newer_request_replaces_the_one_on_screen_and_neither_is_paid_for_the_old_video()
    {
        var first = new List<bool>();
        var second = new List<bool>();
        ads.ShowRewardedAd("a", first.Add);
        ads.HandleRewardedOpened();
        ads.ShowRewardedAd("b", second.Add);
        Assert.Equal(new[] { false }, first);
        Assert.Single(net.calls, c => c.StartsWith("rewarded:")); // b waits for the network to be free

        ads.HandleRewardedEarned(); // the old video's reward
        ads.HandleRewardedClosed();
        Assert.Empty(second);
        Assert.Equal("rewarded:b", net.calls[^1]);

        ads.HandleRewardedOpened();
        ads.HandleRewardedEarned();
        ads.HandleRewardedClosed();
        Assert.Equal(new[] { false }, first);
        Assert.Equal(new[] { true }, second);
    }

    /// <summary>
    /// The reward is earned at 100 s, so the pause lasts until 180 s: a request at 150 s is
    /// skipped, one at 181 s is shown. The game's continuation runs once either way, at once when
    /// skipped and after the close when shown.
    /// </summary>
    [Theory]
    [InlineData(150.0, false)]
    [InlineData(181.0, true)]
    public void After_an_earned_reward_full_screen_ads_pause_for_80_seconds(double requestAt, bool shown)
    {
        At(100);
        ads.ShowRewardedAd("r", _ => { });
        ads.HandleRewardedEarned();
        ads.HandleRewardedClosed();
        At(requestAt);
        int after = 0;
        ads.ShowFullscreenAd("Restart", () => after++);
        Assert.Equal(shown, net.calls.Contains("interstitial:Restart"));
        if (shown)
        {
            Assert.Equal(0, after);
            Assert.True(AdvertisingUtil.AdsHasControl);
            ads.HandleInterstitialClosed();
        }
        Assert.Equal(1, after);
        Assert.False(AdvertisingUtil.AdsHasControl);
    }

    /// <summary>
    /// The constructor gives "Quiet" an ignore time of 60 s, which covers both ad types: nothing is
    /// served at 30 s, both are at 61 s. A rewarded request refused this way still answers false.
    /// </summary>
    [Theory]
    [InlineData(30.0, false)]
    [InlineData(61.0, true)]
    public void A_placement_is_quiet_for_its_ignore_time_after_start_up(double at, bool served)
    {
        At(at);
        var results = new List<bool>();
        ads.ShowFullscreenAd("Quiet");
        ads.ShowRewardedAd("Quiet", results.Add);
        Assert.Equal(served, net.calls.Contains("interstitial:Quiet"));
        Assert.Equal(served, net.calls.Contains("rewarded:Quiet"));
        if (!served) Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void With_ads_removed_there_is_no_banner_or_interstitial_but_rewarded_videos_play()
    {
        AdvertisingUtil.SetADDisabled(true);
        var go = new GameObject("Ads2");
        // Clears the static state so that the new component becomes the facade and is not removed
        // as a duplicate. The factory is then set again, and the ads-removed setting must survive
        // the reset.
        AdvertisingUtil.ResetStatics();
        AdvertisingUtil.adapterFactory = _ => net;
        var removed = go.AddComponent<AdvertisingUtil>();
        Frames(1);
        Assert.True(removed.IsAdsDisabled());
        removed.ShowBanner();
        int after = 0;
        removed.ShowFullscreenAd("Restart", () => after++);
        removed.ShowRewardedAd("r", _ => { });
        Assert.DoesNotContain("banner", net.calls);
        Assert.DoesNotContain("interstitial:Restart", net.calls);
        // The game's continuation has to run although no ad was shown, or a restart would hang.
        Assert.Equal(1, after);
        Assert.Contains("rewarded:r", net.calls);
    }

    /// <summary>
    /// HideBanner acts only on a banner requested through ShowBanner. Repeated shows collapse too:
    /// one "banner" and one "hide" call remain after the whole sequence.
    /// </summary>
    [Fact]
    public void Hiding_a_banner_that_was_only_force_displayed_does_nothing()
    {
        ads.ForceDisplayBanner();
        ads.HideBanner();
        Assert.DoesNotContain("hide", net.calls);
        ads.ShowBanner();
        ads.ShowBanner();
        ads.HideBanner();
        Assert.Single(net.calls, c => c == "banner");
        Assert.Single(net.calls, c => c == "hide");
    }

    [Fact]
    public void A_second_facade_goes_away_and_refreshes_the_first()
    {
        int refreshes = net.calls.Count(c => c == "refresh");
        var dup = new GameObject("Dup").AddComponent<AdvertisingUtil>();
        Frames(1);
        Assert.Same(ads, AdvertisingUtil.Instance);
        Assert.Equal(refreshes + 1, net.calls.Count(c => c == "refresh"));
        // Relies on the engine's equality, by which a destroyed component compares equal to null.
        Assert.True(dup == null);
    }

    [Fact]
    public void Sound_is_muted_while_an_ad_has_control_and_comes_back_also_when_it_fails()
    {
        var game = new GameObject("Game").AddComponent<ParcelDrop.Flow.Game>();
        var sound = new GameObject("Sound").AddComponent<ParcelDrop.Audio.AudioManager>();
        // Drops the counters installed by the constructor before the sound manager is initialised,
        // so the handlers in force during these ads are not the test's own.
        AdvertisingUtil.OnAdsTakeAppControl = AdvertisingUtil.OnAdsLostAppControl = null;
        sound.Init();
        Assert.True(sound.isSettingEnabled);

        ads.ShowRewardedAd("r", _ => { });
        Assert.True(AudioListener.pause);
        Assert.False(sound.isSettingEnabled);
        ads.HandleRewardedShowFailed("509");
        Assert.False(AudioListener.pause);
        Assert.True(sound.isSettingEnabled);

        ads.ShowFullscreenAd("Restart");
        Assert.True(AudioListener.pause);
        ads.HandleInterstitialShowFailed("509");
        Assert.False(AudioListener.pause);
        Assert.True(sound.isSettingEnabled);
        EngineObject.DestroyImmediate(game.gameObject);
    }
}
