/*
 * Follows remote switches from a JSON document through FirebaseHelper.Init to the classes that act
 * on them: menu, event offer, timed events, notifications and audio ads. Apply installs a document
 * service, calls Init and pumps frames until isInitialized, so assertions made after it see the
 * finished apply step. That step runs once per process, so a second start needs Restart first,
 * which resets the session but leaves stored preferences alone. A replaced notification delegate
 * and a manual clock let delays be checked exactly, and Dispose puts the changed FirebaseHelper
 * statics back.
 */
using System.Text.Json.Nodes;
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Interface;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// The remote switches: registration, the once-per-process apply step and what it hands on.
public sealed class RemoteSwitchesTests : GameTest
{
    /// <summary>
    /// What the replaced registerNotification received, in call order: the delay from now, the id
    /// and the final text.
    /// </summary>
    readonly List<(TimeSpan after, int id, string text)> _scheduled = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate that was in
    /// place before the constructor swaps in the recorder.
    /// </summary>
    readonly Action<TimeSpan, int, string> _oldRegister = FirebaseHelper.registerNotification;
    /// <summary>
    /// Fixed at noon UTC on 10 March 2027, which puts the notification date 01:01:2020 in the past
    /// and 01:04:2027 in the future whenever the tests run.
    /// </summary>
    readonly ManualWallClock _clock = new(new DateTime(2027, 3, 10, 12, 0, 0, DateTimeKind.Utc));
    readonly string _appVersion = FirebaseHelper.appVersion;
    /// <summary>
    /// Counts completion events. It stays 0 when the apply step fails, even though isInitialized
    /// becomes true.
    /// </summary>
    int _completes;

    public RemoteSwitchesTests()
    {
        FirebaseHelper.ResetForNewSession();
        FirebaseHelper.registerNotification = (after, id, text) => _scheduled.Add((after, id, text));
        WallClock.Current = _clock;
        TimedEvents.EventManager.Reset();
    }

    public override void Dispose()
    {
        FirebaseHelper.ResetForNewSession();
        FirebaseHelper.registerNotification = _oldRegister;
        FirebaseHelper.appVersion = _appVersion;
        FirebaseConfigPlatform.service = null;
        TimedEvents.EventManager.Reset();
        base.Dispose();
    }


    /// Starts the switches against a document (null: no source) and waits for the apply step.
    void Apply(string? document)
    {
        // A null path gives a service without a source, which leads to the registered defaults.
        // The Guid keeps a second document in the same test from overwriting the first.
        string? path = null;
        if (document != null) File.WriteAllText(path = Path.Combine(scratch, $"remote-{Guid.NewGuid():N}.json"), document);
        FirebaseConfigPlatform.service = new RemoteDocumentService(path, Path.Combine(scratch, "cache"));
        // Has to be added before Init, which starts the work that raises the event.
        FirebaseHelper.OnInitComplete.Add(() => _completes++);
        FirebaseHelper.Init();
        Pump(() => FirebaseHelper.isInitialized);
        // Pump returns quietly when its limit runs out, so this turns a cycle that didn't finish
        // into a clear message instead of a puzzling value later on.
        Assert.True(FirebaseHelper.isInitialized, "the apply step never ran");
    }

    /// A second start of the process on the same device: the save store stays, the rest is new.
    void Restart()
    {
        // Forgets that the apply step has run, so the next Init works again. Clearing the two
        // records makes later assertions speak of the second start alone.
        FirebaseHelper.ResetForNewSession();
        _scheduled.Clear();
        log.Clear();
    }

    [Fact]
    public void A_value_the_player_set_on_the_command_line_wins_over_the_remote_one()
    {
        // A setting applied this way is pinned: the apply step leaves it alone although the
        // document says true.
        Assert.True(Settings.TryApply("MenuButtons.ShowShareScreen=false", out _));
        Apply("""{ "SHARE_ENABLED": true, "POP_UP_EVENT_ENABLED": true }""");
        Assert.False(Interface.MenuButtons.ShowShareScreen.Value);
        Assert.True(Interface.ShowEventOfferIfNeededUiTask.isEnabled.Value);   // unpinned ones still apply
    }

    [Fact]
    public void Without_a_source_the_registered_defaults_reach_their_consumers()
    {
        // Set to the opposite of its registered default, as the two switches checked next already
        // are, so the values found after Apply must have been written by the apply step.
        Results.CompletedScreen.isRouletteMultiplierEnabled.Value = false;
        Assert.True(Interface.ShowEventOfferIfNeededUiTask.isEnabled);
        Assert.False(FirebaseHelper.EnabledOdeeo);
        // Sent before initialisation, so it has to be dropped; the log is searched for it after
        // Apply to show that it wasn't queued either.
        FirebaseHelper.InvokeCustomEvent("too_early");

        Apply(null);

        Assert.True(Results.CompletedScreen.isRouletteMultiplierEnabled);
        Assert.False(Interface.ShowEventOfferIfNeededUiTask.isEnabled);
        Assert.True(FirebaseHelper.EnabledOdeeo);
        Assert.True(Interface.MenuButtons.ShowShareScreen);
        Assert.Equal(80, FirebaseHelper.odeeoPacing.Value);
        Assert.True(WaitForRemoteConfigLoad.hasResult);
        Assert.Equal(1, _completes);
        Assert.Contains(log, l => l.Contains("[Firebase Helper] Remote Config Successfuly applied"));
        Assert.DoesNotContain(log, l => l.Contains("too_early"));
        FirebaseHelper.InvokeCustomEvent("ab_money_multiplied");
        Assert.Single(log, l => l.Contains("[FIREBASE HELPER] Invoke custom event > ab_money_multiplied"));
    }

    [Fact]
    public void Every_remote_key_reaches_its_consumer_and_a_second_start_does_nothing()
    {
        // The json column is raw JSON, so strings bring their own quotes. The read functions run
        // after Apply, and Equals on boxed values compares the type as well, so an int switch must
        // come back as an int.
        var cases = new (string key, string json, Func<object> read, object expected)[]
        {
            ("IS_FB_LOGIN_ENABLED", "false", () => FirebaseHelper.IS_FB_LOGIN_ENABLED.Value, false),
            ("POP_UP_EVENT_ENABLED", "true", () => Interface.ShowEventOfferIfNeededUiTask.isEnabled.Value, true),
            ("SHARE_ENABLED", "false", () => Interface.MenuButtons.ShowShareScreen.Value, false),
            ("ENABLE_IDFA_REQUEST", "true", () => FirebaseHelper.enableIDFARequest.Value, true),
            ("REMOTE_DATA_SAVING", "false", () => FirebaseHelper.remoteDataSaving.Value, false),
            ("REMOTE_DATA_LOADING", "false", () => FirebaseHelper.remoteDataLoading.Value, false),
            ("REMOTE_DATA_FB", "false", () => FirebaseHelper.remoteDataSignInFacebook.Value, false),
            ("NY_CRASH", "5", () => FirebaseHelper.nyCrashRewardedNum.Value, 5),
            ("NY_REWARDED", "\"_ny2\"", () => FirebaseHelper.nyRewardedPostfix.Value, "_ny2"),
            ("NY_MORETRIES", "3", () => FirebaseHelper.nyAdditionalTries.Value, 3),
            ("IOS_BANNER_ENABLED", "true", () => FirebaseHelper.iOSBannerEnabled.Value, true),
            ("IS_TEST_PLACEMENT_ENABLED", "true", () => FirebaseHelper.GetPlacementExtraName(), "_test"),
            ("ODEEO_PACING", "33", () => FirebaseHelper.odeeoPacing.Value, 33),
            ("ODEEO_ENABLED", "false", () => FirebaseHelper.EnabledOdeeo.Value, false),
            ("FB_AUTO_EVENTS", "false", () => FirebaseHelper.fbAutoEvents.Value, false),
            ("FEEDBACK_URL", "\"https://feedback.example/f\"", () => FeedbackOutbox.feedbackUrl.Value, "https://feedback.example/f"),
        };
        // The sign-in offers hear of their switch as soon as it is set.
        bool loginSwitchAtUpdate = true;
        // Samples the switch at the moment the event fires. It starts as true and the document
        // sends false, so it ends as false only if the switch was set before the listeners were
        // told.
        Action onUpdate = () => loginSwitchAtUpdate = FirebaseHelper.IS_FB_LOGIN_ENABLED;
        // The listener list is static, so the finally below takes the handler out even when Apply
        // fails.
        DisableIfLoggedInFB.OnValueUpdate.Add(onUpdate);
        try { Apply("{" + string.Join(",", cases.Select(c => $"\"{c.key}\": {c.json}")) + "}"); }
        finally { DisableIfLoggedInFB.OnValueUpdate.Remove(onUpdate); }
        Assert.False(loginSwitchAtUpdate);
        // Compared by hand rather than with Assert.Equal, so that the message names the key that
        // went wrong.
        foreach (var c in cases) Assert.True(Equals(c.expected, c.read()), $"{c.key}: expected {c.expected}, got {c.read()}");

        // Later starts in the same process change nothing and register nothing twice.
        Interface.MenuButtons.ShowShareScreen.Value = true;
        // The document turned sharing off and the line before turned it on by hand. It stays on
        // because a repeated Init doesn't apply the values again.
        FirebaseHelper.Init();
        Frames(5);
        Assert.True(Interface.MenuButtons.ShowShareScreen);
        Assert.Equal(1, _completes);
    }

    /// <summary>
    /// Either condition is enough: a set switch wins even against a minimum of 9.0. Versions
    /// compare part by part as numbers, so 1.10 meets a minimum of 1.2 because 10 is more than 2,
    /// while 1.1 doesn't. A missing part doesn't lower a version: 1.2 meets 1.2.0.
    /// </summary>
    [Theory]
    [InlineData(false, "", "1.10", false)]
    [InlineData(true, "", "1.1", true)]
    [InlineData(false, "1.2", "1.10", true)]
    [InlineData(false, "1.2", "1.1", false)]
    [InlineData(true, "9.0", "1.1", true)]
    [InlineData(false, "1.2.0", "1.2", true)]
    public void The_identifier_prompt_follows_the_switch_or_the_minimum_version(bool flag, string minVersion, string appVersion, bool expected)
    {
        // Set before Apply, because the comparison is made during the apply step.
        FirebaseHelper.appVersion = appVersion;
        // With two dollar signs, double braces insert a value and single ones are plain JSON text.
        Apply($$"""{ "ENABLE_IDFA_REQUEST": {{(flag ? "true" : "false")}}, "ENABLE_IDFA_REQUEST_VER": "{{minVersion}}" }""");
        Assert.Equal(expected, FirebaseHelper.enableIDFARequest.Value);
    }

    /// <summary>
    /// Three ways to break the step midway: a version that isn't numeric, text that isn't JSON, and
    /// valid JSON that is an array where an object of events is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "ENABLE_IDFA_REQUEST_VER": "one.two" }""", "version")]
    [InlineData("""{ "TIMED_EVENTS": "{ not json" }""", "TIMED_EVENTS")]
    [InlineData("""{ "TIMED_EVENTS": "[1, 2]" }""", "TIMED_EVENTS")]
    public void A_failing_apply_step_keeps_what_came_before_and_still_finishes(string document, string named)
    {
        // The offer switch starts as true, so finding it false shows that the steps before the
        // failure took effect. EnabledOdeeo would become true by default, so finding it false
        // shows that the steps after the failure didn't run.
        Apply(document);
        // Earlier steps applied, later ones keep their initial values, no completion event.
        Assert.False(Interface.ShowEventOfferIfNeededUiTask.isEnabled);
        Assert.False(FirebaseHelper.EnabledOdeeo);
        Assert.Equal(0, _completes);
        Assert.False(WaitForRemoteConfigLoad.hasResult);
        Assert.Single(log, l => l.Contains("[Firebase Helper] Remote Config Error: ") && l.Contains(named));
        // Initialisation counts as finished even after a failure, so custom events are let through
        // and not dropped as they are before Init.
        FirebaseHelper.InvokeCustomEvent("after_failure");
        Assert.Contains(log, l => l.Contains("Invoke custom event > after_failure"));
    }

    [Fact]
    public void A_listener_that_fails_does_not_keep_the_others_from_running()
    {
        // Added before Apply adds its counting listener, so running the list without catching
        // failures one by one would leave _completes at 0.
        FirebaseHelper.OnInitComplete.Add(() => throw new InvalidOperationException("listener broke"));
        Apply(null);
        Assert.Equal(1, _completes);
        Assert.Contains(log, l => l.Contains("listener broke"));
        Assert.True(FirebaseHelper.isInitialized);
        Assert.True(WaitForRemoteConfigLoad.hasResult);
    }

    [Fact]
    public void Values_that_do_not_fit_their_key_are_skipped_one_by_one()
    {
        // "lots" and "sometimes" don't parse and 99999999999 is above the 32-bit maximum, so those
        // keys keep 2, true and 80, while the sound SHARE_ENABLED still arrives.
        Apply("""{ "NY_CRASH": "lots", "ODEEO_PACING": 99999999999, "SHARE_ENABLED": false, "ODEEO_ENABLED": "sometimes" }""");
        Assert.Equal(2, FirebaseHelper.nyCrashRewardedNum.Value);
        Assert.Equal(80, FirebaseHelper.odeeoPacing.Value);
        Assert.False(Interface.MenuButtons.ShowShareScreen);
        // The registered default stands for the unreadable switch.
        Assert.True(FirebaseHelper.EnabledOdeeo);
        Assert.Equal(1, _completes);
        foreach (var key in new[] { "NY_CRASH", "ODEEO_PACING", "ODEEO_ENABLED" })
            Assert.Single(log, l => l.Contains("remote value of " + key + " "));
    }

    [Fact]
    public void Timed_event_windows_are_handed_on_member_by_member_in_document_order()
    {
        // Embedded as an object, as a document author writes it.
        Apply("""{ "TIMED_EVENTS": { "halloween": { "start": { "day": 10, "month": 10 } }, "new_year": { "start": { "day": 20, "month": 12 } } } }""");
        // Compares the keys as a sequence, so their order counts as well as their presence.
        Assert.Equal(new[] { "halloween", "new_year" }, TimedEvents.EventManager.configs.Keys);
        Assert.Equal((10, 10), (TimedEvents.EventManager.configs["halloween"].startOfferDay, TimedEvents.EventManager.configs["halloween"].startOfferMonth));

        // And as the JSON text a remote-configuration service delivers.
        Restart();
        // Emptied so that the single entry expected below speaks for the second document alone,
        // with no "halloween" left from the first.
        TimedEvents.EventManager.Reset();
        Apply("""{ "TIMED_EVENTS": "{\"new_year\": {\"start\": {\"day\": 21, \"month\": 12}}}" }""");
        Assert.Equal(21, TimedEvents.EventManager.configs["new_year"].startOfferDay);
        Assert.Single(TimedEvents.EventManager.configs);
    }

    /// <summary>
    /// Builds the notification switch as JSON text inside a JSON string. JsonObject does the outer
    /// escaping, while the elements are pasted in as they stand, so a test can pass members of the
    /// wrong type.
    /// </summary>
    static string Notifications(params string[] elements) =>
        new JsonObject { ["PUSH_NOTIFICATION_CFG"] = "{\"dates\":[" + string.Join(",", elements) + "]}" }.ToJsonString();

    [Fact]
    public void Remote_notifications_are_scheduled_once_per_device_and_bad_ones_alone_are_skipped()
    {
        // The delays below are compared exactly, so the clock must not move between this reading
        // and the apply step.
        var now = WallClock.Now;
        // time_after is hours:minutes and date is day:month:year. "20:0" means 20 hours, "5" lacks
        // its second part, and 31:02 isn't a calendar day. "-2:0" is readable but lies two hours
        // back, so it counts as past and not as wrong. 999999999 hours is about 114000 years,
        // beyond the last year DateTime can hold.
        Apply(Notifications(
            """{"id": 3, "is_time_after": true, "time_after": "20:0", "text": "Come back"}""",
            """{"id": 3, "is_time_after": true, "time_after": "1:0", "text": "Twice"}""",
            """{"id": 4, "is_time_after": true, "time_after": "abc", "text": "Bad time"}""",
            """{"id": 5, "is_time_after": true, "time_after": "5", "text": "One part"}""",
            """{"id": 6, "date": "31:02:2030", "text": "No such day"}""",
            """{"id": 7, "date": "01:01:2020", "text": "Long past"}""",
            """{"id": 8, "is_time_after": true, "time_after": "-2:0", "text": "Past by hours"}""",
            """{"id": 9, "date": "01:04:2027", "text": "April"}""",
            """{"id": 10, "is_time_after": true, "time_after": "999999999:0", "text": "Beyond the calendar"}""",
            """{"id": 11, "is_time_after": true, "time_after": "0:30", "text": "Loading", "try_localize": true}"""));

        // For the repeated id 3 the first entry wins, as the 20-hour delay below confirms; the
        // second, with its one hour, is dropped.
        Assert.Equal(new[] { 3, 9, 11 }, _scheduled.Select(s => s.id));
        Assert.Equal(TimeSpan.FromHours(20), _scheduled[0].after);
        // A date stands for local midnight, so the expected delay is worked out in local time as
        // well.
        Assert.Equal(new DateTime(2027, 4, 1, 0, 0, 0, DateTimeKind.Local) - now, _scheduled[1].after);
        Assert.Equal("Come back", _scheduled[0].text);
        // try_localize sends the text through Translate before it is scheduled; without it the
        // text goes out unchanged.
        Assert.Equal("Loading".Translate(), _scheduled[2].text);
        foreach (var (id, text) in new[] { (4, "Bad time"), (5, "One part"), (6, "No such day"), (10, "Beyond the calendar") })
            Assert.Single(log, l => l.Contains($"Wrong date in config: {text}, notification id: {id} register aborted"));
        Assert.Single(log, l => l.Contains("notification 7 ") && l.Contains("past"));
        Assert.Single(log, l => l.Contains("notification 8 ") && l.Contains("past"));
        // Past dates are done with too, so they are not warned about at every start.
        Assert.Equal("3;7;8;9;11", Prefs.GetString(FirebaseHelper.REGISTERED_NOTIFICATION, ""));
        // The rest of the switches still applied.
        Assert.True(FirebaseHelper.EnabledOdeeo);

        // A later start on the same device schedules only what is new.
        Prefs.Flush();
        // Flushing and then reopening the store makes the second start read the handled ids back
        // from the save, as a new process would.
        Reopen();
        Restart();
        Apply(Notifications(
            """{"id": 3, "is_time_after": true, "time_after": "20:0", "text": "Come back"}""",
            """{"id": 12, "is_time_after": true, "time_after": "2:15", "text": "New one"}"""));
        // Id 3 is on the stored list and isn't scheduled again; 12 is new and is added to the end
        // of that list.
        Assert.Equal(new[] { 12 }, _scheduled.Select(s => s.id));
        Assert.Equal(new TimeSpan(2, 15, 0), _scheduled[0].after);
        Assert.Equal("3;7;8;9;11;12", Prefs.GetString(FirebaseHelper.REGISTERED_NOTIFICATION, ""));
    }

    [Fact]
    public void Notification_members_of_the_wrong_type_read_as_empty()
    {
        // The text "13" isn't taken as a number, "yes" isn't taken as true, and the number 12
        // isn't taken as text, which is why the expected log line shows an empty text and id 0.
        // The array in the middle adds no second such line and doesn't stop the entry after it.
        Apply(Notifications(
            """{"id": "13", "is_time_after": "yes", "time_after": 5, "text": 12}""",
            """[1, 2]""",
            """{"id": 14, "is_time_after": true, "time_after": "1:0", "text": "Fine"}"""));
        // The first reads as id 0 without a date: reported and skipped; the last is scheduled.
        Assert.Equal(new[] { 14 }, _scheduled.Select(s => s.id));
        Assert.Single(log, l => l.Contains("Wrong date in config: , notification id: 0 register aborted"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Audio_ads_start_with_the_remote_pause_whether_their_manager_starts_before_or_after(bool managerFirst)
    {
        // The manager gets its audio service from this factory, so it has to be set before a
        // manager is created.
        OdeeoManager.serviceFactory = () => new LocalAudioAds();
        OdeeoManager? m = null;
        // One frame lets the manager start and find that the switches haven't arrived yet, so in
        // this order it has to be woken by the apply step later.
        if (managerFirst) { m = new GameObject("Odeeo").AddComponent<OdeeoManager>(); Frames(1); }
        Assert.False(OdeeoManager._isInitialized);
        Apply("""{ "ODEEO_ENABLED": true, "ODEEO_PACING": 30 }""");
        // In the other order the switches are already there, so the manager has to pick them up by
        // itself when it starts.
        if (!managerFirst) { m = new GameObject("Odeeo").AddComponent<OdeeoManager>(); Frames(1); }
        Assert.True(OdeeoManager._isInitialized);
        Assert.Equal(30f, m!.pacing);
    }

    [Theory]
    [InlineData("""{ "SHARE_ENABLED": false, "NY_CRASH": 4 }""", "remote configuration: 2 values")]
    [InlineData("{ broken", "unusable")]
    public void The_desktop_host_reads_the_document_named_on_its_command_line(string document, string logged)
    {
        var path = Path.Combine(scratch, "remote-flag.json");
        File.WriteAllText(path, document);
        var data = Path.Combine(scratch, "host-data");
        var lines = new List<string>();
        // Collects the host's log through a sink of its own. The lock guards the list in case
        // lines arrive from more than one thread.
        using (Log.AddSink((_, l) => { lock (lines) lines.Add(l); }))
        {
            // Runs the real entry point for 600 frames without a window, which leaves room for the
            // document to be read and applied. The data folder lies under scratch, so its cache
            // starts empty.
            int code = ParcelDrop.Desktop.Program.Run(new[] { "--headless", "--frames", "600", "--seed", "5", "--data-dir", data, "--remote-config", path }, Fixtures.Environment(scratch));
            Assert.Equal(0, code);
        }
        Assert.Single(lines, l => l.Contains(logged));
        // Expected for the broken document too: the host then applies the registered defaults,
        // which counts as success.
        Assert.Contains(lines, l => l.Contains("Remote Config Successfuly applied"));
        // Only a good document is kept as the last good copy.
        Assert.Equal(document.Contains("SHARE"), File.Exists(Path.Combine(data, "cache", RemoteDocumentService.CacheFileName)));
    }
}
