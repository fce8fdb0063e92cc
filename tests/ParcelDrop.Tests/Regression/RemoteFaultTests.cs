/*
 * Checks how remote values reach the game when some of them are malformed or out of date. Apply
 * writes a document to a scratch file, makes it the source of FirebaseConfigPlatform and pumps
 * until FirebaseHelper has applied it; the tests then read the static values, the log and Prefs.
 * Those statics outlive a test, so the constructor and Dispose both reset them.
 */
using System.Text.Json.Nodes;
using ParcelDrop.Engine;
using ParcelDrop.Services;

namespace ParcelDrop.Tests.Regression;

/// Remote values of the wrong shape or time: a malformed event stopped every value after it, and a
/// notification dated in the past was warned about at every start.
public sealed class RemoteFaultTests : GameTest
{
    readonly List<int> _scheduled = new();
    /// <summary>
    /// Read before the constructor swaps the delegate, so Dispose can put the real one back.
    /// </summary>
    readonly Action<TimeSpan, int, string> _oldRegister = FirebaseHelper.registerNotification;

    public RemoteFaultTests()
    {
        FirebaseHelper.ResetForNewSession();
        FirebaseHelper.registerNotification = (_, id, _) => _scheduled.Add(id);
        // A fixed clock keeps the dated notification below in the past, whatever day the tests
        // run.
        WallClock.Current = new ManualWallClock(new DateTime(2027, 3, 10, 12, 0, 0, DateTimeKind.Utc));
        TimedEvents.EventManager.Reset();
    }

    public override void Dispose()
    {
        FirebaseHelper.ResetForNewSession();
        FirebaseHelper.registerNotification = _oldRegister;
        FirebaseConfigPlatform.service = null;
        TimedEvents.EventManager.Reset();
        base.Dispose();
    }

    void Apply(string document)
    {
        var path = Path.Combine(scratch, $"remote-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, document);
        FirebaseConfigPlatform.service = new RemoteDocumentService(path, Path.Combine(scratch, "cache"));
        FirebaseHelper.Init();
        Pump(() => FirebaseHelper.isInitialized);
        Assert.True(FirebaseHelper.isInitialized, "the apply step never ran");
    }

    [Fact]
    public void A_malformed_remote_event_is_switched_off_and_every_other_remote_value_applies()
    {
        Apply("""
            { "TIMED_EVENTS": { "autumn": { "enabled": true, "start": [25, 10] }, "new_year": { "enabled": true, "start": { "day": 20, "month": 12 }, "end": { "day": 10, "month": 1 } } },
              "NY_CRASH": 5, "IS_TEST_PLACEMENT_ENABLED": true, "ODEEO_PACING": 33 }
            """);
        Assert.False(TimedEvents.EventManager.configs["autumn"].isEnabled);
        Assert.Single(log, l => l.Contains("event config autumn:") && l.Contains("the event is off"));
        Assert.Equal(20, TimedEvents.EventManager.configs["new_year"].startOfferDay);
        // These three stand after the malformed event in the document, so they show that applying
        // went on past it.
        Assert.Equal((5, true, 33), (FirebaseHelper.nyCrashRewardedNum.Value, FirebaseHelper.isTestPlacement.Value, FirebaseHelper.odeeoPacing.Value));
        Assert.DoesNotContain(log, l => l.Contains("Remote Config Error"));
    }

    [Fact]
    public void A_remote_notification_dated_in_the_past_is_handled_once()
    {
        // The setting is a text that itself holds JSON; JsonObject escapes its quotes.
        var document = new JsonObject { ["PUSH_NOTIFICATION_CFG"] = """{"dates":[{"id": 7, "date": "01:01:2020", "text": "Long past"}]}""" }.ToJsonString();
        Apply(document);
        Assert.Single(log, l => l.Contains("notification 7 ") && l.Contains("past"));
        // The id is remembered although nothing was scheduled, which is what keeps the next start
        // quiet.
        Assert.Equal("7", Prefs.GetString(FirebaseHelper.REGISTERED_NOTIFICATION, ""));

        // The next start on the same device: nothing to say about it any more.
        Prefs.Flush();
        // Reads the flushed Prefs back as a new start would; the reset then lets Init run again.
        Reopen();
        FirebaseHelper.ResetForNewSession();
        log.Clear();
        Apply(document);
        Assert.DoesNotContain(log, l => l.Contains("notification 7 "));
        // Covers both starts, as the list is not cleared between them.
        Assert.Empty(_scheduled);
        Assert.Equal("7", Prefs.GetString(FirebaseHelper.REGISTERED_NOTIFICATION, ""));
    }
}
