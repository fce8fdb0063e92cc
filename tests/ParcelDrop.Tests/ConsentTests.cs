/*
 * Follows the privacy choice from the first start through restarts and the settings screen,
 * checking what is shown, what is stored and whether analytics lines reach the disk. ConsentTests
 * removes the stored acceptance before each test, then starts the game, lets frames pass so the
 * notice can open, and presses its buttons through a scripted pointer. ConsentHostTests does
 * without the scene fixture: it seeds a decline on disk, runs the desktop program headless, and
 * inspects its exit code, output, log and the requests made to a loopback server.
 */
using System.Numerics;
using System.Text.Json;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// The privacy notice at the first start: it comes before every other screen, stays until it is
/// answered, and unless it is accepted no analytics report is written.
public class ConsentTests : ShippedSceneTest
{
    readonly ScriptedPointer _pointer = new();
    readonly List<string> _opened = new();
    /// <summary>
    /// Captured by a field initializer before the constructor puts in the recording opener, so
    /// Dispose can restore the previous one.
    /// </summary>
    readonly Func<string, bool> _open = UrlOpener.open;

    public ConsentTests()
    {
        // A first start: the base plays a player who accepted long ago.
        Prefs.DeleteKey(Consent.Key);
        Prefs.Flush();
        EventSystem.Of(rt).source = _pointer;
        // Returning true reports that the page opened, and no browser starts. One test swaps in an
        // opener that returns false to reach the failure path.
        UrlOpener.open = url => { _opened.Add(url); return true; };
    }

    public override void Dispose()
    {
        UrlOpener.open = _open;
        base.Dispose();
    }

    void Click(Game game, Button button) => PressOn(_pointer, button);

    /// <summary>
    /// Returns the new Game, which callers must use in place of the one they passed in. The wait
    /// asks for a different object with a level and a vehicle, because Game.current can still be
    /// the old one, or a new one that is not set up yet.
    /// </summary>
    Game Restart(Game game)
    {
        game.ReloadScene(false);
        Until(() => Game.current != game && Game.current?.level != null && Game.current.vehicle != null, 600, "the scene never came back");
        Frames(2);
        return Game.current!;
    }

    [Fact]
    public void The_notice_comes_first_holds_the_garage_back_and_after_accept_never_shows_again()
    {
        // A held ticket opens the garage at start-up.
        Seed("level_best_distance_0=120;prize_game_tickets=1");
        var game = StartGame();
        Frames(60);
        var dialog = ConsentDialog.current!;
        Assert.True(dialog.isShown);
        // The ticket would open the garage by itself, so a closed garage here shows the notice
        // holding it back, not that nothing was due.
        Assert.False(game.ui!.garage!.isShown);

        Click(game, dialog.acceptButton!);
        Frames(60);
        Assert.False(dialog.isShown);
        Assert.True(game.ui.garage.isShown, "the garage waited behind the notice");
        Assert.Equal(1, Reopen().GetInt(Consent.Key));

        game = Restart(game);
        Frames(60);
        Assert.False(ConsentDialog.current!.isShown);
    }

    [Fact]
    public void Until_answered_it_comes_back_at_every_start()
    {
        var game = StartGame();
        Frames(60);
        Assert.True(ConsentDialog.current!.isShown);
        // Showing the notice stores no answer by itself: without a press, the restart finds none
        // and asks again.
        game = Restart(game);
        Frames(60);
        Assert.True(ConsentDialog.current!.isShown);
        Assert.False(Consent.IsAccepted);
    }

    [Fact]
    public void The_policy_shows_in_the_game_in_pages_and_its_web_page_is_one_press_further()
    {
        ConsentDialog.privacyPolicyUrl.Value = "https://example.org/policy";
        PrivacyPolicyScreen.dataFolder = "/saves/here";
        var game = StartGame();
        Frames(60);
        Click(game, ConsentDialog.current!.policyButton!);
        Frames(30);
        var policy = PrivacyPolicyScreen.current!;
        Assert.True(policy.isShown);
        Assert.Empty(_opened);
        // Every page fits the body; together they hold the whole text, folders filled in.
        Assert.True(policy.pageCount > 1);
        var body = policy.bodyText!;
        // Whole lines that fit, at 1.2 font sizes per line; the cast drops a partial one. A body
        // 600 high with a font size of 20 has room for 600 / 24 = 25 lines.
        int perPage = (int)(body.rectTransform!.sizeDelta.Y / (body.fontSize * 1.2f));
        var all = string.Join(" ", Enumerable.Range(0, policy.pageCount).Select(policy.PageText));
        for (int i = 0; i < policy.pageCount; i++)
        {
            var lines = policy.PageText(i).Split('\n');
            Assert.True(lines.Length <= perPage, $"page {i + 1} has {lines.Length} lines, room for {perPage}");
            Assert.All(lines, l => Assert.True(TextMetrics.Measure(l.TrimEnd(), body.fontSize).X <= body.rectTransform.sizeDelta.X, $"too wide: {l}"));
        }
        foreach (var named in new[] { "analytics.jsonl", "remote-config-cache.json", "notification.json", "feedback", "/saves/here" })
            Assert.Contains(named, all);
        // The placeholder must have been replaced by dataFolder, whose path is among the names
        // looked for above.
        Assert.DoesNotContain("{data}", all);
        Click(game, policy.nextButton!);
        Assert.Equal(1, policy.page);
        Assert.Equal(policy.PageText(1), body.text);

        Click(game, policy.browserButton!);
        Assert.Equal(new[] { "https://example.org/policy" }, _opened);
        Assert.False(policy.noticeText!.gameObject.activeSelf);
        Click(game, policy.closeButton!);
        Frames(30);
        Assert.True(ConsentDialog.current.isShown, "reading the policy is no answer");
        Assert.False(Consent.IsAnswered);
    }

    [Fact]
    public void A_policy_link_that_cannot_open_says_so_with_the_address_to_copy()
    {
        ConsentDialog.privacyPolicyUrl.Value = "https://example.org/policy";
        UrlOpener.open = url => { _opened.Add(url); return false; };
        var game = StartGame();
        Frames(60);
        Click(game, ConsentDialog.current!.policyButton!);
        Frames(30);
        var policy = PrivacyPolicyScreen.current!;
        // The copy button stays hidden until the browser has failed to open, so this check has to
        // come before the press.
        Assert.False(policy.copyButton!.gameObject.activeSelf);
        Click(game, policy.browserButton!);
        Assert.True(policy.noticeText!.gameObject.activeSelf);
        Assert.Contains("https://example.org/policy", policy.noticeText.text);
        // Cleared so that an address copied earlier cannot satisfy the check below.
        Clipboard.SetText("");
        Click(game, policy.copyButton!);
        Assert.Equal("https://example.org/policy", Clipboard.GetText());
    }

    [Fact]
    public void Focus_starts_on_accept_and_tab_goes_to_decline_then_the_policy()
    {
        var keys = new ScriptedButtons();
        var events = EventSystem.Of(rt);
        events.buttons = keys;
        StartGame();
        Frames(60);
        var dialog = ConsentDialog.current!;
        var order = new List<Selectable?>();
        // Nothing has focus at first, so the first Tab lands on Accept; the fourth goes past the
        // policy button and wraps round to Accept. Each tap gets its own frame, so the event
        // system handles it before the focus is read.
        for (int i = 0; i < 4; i++)
        {
            keys.Tap(InputCode.Key(KeyNames.Tab));
            Frames(1);
            order.Add(events.focused);
        }
        Assert.Equal(new Selectable?[] { dialog.acceptButton, dialog.declineButton, dialog.policyButton, dialog.acceptButton }, order);
        // Enter on a fresh showing also lands on Accept first.
        events.ClearFocus();
        keys.Tap(InputCode.Key(KeyNames.Enter));
        Frames(1);
        Assert.Same(dialog.acceptButton, events.focused);
        // The first Enter gives focus and does not press: the notice is still open, so a stray
        // Enter cannot accept it.
        Assert.True(dialog.isShown);
    }

    [Fact]
    public void Decline_is_an_answer_kept_across_starts_and_settings_can_change_it_both_ways()
    {
        var folder = Path.Combine(scratch, "logs");
        var file = new AnalyticsLog(folder);
        Analytics.service = file;
        var path = Path.Combine(folder, AnalyticsLog.FileName);
        var game = StartGame();
        Frames(60);
        Click(game, ConsentDialog.current!.declineButton!);
        Frames(60);
        Assert.False(ConsentDialog.current.isShown);
        var store = Reopen();
        Assert.Equal(1, store.GetInt(Consent.DeclinedKey));
        Assert.False(store.HasKey(Consent.Key));

        // The game plays on, records nothing, and the notice does not come back.
        game = Restart(game);
        Frames(60);
        Assert.False(ConsentDialog.current!.isShown);
        Launch(game);
        Analytics.EventAnalytics.OnClickedBanner("halloween");
        file.Flush();
        // Shows that the game did report: the count rises in memory though nothing reaches the
        // file. Without this, an empty file could just mean that nothing happened. The next check
        // lets the file be missing or empty.
        Assert.True(Analytics.Count("level_start:0") > 0);
        Assert.False(File.Exists(path) && new FileInfo(path).Length > 0, "a report was written after a decline");

        // Settings opens the same choice, saying which answer stands.
        game = Restart(game);
        Frames(30);
        var settings = EngineObject.FindObjectOfType<SettingsScreen>(true)!;
        settings.Show();
        Frames(30);
        Click(game, settings.privacyButton!);
        Frames(30);
        var dialog = ConsentDialog.current!;
        Assert.True(dialog.isShown);
        Assert.True(dialog.choiceText!.gameObject.activeInHierarchy);
        Assert.Equal("You declined: nothing is recorded or sent.", dialog.choiceText.text);
        Click(game, dialog.acceptButton!);
        Frames(30);
        store = Reopen();
        // The two answers sit under separate keys, so accepting must also remove the decline;
        // otherwise both would be stored at once.
        Assert.Equal(1, store.GetInt(Consent.Key));
        Assert.False(store.HasKey(Consent.DeclinedKey));

        // And back: a withdrawn yes stops the next report.
        Click(game, settings.privacyButton!);
        Frames(30);
        Assert.Equal("You allowed the game to keep a record of your play.", dialog.choiceText.text);
        Click(game, dialog.declineButton!);
        Frames(30);
        Analytics.EventAnalytics.OnClickedBanner("new_year");
        file.Flush();
        // The accepted stretch may have written lines by now, so the file need not be empty. The
        // check looks for new_year, a name reported just after the withdrawal.
        Assert.False(File.Exists(path) && File.ReadAllText(path).Contains("new_year"), "a report was written after the yes was withdrawn");
        Assert.True(Consent.IsDeclined);
    }

    [Fact]
    public void Nothing_is_written_before_accept_and_nothing_is_kept_for_after()
    {
        var folder = Path.Combine(scratch, "logs");
        var file = new AnalyticsLog(folder);
        Analytics.service = file;
        var path = Path.Combine(folder, AnalyticsLog.FileName);
        var game = StartGame();
        Frames(60);
        Analytics.EventAnalytics.OnClickedBanner("halloween");
        Analytics.SetLevelCompleted(0);
        file.Flush();
        Assert.False(File.Exists(path) && new FileInfo(path).Length > 0, "a report was written before consent");
        // The game did report; the reports were dropped, and the once-only flags are not used up.
        Assert.Equal(1, Analytics.Count("level_start:0"));
        // A flag set by a dropped report would block the same report after consent; the halloween
        // line expected at the end depends on this one still being free.
        Assert.False(Prefs.HasKey(Analytics.EventAnalytics.FlagKey("clickBanner", "halloween")));
        Assert.False(Prefs.HasKey("is_attempt_per_level_send_0"));

        Click(game, ConsentDialog.current!.acceptButton!);
        Frames(30);
        file.Flush();
        // Dropped reports are gone, not queued: accepting and flushing must not bring them out.
        // Lines are expected from what is reported after the next start.
        Assert.False(File.Exists(path) && new FileInfo(path).Length > 0, "a dropped report came back after consent");

        game = Restart(game);
        Analytics.EventAnalytics.OnClickedBanner("halloween");
        file.Flush();
        var names = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Contains("level_start:0", names);
        Assert.Contains("event:halloween:clickBanner", names);
        // Equal counts mean that no name was written twice, which a replay of dropped reports
        // beside fresh ones would cause.
        Assert.Equal(names.Count, names.Distinct().Count());
    }
}

/// The executable after a decline: it plays on its own and cached values and asks no web source.
public class ConsentHostTests : IDisposable
{
    /// <summary>
    /// A new folder per instance, so tests cannot see each other's saves. Dispose deletes it and
    /// ignores a failure to do so.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-consent-host", Guid.NewGuid().ToString("N"));

    public ConsentHostTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
        LevelManagerV2.instance = null;
    }

    public void Dispose()
    {
        LevelManagerV2.instance = null;
        Game.current = null;
        // The events file's windows live for the process; the next test starts without them.
        ParcelDrop.TimedEvents.EventManager.Reset();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void After_a_decline_a_run_plays_on_the_cached_document_and_events_file_and_nothing_is_sent_or_recorded()
    {
        var data = Path.Combine(_dir, "saves");
        var seeded = new PreferenceStore(data);
        seeded.SetInt(Consent.DeclinedKey, 1);
        // Flushed because the program reads the decline from this folder, not from the store
        // object held here.
        seeded.Flush();
        File.WriteAllText(Path.Combine(data, RemoteDocumentService.CacheFileName), """{"SHARE_ENABLED": false}""");
        var events = Path.Combine(_dir, "events.json");
        File.WriteAllText(events, """{"halloween": {"enabled": false}}""");
        using var server = new LoopbackServer("/config.json");
        server.responseBody = """{"SHARE_ENABLED": true}""";
        var output = new StringWriter();
        // Console output belongs to the whole process, so it is put back in finally, before the
        // first assertion runs.
        var oldOut = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = ParcelDrop.Desktop.Program.Run(new[] { "--headless", "--autoplay", "1", "--seed", "5", "--data-dir", data,
                "--remote-config", server.Url, "--events", events }, Fixtures.Environment(_dir));
        }
        finally { Console.SetOut(oldOut); }
        Assert.Equal(0, code);
        Assert.Contains("run 1: level 0, attempt 1,", output.ToString());
        // The server is up and has an answer ready, so an empty list means the program did not
        // ask, not that a request failed.
        Assert.Empty(server.Requests);
        var state = Path.Combine(_dir, "state", "parceldrop");
        var analytics = Path.Combine(state, AnalyticsLog.FileName);
        Assert.False(File.Exists(analytics) && new FileInfo(analytics).Length > 0, "analytics.jsonl got lines after a decline");
        var logText = File.ReadAllText(Path.Combine(state, "parceldrop.log"));
        // This log line is the sign that the cached document was used in place of a download.
        Assert.Contains("last good copy", logText);
        // A new store on the same folder shows that the run left the decline as it was.
        Assert.Equal(1, new PreferenceStore(data).GetInt(Consent.DeclinedKey));
    }
}
