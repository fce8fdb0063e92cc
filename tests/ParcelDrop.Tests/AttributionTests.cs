/*
 * Drives the attribution service through launches, rewarded videos, pauses and consent, then
 * checks the calls recorded in AttributionServices.Sent, the Analytics counts and the values left
 * in Prefs. The constructor installs a manual clock, so wall time moves only when a test moves it,
 * while Frames advances the engine. A test writes its saved values first and calls Launch
 * afterwards, because the service must meet them as leftovers of an earlier run. Launching again
 * stands for a restart of the game, with Prefs as the link between the two runs. Several tests
 * call LoadCounters directly instead of waiting out the load delay.
 */
using System.Globalization;
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Save;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// Attribution bookkeeping: login-day events, rewarded-video milestones, the saved counters, the
/// old shared day key, and that nothing is reported before the player's consent.
public class AttributionTests : GameTest
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
    readonly ManualWallClock clock = new(Start);
    /// <summary>
    /// Holds the object of the current launch, so that the next Launch or Dispose can destroy it.
    /// </summary>
    GameObject? _host;

    public AttributionTests()
    {
        WallClock.Current = clock;
        FirebaseHelper.isInitialized = true;
    }

    /// <summary>
    /// Only writes the preference and tells the service nothing, so a running service has to notice
    /// the change by itself in a later frame.
    /// </summary>
    static void GiveConsent(bool accepted = true)
    {
        Prefs.SetInt(Consent.Key, accepted ? 1 : 0);
        Prefs.Flush();
    }

    /// A launch of the game: a fresh service object, the previous one gone.
    OtherSDKApi Launch()
    {
        // The old object must be gone at once: a service that finds an earlier copy alive removes
        // itself, and the new launch would then be the one to vanish.
        if (_host != null) EngineObject.DestroyImmediate(_host);
        _host = new GameObject("Attribution");
        return _host.AddComponent<OtherSDKApi>();
    }

    /// <summary>
    /// Raises the same callback a finished video would raise, n times. Without a subscriber the
    /// call does nothing, so Launch has to come first.
    /// </summary>
    static void Rewarded(int n, bool rewarded = true)
    {
        for (int i = 0; i < n; i++) AdvertisingUtil.OnRewardedComplete?.Invoke(rewarded);
    }

    /// <summary>
    /// Writes a date in the form SaveDateTimeValue uses: ToBinary packs ticks and kind into one
    /// long, stored as culture-independent decimal text.
    /// </summary>
    static void SetSaved(string key, DateTime at) => Prefs.SetString(key, at.ToBinary().ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Keeps the order of sending, so comparing this list also checks which milestone came first.
    /// </summary>
    static List<string> EventReports() => AttributionServices.Sent.Where(c => c.service == "event-attribution").Select(c => c.detail).ToList();

    /// <summary>
    /// Take the row 3, 8, true, 2: the first video makes the counts 4 and 9 and reports nothing,
    /// the second makes them 5 and 10, so both milestones fall on one video and the first-day one
    /// goes out first. In the last row the total runs from 31 to 40, past the highest milestone,
    /// and nothing is sent.
    /// </summary>
    [Theory]
    // first-day videos before, total before, first day?, videos now, milestones reported in order
    [InlineData(0, 0, true, 4, "")]
    [InlineData(0, 0, true, 5, "gameData_watched_5_video,gameData_watched_total_5_video")]
    [InlineData(0, 0, false, 5, "gameData_watched_total_5_video")]
    [InlineData(3, 8, true, 2, "gameData_watched_5_video,gameData_watched_total_10_video")]
    [InlineData(9, 9, true, 11, "gameData_watched_10_video,gameData_watched_total_10_video,gameData_watched_20_video,gameData_watched_total_20_video")]
    [InlineData(0, 0, true, 25, "gameData_watched_5_video,gameData_watched_total_5_video,gameData_watched_10_video,gameData_watched_total_10_video,gameData_watched_20_video,gameData_watched_total_20_video")]
    [InlineData(0, 30, false, 10, "")]
    public void Rewarded_videos_report_each_milestone_once_to_every_service(int firstDayBefore, int totalBefore, bool firstDay, int videos, string expected)
    {
        GiveConsent();
        // This stored date decides whether today is the first day: two hours back is still the
        // same date, three days back is not.
        SetSaved(OtherSDKApi.SAVE_DAY, firstDay ? clock.Now.AddHours(-2) : clock.Now.AddDays(-3));
        Prefs.SetInt(OtherSDKApi.WATCHED_REWARDED_FIRST_DAY, firstDayBefore);
        Prefs.SetInt(OtherSDKApi.WATCHED_REWARDED_TOTAL, totalBefore);
        var sdk = Launch();

        // No frame has run since Launch, so the delayed counter load has not happened yet. The
        // sums below hold only if a video in that gap adds to the stored counts and not to zero.
        Rewarded(videos);

        // An empty expectation has to become an empty list; a plain Split would give one empty
        // string and the comparison would fail.
        var names = expected.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(names, EventReports());
        var social = AttributionServices.Sent.Where(c => c.service == "social" && c.call == "event").Select(c => c.detail);
        // The social service gets its own event name for each milestone. Single also fails when a
        // reported name is missing from the milestone table or appears there twice.
        Assert.Equal(names.Select(n => OtherSDKApi.Milestones.Single(m => m.name == n).socialEvent), social);
        foreach (var n in names) Assert.Equal(1, Analytics.Count(n));
        // The first-day counter stands still on later days, while the total grows with each
        // rewarded video.
        Assert.Equal(firstDay ? firstDayBefore + videos : firstDayBefore, sdk.watchedRewardedFirstDay.Value);
        Assert.Equal(totalBefore + videos, Prefs.GetInt(OtherSDKApi.WATCHED_REWARDED_TOTAL));
    }

    [Fact]
    public void A_video_without_its_reward_counts_nothing()
    {
        GiveConsent();
        var sdk = Launch();
        // Seven would pass the milestone at 5 if these videos were counted, so the empty report
        // list has meaning.
        Rewarded(7, rewarded: false);
        Assert.Empty(EventReports());
        Assert.Equal(0, Prefs.GetInt(OtherSDKApi.WATCHED_REWARDED_TOTAL));
        Assert.Equal(0, sdk.watchedRewardedTotal.Value);
    }

    /// <summary>
    /// The limit is elapsed time and not the calendar date: 23 hours after 09:00 UTC is 08:00 UTC
    /// on the next date, and it still counts as the same day.
    /// </summary>
    [Theory]
    // hours between the first and the second launch, the event that second launch sends
    [InlineData(23, "login_second_time_per_day")]
    [InlineData(25, "login_second_day")]
    public void The_login_day_events_go_out_at_most_once_per_install(int hours, string expected)
    {
        GiveConsent();
        Launch();
        // The first launch sends no login event but leaves the enabled flag at 1.
        Assert.Equal(0, AttributionServices.Count(expected));
        Assert.Equal(1, Prefs.GetInt(OtherSDKApi.IS_TENJIN_DATA_ENABLED));

        clock.Advance(TimeSpan.FromHours(hours));
        Launch();
        // A third launch, at 23.5 or 25.5 hours, falls in the same window as the second and must
        // send neither event again.
        clock.Advance(TimeSpan.FromMinutes(30));
        Launch();

        Assert.Equal(1, AttributionServices.Count(expected));
        var other = expected == "login_second_day" ? "login_second_time_per_day" : "login_second_day";
        Assert.Equal(0, AttributionServices.Count(other));
    }

    [Fact]
    public void Coming_back_to_the_game_counts_as_a_login_and_reports_an_activation()
    {
        GiveConsent();
        Launch();
        // Launch may report activations of its own, so the check below counts from this baseline.
        int activations = AttributionServices.Sent.Count(c => c.call == "activate");
        clock.Advance(TimeSpan.FromHours(2));
        // Two returns from pause give two activations but only one login event, since that event
        // is limited to once per install.
        rt.SetPaused(true);
        rt.SetPaused(false);
        rt.SetPaused(true);
        rt.SetPaused(false);

        Assert.Equal(1, AttributionServices.Count("login_second_time_per_day"));
        Assert.Equal(activations + 2, AttributionServices.Sent.Count(c => c.call == "activate"));
    }

    [Fact]
    public void Before_consent_nothing_is_reported_and_the_services_start_once_it_is_given()
    {
        var sdk = Launch();
        // The launch an hour later is the one that earns the login event, which has to wait for
        // consent. It also destroys the first object, so sdk is read again from instance.
        clock.Advance(TimeSpan.FromHours(1));
        Launch();
        sdk = OtherSDKApi.instance!;
        Rewarded(5);
        Frames(2);

        Assert.Empty(AttributionServices.Sent);
        Assert.Equal(0, Analytics.Count("gameData_watched_5_video"));
        Assert.False(sdk.servicesStarted);
        // The bookkeeping goes on, so nothing is counted twice later.
        Assert.Equal(5, Prefs.GetInt(OtherSDKApi.WATCHED_REWARDED_TOTAL));
        // The sent flag must stay 0 while the event is held back; otherwise the service would take
        // it as delivered and drop it after consent.
        Assert.Equal(0, Prefs.GetInt(OtherSDKApi.IS_TENJIN_DATA_SEND_FIRST_DAY));

        GiveConsent();
        Frames(1);
        Assert.True(sdk.servicesStarted);
        Assert.Contains(AttributionServices.Sent, c => c.call == "connect");
        Assert.Contains(AttributionServices.Sent, c => c.service == "push" && c.call == "init");
        // The event of this second launch was held back, not lost.
        Assert.Equal(1, AttributionServices.Count("login_second_time_per_day"));
    }

    /// <summary>
    /// Services that start late, but still within the very first launch, must not take that launch
    /// for a second login.
    /// </summary>
    [Fact]
    public void The_first_launch_sends_no_login_event_even_when_consent_comes_during_it()
    {
        Launch();
        GiveConsent();
        Frames(1);
        Assert.True(OtherSDKApi.instance!.servicesStarted);
        Assert.Equal(0, AttributionServices.Count("login_second_time_per_day"));
        Assert.Equal(0, AttributionServices.Count("login_second_day"));
    }

    [Fact]
    public void The_counters_load_after_the_delay_and_say_so()
    {
        GiveConsent();
        Prefs.SetInt(OtherSDKApi.WATCHED_REWARDED_TOTAL, 12);
        var sdk = Launch();
        Assert.Equal(0, sdk.watchedRewardedTotal.Value);
        // The delay is in seconds and the engine runs 60 frames a second; ten more frames give
        // some margin.
        Frames((int)(OtherSDKApi.CounterLoadDelay * 60) + 10);
        Assert.Equal(12, sdk.watchedRewardedTotal.Value);
        // The log shows the first day as a day of the year, 31 + 28 + 10 = 69 for 10 March 2026,
        // and -1 for a day counter that was never stored.
        Assert.Contains(log, l => l.Contains($"[OSDKA] saveDay: {clock.Now.DayOfYear} day Counter -1"));
        // The first day was stored on first use.
        Assert.Equal(clock.Now, OtherSDKApi.SaveDateTimeValue.TryRead(OtherSDKApi.SAVE_DAY, out var day) ? day : default);
    }

    [Fact]
    public void Saved_values_write_through_and_read_back_after_a_restart()
    {
        var count = new OtherSDKApi.SaveIntValue("test_count", 4);
        count.Init();
        Assert.Equal(4, count.Value);
        count.Value = 9;
        var date = new OtherSDKApi.SaveDateTimeValue("test_day");
        date.Init();
        Assert.Equal(clock.Now, date.Value);
        var later = clock.Now.AddDays(3);
        date.Value = later;

        // After the reopening, fresh objects can know the values only from the store. The default
        // is 4 again, so reading 9 proves that the assignment was saved.
        Reopen();
        var count2 = new OtherSDKApi.SaveIntValue("test_count", 4);
        var date2 = new OtherSDKApi.SaveDateTimeValue("test_day");
        count2.Init();
        date2.Init();
        Assert.Equal(9, count2.Value);
        Assert.Equal(later, date2.Value);
        Assert.Equal(later.ToBinary().ToString(CultureInfo.InvariantCulture), Prefs.GetString("test_day"));
    }

    /// <summary>
    /// The first text is no number and the second has too many digits for a 64-bit value. Both are
    /// replaced by the current time, which is written back so that the next launch reads a valid
    /// date.
    /// </summary>
    [Theory]
    [InlineData("not a date")]
    [InlineData("99999999999999999999999")]
    public void An_unreadable_stored_day_starts_again_from_now(string stored)
    {
        Prefs.SetString("test_day", stored);
        var date = new OtherSDKApi.SaveDateTimeValue("test_day");
        date.Init();
        Assert.Equal(clock.Now, date.Value);
        Assert.Equal(clock.Now.ToBinary().ToString(CultureInfo.InvariantCulture), Prefs.GetString("test_day"));
    }

    [Fact]
    public void Regression_an_old_day_counter_under_the_shared_key_moves_to_its_own_once()
    {
        var firstLaunch = clock.Now.AddDays(-40);
        SetSaved(OtherSDKApi.TENJIN_LOGIN_DATE, firstLaunch);
        Prefs.SetInt(OtherSDKApi.IS_TENJIN_DATA_ENABLED, 1);
        // Here the day counter, an integer, sits under the key that belongs to the first-day date,
        // as old saves have it.
        Prefs.SetInt(OtherSDKApi.SAVE_DAY, 7);
        Prefs.Flush();
        var sdk = Launch();
        sdk.LoadCounters();

        Assert.Equal(7, OtherSDKApi.saveDayCounter.Value);
        Assert.Equal(7, Prefs.GetInt(OtherSDKApi.SAVE_DAY_COUNTER));
        // The first day the counter overwrote comes back from the first launch's date.
        Assert.Equal(firstLaunch, sdk.saveDay.Value);
        // The key must now hold text again, the form in which dates are stored.
        Assert.Equal(PrefKind.String, Prefs.KindOf(OtherSDKApi.SAVE_DAY));

        // Reopened, both stay as they are: the move happened once.
        Reopen();
        var again = Launch();
        again.LoadCounters();
        Assert.Equal(7, OtherSDKApi.saveDayCounter.Value);
        Assert.Equal(firstLaunch, again.saveDay.Value);
    }

    /// <summary>
    /// The opposite case to the one above: the shared key already holds a date, so nothing may be
    /// moved and the counter under its own key keeps its 3.
    /// </summary>
    [Fact]
    public void Regression_an_old_first_day_under_the_shared_key_stays_and_the_counter_is_not_misread()
    {
        var firstDay = clock.Now.AddDays(-2);
        SetSaved(OtherSDKApi.SAVE_DAY, firstDay);
        Prefs.SetInt(OtherSDKApi.SAVE_DAY_COUNTER, 3);
        Prefs.Flush();
        var sdk = Launch();
        sdk.LoadCounters();

        Assert.Equal(firstDay, sdk.saveDay.Value);
        Assert.Equal(3, OtherSDKApi.saveDayCounter.Value);
        // Reading a key as the wrong kind would leave one of these messages, so their absence
        // shows that the kind is checked before the value is read.
        Assert.DoesNotContain(log, l => l.Contains("not an integer") || l.Contains("not a string"));
    }

    /// <summary>
    /// The first row has the same day of the year a year apart and must not match. The second and
    /// third show that midnight decides: almost 24 hours within one date count, ten minutes across
    /// midnight do not.
    /// </summary>
    [Theory]
    // the first day, now, counts as the first day
    [InlineData("2025-03-10T09:00", "2026-03-10T09:00", false)]
    [InlineData("2026-03-10T00:05", "2026-03-10T23:55", true)]
    [InlineData("2026-03-09T23:55", "2026-03-10T00:05", false)]
    [InlineData("2024-12-31T12:00", "2025-12-31T12:00", false)]
    public void Regression_the_first_day_is_the_whole_date_not_the_day_of_the_year(string first, string now, bool isFirstDay)
    {
        GiveConsent();
        var firstAt = DateTime.SpecifyKind(DateTime.Parse(first, CultureInfo.InvariantCulture), DateTimeKind.Local);
        SetSaved(OtherSDKApi.SAVE_DAY, firstAt);
        // The text is meant as local time while the clock is set in UTC, so the offset is taken
        // off: at an offset of two hours, 09:00 becomes 07:00 UTC and Now reads 09:00 again.
        clock.UtcNow = DateTime.SpecifyKind(DateTime.Parse(now, CultureInfo.InvariantCulture), DateTimeKind.Utc) - clock.UtcOffset;
        var sdk = Launch();
        sdk.LoadCounters();

        Assert.Equal(isFirstDay, sdk.IsFirstDay());
        Rewarded(1);
        Assert.Equal(isFirstDay ? 1 : 0, sdk.watchedRewardedFirstDay.Value);
        Assert.Equal(1, sdk.watchedRewardedTotal.Value);
    }

    [Fact]
    public void A_second_copy_removes_itself_and_the_first_keeps_counting()
    {
        GiveConsent();
        var first = Launch();
        // Made by hand because Launch would destroy the first copy.
        var second = new GameObject("Attribution2").AddComponent<OtherSDKApi>();
        Frames(1);
        Assert.Same(first, OtherSDKApi.instance);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Single(AttributionServices.Sent, c => c.call == "connect");
        Rewarded(1);
        // A count of 2 would mean that the removed copy still listens for videos.
        Assert.Equal(1, Prefs.GetInt(OtherSDKApi.WATCHED_REWARDED_TOTAL));
    }

    [Fact]
    public void The_device_id_bridge_answers_empty_here()
    {
        Assert.Equal("", ChinaOaid.GetOAID());
        ChinaOaid.SetOaid("abc");
        Assert.Equal("", OtherSDKApi.GetAdMobOverride());
        Assert.Null(OtherSDKApi.InitSDK(OtherSDKApi.SDK.AdColony, new[] { "key" }));
        Assert.Null(OtherSDKApi.InitSDK(OtherSDKApi.SDK.TenJin, System.Array.Empty<string>()));
    }

    public override void Dispose()
    {
        // The service goes before the base class tears down the rest.
        if (_host != null) EngineObject.DestroyImmediate(_host);
        base.Dispose();
    }
}
