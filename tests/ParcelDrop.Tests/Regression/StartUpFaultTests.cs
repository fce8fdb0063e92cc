using ParcelDrop.Desktop;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Tests.Regression;

/// Faults of the shipped game scene at start-up: a prize draw cut short by the end of the game,
/// a bot held in a state it cannot act in, warnings said once per scene instead of once per start.
public class StartUpFaultTests : ShippedSceneTest
{
    readonly ScriptedPointer pointer = new();

    public StartUpFaultTests()
    {
        EventSystem.Of(rt).source = pointer;
        Ads.AdvertisingUtil.adapterFactory = _ => new ScriptedAds();
    }

    public override void Dispose()
    {
        Ads.AdvertisingUtil.AdsHasControl = false;
        base.Dispose();
    }

    static readonly string[] Drawable = { "pickup", "truck", "courier", "aero" };

    static int Won(PreferenceStore store) => Drawable.Count(id => store.GetInt(Save.SaveManager.CUSTOMIZATION_ITEM_UNLOCKED_ + id) == 1);

    [Fact]
    public void A_game_that_stops_during_the_prize_draw_keeps_its_ticket_and_the_draw_spends_it_with_the_win()
    {
        Seed("level_best_distance_0=120;prize_game_tickets=1");
        var game = StartGame();
        var garage = game.ui!.garage!;
        Until(() => garage.isShown, 120, "the garage never opened");
        Frames(30);
        PressOn(pointer, garage.prizeGameButton);
        Frames(3);
        Assert.True(garage.isDrawing);

        // The game ends here: quitting saves what is in memory, and that is what the next start reads.
        Prefs.Flush();
        var stopped = Reopen();
        Assert.Equal((1, 0), (stopped.GetInt(Save.SaveManager.PRIZE_GAME_TICKETS), Won(stopped)));

        // Left to end, the draw writes the spent ticket and the won vehicle together.
        Until(() => !garage.isDrawing, 240, "the draw never ended");
        var after = Reopen();
        Assert.Equal((0, 1), (after.GetInt(Save.SaveManager.PRIZE_GAME_TICKETS), Won(after)));
        Assert.True(after.GetInt(Save.SaveManager.FIRST_ITEM_UNLOCK_ON_ATTEMPT) > 0);
    }

    [Fact]
    public void The_bot_ends_its_session_with_an_error_when_it_can_do_nothing_for_its_time_limit()
    {
        var game = StartGame();
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try
        {
            var bot = new GameObject("Autoplay").AddComponent<AutoplayBot>();
            bot.stallTimeout = 5;
            // An advertisement that never hands control back: the bot waits on it, as a player would.
            Ads.AdvertisingUtil.AdsHasControl = true;
            Until(() => rt.QuitRequested, 60 * 8, "the bot waited for ever");
        }
        finally { Console.SetOut(old); }
        Assert.Equal(1, rt.ExitCode);
        Assert.Contains("nothing it could do for 5 s", output.ToString());
        Assert.Equal(Vehicles.Vehicle.State.Preparing, game.vehicle!.state);
    }

    [Fact]
    public void Leaving_a_replay_the_command_line_started_closes_the_game_instead_of_playing_on_a_scratch_save()
    {
        var game = StartGame();
        var controls = new GameObject("Bar").AddComponent<Replays.ReplayControls>();
        Replays.Playback.leaveQuits = true;
        try { controls.Exit(); }
        finally { Replays.Playback.leaveQuits = false; }
        Assert.True(rt.QuitRequested);
        Assert.Equal(0, rt.ExitCode);
        Assert.Same(game, Game.current);
    }

    [Fact]
    public void A_damaged_controls_mapping_is_warned_about_once_per_start_without_the_whole_text()
    {
        var damaged = "drive=" + new string('x', 500);
        Prefs.SetString(Interface.InputBindings.PrefsKey, damaged);
        Prefs.Flush();
        var game = StartGame();
        game.ReloadScene(false);
        Until(() => Game.current != game && Game.current?.level != null, 300, "no second scene");
        var line = Assert.Single(log, l => l.Contains("[Controls]"));
        Assert.DoesNotContain(damaged, line);
    }

    [Fact]
    public void The_garage_finds_a_translation_for_every_text_it_shows()
    {
        // Only this scene's lines: a game another test left running on a worker thread logs too.
        int thread = Environment.CurrentManagedThreadId;
        var missing = new List<string>();
        using var sink = Log.AddSink((_, l) =>
        {
            if (Environment.CurrentManagedThreadId == thread && l.Contains("not found, skip")) missing.Add(l);
        });
        Seed("level_best_distance_0=120");
        var game = StartGame();
        game.ui!.garage!.Show();
        Frames(30);
        Assert.Empty(missing.Distinct());
    }
}
