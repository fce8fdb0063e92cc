/*
 * Follows analytics from the calls the game makes to the lines that reach disk. AnalyticsTests
 * puts either a recorder or a real AnalyticsLog behind the static Analytics.service and checks
 * names, number formats, once-only flags, batching, file rotation and write failures.
 * AnalyticsRunTests plays a shipped level into a log file, and AnalyticsHostTests runs the whole
 * program with its bot. Analytics, the wall clock and the attribution counters are static, so
 * fixtures set them before a test and reset them after. File tests must flush or close the log
 * before reading it, unless they test the background writer.
 */
using System.Text.Json;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Services;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// Keeps what the analytics service is given, in order, as "kind name=value" lines.
sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<string> lines = new();
    public void Init() { }
    /// <summary>
    /// Leaves out "=value" for reports that carry none, so a missing value differs from a zero. The
    /// invariant culture keeps 87.5 written with a point on every machine.
    /// </summary>
    public void Report(in AnalyticsReport r)
        => lines.Add(AnalyticsReport.KindName(r.kind) + " " + r.name + (r.hasValue ? "=" + r.value.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));
}

/// The reports' names, values and formats, the once-per-year flags and the file they are written to.
public class AnalyticsTests : GameTest
{
    readonly RecordingAnalytics _sent = new();

    /// <summary>
    /// The manual clock makes run times and the reporting year predictable. Consent is given up
    /// front because reports made without it are dropped.
    /// </summary>
    public AnalyticsTests()
    {
        WallClock.Current = new ManualWallClock(new DateTime(2026, 10, 30, 12, 0, 0));
        Prefs.SetInt(Consent.Key, 1);
        Analytics.service = _sent;
        AttributionServices.Reset();
    }

    public override void Dispose()
    {
        // The attribution counts are static, so they are cleared here as well as in the
        // constructor to keep them out of other tests.
        AttributionServices.Reset();
        base.Dispose();
    }

    // ---- a run's reports ----

    [Fact]
    public void A_run_start_and_its_completion_report_the_attempt_in_four_digits_and_the_distance_in_five()
    {
        Analytics.TrackLevelStart(7, 2, new[] { 3, 4, 5 });
        ((ManualWallClock)WallClock.Current).Advance(TimeSpan.FromSeconds(75));
        Analytics.TrackLevelComplete(7, 2, 41.6f, 120);
        // The order is part of the check: upgrades come before the start, money before the
        // completion. 75 s is reported as 15, the seconds left after the full minute, and 41.6 is
        // rounded to 00042.
        Assert.Equal(new[]
        {
            "design upgrades_on_level:A:0007=3", "design upgrades_on_level:B:0007=4", "design upgrades_on_level:C:0007=5",
            "progression_start 0007", "design level_start:2",
            "design level_complete_time:0007=15", "design money_on_level:0007=120", "progression_complete 0007:00042", "design level_end:2",
        }, _sent.lines);
    }

    /// <summary>
    /// Three upgrade reports go out whatever the array holds: a short or null one is filled up with
    /// zeros. Four digits is a minimum width, so attempt 12345 is not cut.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, "design upgrades_on_level:A:12345=2", "design upgrades_on_level:B:12345=0", "design upgrades_on_level:C:12345=0")]
    [InlineData(null, "design upgrades_on_level:A:12345=0", "design upgrades_on_level:B:12345=0", "design upgrades_on_level:C:12345=0")]
    public void Missing_upgrade_entries_count_as_0_and_long_attempts_keep_all_their_digits(int[]? upgrades, string a, string b, string c)
    {
        Analytics.TrackLevelStart(12345, 0, upgrades);
        Assert.Equal(new[] { a, b, c, "progression_start 12345", "design level_start:0" }, _sent.lines);
    }

    /// <summary>
    /// Halves round away from zero, so 42.5 becomes 43 where round-half-to-even would give 42. The
    /// minus sign comes on top of the five digits, larger numbers keep all of theirs, and NaN or
    /// infinity is reported as zero.
    /// </summary>
    [Theory]
    [InlineData(41.6f, "00042")]
    [InlineData(42.5f, "00043")]
    [InlineData(0f, "00000")]
    [InlineData(123456.4f, "123456")]
    [InlineData(-3.2f, "-00003")]
    [InlineData(float.NaN, "00000")]
    [InlineData(float.PositiveInfinity, "00000")]
    public void The_completion_names_the_distance_as_a_whole_number_of_at_least_five_digits(float distance, string expected)
    {
        Analytics.TrackLevelComplete(1, 0, distance, 0);
        Assert.Contains("progression_complete 0001:" + expected, _sent.lines);
    }

    /// <summary>
    /// Reports the seconds part of the elapsed time, not the total: 60 gives 0 and 75 gives 15. A
    /// negative span is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(59, 59)]
    [InlineData(60, 0)]
    [InlineData(75, 15)]
    [InlineData(-30, 0)]   // the clock set back during the run
    public void The_run_time_reports_its_seconds_component(int seconds, int reported)
    {
        Analytics.TrackLevelStart(3, 0, null);
        ((ManualWallClock)WallClock.Current).Advance(TimeSpan.FromSeconds(seconds));
        Analytics.TrackLevelComplete(3, 0, 10f, 0);
        Assert.Contains($"design level_complete_time:0003={reported}", _sent.lines);
    }

    [Fact]
    public void Quitting_reports_the_runs_of_the_session_and_the_distance_of_the_last_one()
    {
        Analytics.TrackLevelStart(1, 0, null);
        Analytics.TrackLevelStart(2, 0, null);
        Analytics.distanceOnExit = 87.5f;
        // Removes the two start reports, so that only what quitting sends is compared.
        _sent.lines.Clear();
        Analytics.OnApplicationQuit();
        Assert.Equal(new[] { "design levels_per_session=2", "design distance_on_exit=87.5" }, _sent.lines);
    }

    /// <summary>
    /// A, B and C are read from the stored upgrades: A is 5 from upgrade_level_2, B is 3 from
    /// upgrade_level_1, and C is 1 although nothing was stored for it. The preferences are written
    /// before Game is created, so it starts with them in place.
    /// </summary>
    [Fact]
    public void Level_statistics_go_once_per_level_with_the_current_upgrades_and_attempts()
    {
        Prefs.SetInt("upgrade_level_2", 5); // Money
        Prefs.SetInt("upgrade_level_1", 3); // Boost
        Prefs.SetInt("attempt_on_level_1", 4);
        new GameObject("Game").AddComponent<Game>();
        _sent.lines.Clear();
        Analytics.SetLevelCompleted(1);
        Analytics.SetLevelCompleted(1);
        Assert.Equal(new[]
        {
            "design level_complete_stat:0001:A=5", "design level_complete_stat:0001:B=3", "design level_complete_stat:0001:C=1",
            "design level_complete_stat:0001:attempt=4",
        }, _sent.lines);
        // This stored flag, one per level, is what makes the second call for level 1 silent. Level
        // 2 has its own, so four more lines bring the total to 8.
        Assert.Equal(1, Prefs.GetInt("is_attempt_per_level_send_1"));
        Analytics.SetLevelCompleted(2);
        Assert.Equal(8, _sent.lines.Count);
    }

    // ---- once a year ----

    public static IEnumerable<object[]> YearlyReports => new[]
    {
        new object[] { "clickBanner", "OnClickedBanner", new[] { "design event:halloween:clickBanner" } },
        new object[] { "start_event", "OnStartEvent", new[] { "design event:halloween:start", "dimension01 play_event" } },
        new object[] { "complete_event", "OnCompleteEvent", new[] { "design event:halloween:complete" } },
    };

    /// <summary>
    /// Maps the operation name from the test data to the real call. A name other than the first two
    /// falls through to OnCompleteEvent, so a new row needs its own case.
    /// </summary>
    static void Call(string operation, string eventName)
    {
        switch (operation)
        {
            case "OnClickedBanner": Analytics.EventAnalytics.OnClickedBanner(eventName); break;
            case "OnStartEvent": Analytics.EventAnalytics.OnStartEvent(eventName); break;
            default: Analytics.EventAnalytics.OnCompleteEvent(eventName); break;
        }
    }

    [Theory]
    [MemberData(nameof(YearlyReports))]
    public void An_event_report_goes_once_a_calendar_year_however_often_it_happens(string kind, string operation, string[] reports)
    {
        // Three calls must leave one set of reports, one log line and one stored flag whose key
        // holds the kind, the event and the year. Only the start event also counts as an
        // attribution event.
        for (int i = 0; i < 3; i++) Call(operation, "halloween");
        Assert.Equal(reports, _sent.lines);
        Assert.Single(log, l => l == $"[ANALYTICS] {operation}(halloween)");
        Assert.Equal(1, Prefs.GetInt($"analytics_save_{kind}_halloween:2026"));
        Assert.Equal(kind == "start_event" ? 1 : 0, AttributionServices.Count("start_halloween"));

        // Another event has its own flag.
        Call(operation, "new_year");
        Assert.Equal(reports.Length * 2, _sent.lines.Count);

        // The year of the process stays the year of its first use, even past New Year's Eve.
        ((ManualWallClock)WallClock.Current).Advance(TimeSpan.FromDays(70));
        // The clock is now in the next year, yet nothing is sent, because the year was fixed at
        // first use. For the start event, with two reports per call, the total stays at 4.
        Call(operation, "halloween");
        Assert.Equal(reports.Length * 2, _sent.lines.Count);

        // A process started in the new year reports again, once.
        Analytics.Reset();
        Analytics.service = _sent;
        Call(operation, "halloween");
        Call(operation, "halloween");
        Assert.Equal(reports.Length * 3, _sent.lines.Count);
        Assert.Equal(1, Prefs.GetInt($"analytics_save_{kind}_halloween:2027"));
    }

    // ---- the file ----

    AnalyticsLog OpenLog(string folder)
    {
        var file = new AnalyticsLog(folder);
        Analytics.service = file;
        return file;
    }

    /// <summary>
    /// Parsing each line on its own also proves that it is a complete JSON document. Clone detaches
    /// the element from the document it was parsed from.
    /// </summary>
    static List<JsonElement> Lines(string path)
        => File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Every_report_is_one_json_line_with_its_time_kind_name_and_value()
    {
        var folder = Path.Combine(scratch, "logs");
        var file = OpenLog(folder);
        Analytics.TrackLevelStart(7, 2, new[] { 3, 4, 5 });
        // Quotes and a line break in a name must be escaped. A raw line break would split the
        // report in two, and both the count of 6 and the parsing would fail.
        Analytics.LogEvent("odeeo_show \"quoted\"\n");
        file.Flush();
        var lines = Lines(Path.Combine(folder, AnalyticsLog.FileName));
        Assert.Equal(6, lines.Count);
        Assert.Equal(new DateTime(2026, 10, 30, 12, 0, 0, DateTimeKind.Utc), lines[0].GetProperty("time").GetDateTime().ToUniversalTime());
        Assert.Equal(("design", "upgrades_on_level:A:0007", 3.0), (lines[0].GetProperty("kind").GetString(), lines[0].GetProperty("name").GetString(), lines[0].GetProperty("value").GetDouble()));
        // A report without a value is written with an explicit null, not with 0 or a missing
        // property.
        Assert.Equal(("progression_start", "0007", JsonValueKind.Null), (lines[3].GetProperty("kind").GetString(), lines[3].GetProperty("name").GetString(), lines[3].GetProperty("value").ValueKind));
        Assert.Equal("odeeo_show \"quoted\"\n", lines[5].GetProperty("name").GetString());
    }

    [Fact]
    public void The_writer_writes_by_itself_and_closing_writes_the_last_batch()
    {
        // With no batching delay the background thread should write almost at once. The loop polls
        // for up to 500 * 10 ms = 5 s, and ends as soon as the line is counted.
        AnalyticsLog.batchSeconds.Value = 0f;
        var folder = Path.Combine(scratch, "logs");
        var file = OpenLog(folder);
        var path = Path.Combine(folder, AnalyticsLog.FileName);
        Analytics.TrackPrestige();
        // The background writer, not a flush, puts it there.
        for (int i = 0; i < 500 && file.LinesWritten < 1; i++) Thread.Sleep(10);
        Assert.Single(Lines(path));

        // A one-minute batch cannot fall due during the test, so the two quit reports reach the
        // file only because closing the service writes what is still queued.
        AnalyticsLog.batchSeconds.Value = 60f;
        Analytics.OnApplicationQuit();
        Analytics.CloseService();
        Assert.Equal(new[] { "prestige_activated", "levels_per_session", "distance_on_exit" }, Lines(path).Select(l => l.GetProperty("name").GetString()));
        // A report made after closing is ignored without an exception, and the file stays at three
        // lines.
        file.Report(new AnalyticsReport(DateTime.UtcNow, AnalyticsKind.Custom, "late", 0, false));
        file.Flush();
        Assert.Equal(3, Lines(path).Count);
    }

    /// <summary>
    /// A small limit of 1024 bytes forces rotation, and flushing after each event keeps every write
    /// to one line. Neither file may exceed the limit.
    /// </summary>
    [Fact]
    public void A_full_file_moves_aside_and_no_line_is_lost()
    {
        AnalyticsLog.maxFileBytes.Value = 1024;
        var folder = Path.Combine(scratch, "logs");
        var file = OpenLog(folder);
        for (int i = 0; i < 30; i++)
        {
            Analytics.LogEvent("event_" + i);
            file.Flush();
        }
        var current = Path.Combine(folder, AnalyticsLog.FileName);
        var old = Path.Combine(folder, AnalyticsLog.OldFileName);
        Assert.True(File.Exists(old));
        Assert.InRange(new FileInfo(current).Length, 1, 1024);
        Assert.InRange(new FileInfo(old).Length, 1, 1024);
        // The newest lines are in the current file, the ones before them in the old one, in order.
        var names = Lines(old).Concat(Lines(current)).Select(l => l.GetProperty("name").GetString()!).ToList();
        Assert.Equal("event_29", names[^1]);
        // Rotation keeps two files, so the run is checked from the oldest line still present. From
        // there to event_29 no number may be missing or out of order: if the first were 12,
        // exactly 18 names would follow one another.
        int first = int.Parse(names[0]["event_".Length..]);
        Assert.Equal(Enumerable.Range(first, 30 - first).Select(i => "event_" + i), names);
    }

    /// <summary>
    /// A failing folder must not throw into the game or repeat its warning at each flush, and the
    /// reports are still counted in memory.
    /// </summary>
    [Fact]
    public void A_folder_that_cannot_be_written_costs_one_log_line_and_the_game_goes_on()
    {
        // A file where the folder should be: no user, not even root, can write under it.
        var folder = Path.Combine(scratch, "blocked");
        File.WriteAllText(folder, "");
        var file = OpenLog(folder);
        for (int i = 0; i < 3; i++)
        {
            Analytics.TrackPrestige();
            file.Flush();
        }
        Assert.Single(log, l => l.Contains("[Analytics] cannot write"));
        Assert.Equal(3, Analytics.Count("prestige_activated"));

        // Once the folder works, the reports from then on are written.
        File.Delete(folder);
        Analytics.LogEvent("back");
        file.Flush();
        // Single also shows that the three reports from the blocked time are not kept for later:
        // "back" is the only line in the file.
        Assert.Equal("back", Lines(Path.Combine(folder, AnalyticsLog.FileName)).Single().GetProperty("name").GetString());
        Assert.Single(log, l => l.Contains("[Analytics] writing to"));
    }

    [Fact]
    public void Queuing_a_report_allocates_nothing_on_the_main_thread()
    {
        AnalyticsLog.batchSeconds.Value = 60f;
        var file = new AnalyticsLog(Path.Combine(scratch, "logs"));
        var report = new AnalyticsReport(DateTime.UtcNow, AnalyticsKind.Design, "distance_on_exit", 12f, true);
        // The first round warms up the code and lets the queue grow to 200 entries, so the
        // measured round needs no new space. The counter covers this thread alone, which leaves
        // the writer's own allocations out.
        for (int i = 0; i < 200; i++) file.Report(report);
        file.Flush();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) file.Report(report);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // This log was never set as Analytics.service, so the test has to close it itself.
        file.Dispose();
    }
}

/// A real run of the shipped game reports its start and its completion, in order, to the file.
public class AnalyticsRunTests : ShippedSceneTest
{
    [Fact]
    public void A_played_run_writes_its_start_then_its_completion()
    {
        // Six attempts are already stored, so the run started here reports itself as 0007.
        Seed("attempt_index=6");
        var folder = Path.Combine(scratch, "logs");
        var file = new AnalyticsLog(folder);
        Analytics.service = file;
        var game = StartGame();
        var vehicle = Launch(game);
        Until(() => vehicle.state == Vehicle.State.Completed, 3000, () => $"still {vehicle.state}");
        file.Flush();
        var names = File.ReadAllLines(Path.Combine(folder, AnalyticsLog.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
        // Uses the same away-from-zero rounding as the completion report, so the expected name
        // also matches at an exact half metre.
        int metres = (int)Math.Round(game.level!.distanceMeter!.currentDistance, MidpointRounding.AwayFromZero);
        Assert.Equal(new[]
        {
            "upgrades_on_level:A:0007", "upgrades_on_level:B:0007", "upgrades_on_level:C:0007", "0007", "level_start:0",
            "level_complete_time:0007", "money_on_level:0007", "0007:" + metres.ToString("00000"), "level_end:0",
        }, names);
    }
}

/// The executable: the bot gets past the privacy notice, and the file next to the log holds the
/// run's reports, the quit reports of the last batch included.
public class AnalyticsHostTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test instance keeps saves and logs from an earlier run out of the
    /// results.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-analytics-host", Guid.NewGuid().ToString("N"));
    readonly TextWriter _oldErr = Console.Error, _oldOut = Console.Out;

    /// <summary>
    /// The program runs inside the test process, so its error stream and console logging are
    /// silenced here, and Dispose puts the streams back.
    /// </summary>
    public AnalyticsHostTests()
    {
        Directory.CreateDirectory(_dir);
        Console.SetError(new StringWriter());
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        Console.SetError(_oldErr);
        Console.SetOut(_oldOut);
        // A run leaves its service, level manager and game in static fields, which would otherwise
        // leak into later tests. Failing to delete the temporary folder is ignored, as it says
        // nothing about the program.
        Analytics.Reset();
        LevelManagerV2.instance = null;
        Game.current = null;
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void A_bot_played_first_start_accepts_the_notice_and_the_log_folder_gets_the_runs_reports()
    {
        var data = Path.Combine(_dir, "saves");
        var output = new StringWriter();
        Console.SetOut(output);
        LevelManagerV2.instance = null;
        int code = ParcelDrop.Desktop.Program.Run(new[] { "--headless", "--autoplay", "2", "--seed", "5", "--data-dir", data }, Fixtures.Environment(_dir));
        // Restored before the assertions, so that a failing one does not leave the console
        // redirected.
        Console.SetOut(_oldOut);
        Assert.Equal(0, code);
        Assert.Contains("run 2:", output.ToString());
        // Opens the saves afresh from disk, which shows that the bot's acceptance was stored and
        // not just held in memory.
        Assert.Equal(1, new PreferenceStore(data).GetInt(Consent.Key));
        var path = Path.Combine(_dir, "state", "parceldrop", AnalyticsLog.FileName);
        var names = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
        // The first start's reports came before the answer and were dropped; the second run is whole.
        Assert.DoesNotContain("0001", names);
        // The start is named by its attempt alone and the completion as attempt, colon, distance,
        // so the prefix with the colon cannot match the start. The completion has to come later in
        // the file.
        int start = names.IndexOf("0002"), end = names.FindIndex(n => n.StartsWith("0002:"));
        Assert.True(start >= 0 && end > start, string.Join(", ", names));
        Assert.Equal(new[] { "levels_per_session", "distance_on_exit" }, names.TakeLast(2));
    }
}
