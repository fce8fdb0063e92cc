/*
 * Plays a first start of the shipped scene, clicks through a scripted pointer, and checks the
 * dialog, the garage, the stored key and the analytics file. The constructor has to run before
 * StartGame, because it removes the stored consent and hooks in the pointer and the link opener.
 * The tests then start the game, give the screens 60 frames, and act on ConsentDialog.current.
 * After a restart they read that property again, since the reload brings a new Game.
 */
using System.Numerics;
using System.Text.Json;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// The privacy notice at the first start: it comes before every other screen, stays until it is
/// accepted, and until then no analytics report is written.
public class ConsentTests : ShippedSceneTest
{
    readonly ScriptedPointer _pointer = new();
    readonly List<string> _opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the real opener from
    /// before the stub replaces it.
    /// </summary>
    readonly Action<string> _open = UrlOpener.open;

    public ConsentTests()
    {
        // A first start: the base plays a player who accepted long ago.
        Prefs.DeleteKey(Consent.Key);
        Prefs.Flush();
        EventSystem.Of(rt).source = _pointer;
        UrlOpener.open = _opened.Add;
    }

    /// <summary>
    /// UrlOpener.open is static: a stub left in place would go on collecting links during later
    /// tests.
    /// </summary>
    public override void Dispose()
    {
        UrlOpener.open = _open;
        base.Dispose();
    }

    void Click(Game game, Button button) => PressOn(_pointer, button);

    /// <summary>
    /// The old Game stays current for a while after the call, so the wait compares references and
    /// also asks for a level and a vehicle before it hands the new one back.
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
        Assert.False(game.ui!.garage!.isShown);

        Click(game, dialog.acceptButton!);
        Frames(60);
        Assert.False(dialog.isShown);
        Assert.True(game.ui.garage.isShown, "the garage waited behind the notice");
        // Reopen reads the stored values again, so this proves that the acceptance was saved and
        // not only held in memory.
        Assert.Equal(1, Reopen().GetInt(Consent.Key));

        game = Restart(game);
        Frames(60);
        Assert.False(ConsentDialog.current!.isShown);
    }

    [Fact]
    public void Until_accepted_it_comes_back_at_every_start()
    {
        var game = StartGame();
        Frames(60);
        Assert.True(ConsentDialog.current!.isShown);
        game = Restart(game);
        Frames(60);
        Assert.True(ConsentDialog.current!.isShown);
        Assert.False(Consent.IsAccepted);
    }

    [Fact]
    public void The_policy_link_opens_its_address_in_the_browser()
    {
        ConsentDialog.privacyPolicyUrl.Value = "https://example.org/policy";
        var game = StartGame();
        Frames(60);
        Click(game, ConsentDialog.current!.policyButton!);
        Assert.Equal(new[] { "https://example.org/policy" }, _opened);
        Assert.True(ConsentDialog.current.isShown, "reading the policy is no answer");
        Assert.False(Consent.IsAccepted);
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
        // Without the flush an empty file would prove nothing, as reports could still be waiting
        // to be written.
        file.Flush();
        // A missing file and an empty one both pass; only content counts as a report.
        Assert.False(File.Exists(path) && new FileInfo(path).Length > 0, "a report was written before consent");
        // The game did report; the reports were dropped, and the once-only flags are not used up.
        Assert.Equal(1, Analytics.Count("level_start:0"));
        Assert.False(Prefs.HasKey(Analytics.EventAnalytics.FlagKey("clickBanner", "halloween")));
        Assert.False(Prefs.HasKey("is_attempt_per_level_send_0"));

        Click(game, ConsentDialog.current!.acceptButton!);
        Frames(30);
        file.Flush();
        Assert.False(File.Exists(path) && new FileInfo(path).Length > 0, "a dropped report came back after consent");

        // Reports made before consent are gone for good, so the level start and the banner click
        // have to happen again. That the banner event now gets through also shows that its
        // once-only flag was still free.
        game = Restart(game);
        Analytics.EventAnalytics.OnClickedBanner("halloween");
        file.Flush();
        var names = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Contains("level_start:0", names);
        Assert.Contains("event:halloween:clickBanner", names);
        Assert.Equal(names.Count, names.Distinct().Count());
    }
}
