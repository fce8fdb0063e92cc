/*
 * Checks the calendar events in two ways: window dates and document parsing by direct calls to
 * EventManager, and the Halloween offer, activation, economy and reward by playing the shipped
 * scene. The scene tests share one FixedClock, installed as WallClock.Current, and move time by
 * assigning its field. The save is seeded, and any remote document fed in, before StartGame; taps
 * then set off popups and scene reloads that the tests wait for with Until. EventManager holds
 * static state, so it is reset around each test.
 */
using System.Text.Json.Nodes;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Progression;
using ParcelDrop.TestShared;
using ParcelDrop.TimedEvents;

namespace ParcelDrop.Tests;

/// A calendar clock that stands still unless a test moves it.
public sealed class FixedClock : IWallClock
{
    /// <summary>
    /// Nothing advances this by itself, so a jump to another day is a plain assignment. Values
    /// assigned with an unspecified Kind still count as local time when UtcNow converts them.
    /// </summary>
    public DateTime now;
    public FixedClock(DateTime now) => this.now = DateTime.SpecifyKind(now, DateTimeKind.Local);
    public DateTime Now => now;
    public DateTime UtcNow => now.ToUniversalTime();
}

/// The shipped game scene on a chosen calendar day, with scripted advertisements and taps.
public abstract class EventSceneTest : ShippedSceneTest
{
    protected readonly ScriptedPointer pointer = new();
    protected readonly ScriptedAds net = new();
    /// <summary>
    /// At 10:00 on 31 October the Halloween window has fourteen hours left before 1 November 00:00,
    /// so the offer is due but a 48-hour period no longer fits.
    /// </summary>
    protected FixedClock clock = new(new DateTime(2026, 10, 31, 10, 0, 0));

    /// A returning player whose start-up offers are due: past the first run, the first vehicle won.
    protected const string Returning = "level_best_distance_0=10;first_item_unlock_on_attempt=1;attempt_index=5";

    public EventSceneTest()
    {
        EventSystem.Of(rt).source = pointer;
        // The factory ignores its argument and hands out the one net object, so the test scripts
        // the same adapter the game uses.
        Ads.AdvertisingUtil.adapterFactory = _ => net;
        ReviewDialog.promptsEnabled.Value = false;
        WallClock.Current = clock;
        EventManager.Reset();
    }

    public override void Dispose()
    {
        // Events parsed here would otherwise stay in the static manager for tests of other
        // classes, which do not run this constructor.
        EventManager.Reset();
        base.Dispose();
    }

    protected void Tap(Component? b) => PressOn(pointer, b);

    /// <summary>
    /// Hands each top-level member of the object to EventManager.Parse as a name and value pair;
    /// the array is a snapshot taken before the loop. Call it before StartGame, so that the scene
    /// starts with these settings.
    /// </summary>
    protected static void Remote(string json)
    {
        foreach (var member in JsonNode.Parse(json)!.AsObject().ToArray()) EventManager.Parse(member);
    }
}

/// Calendar windows, the event start-up offer, the Halloween environment and its reward.
public class TimedEventTests : EventSceneTest
{
    /// <summary>
    /// Takes day before month, and no year: TryGetOfferWindow has to work the year out from the
    /// time it is given. Nothing is checked here, so impossible dates such as 30 February reach
    /// that method unchanged.
    /// </summary>
    static EventManager.TimedEventConfig Window(int sd, int sm, int ed, int em) => new()
    { isEnabled = true, startOfferDay = sd, startOfferMonth = sm, endOfferDay = ed, endOfferMonth = em };

    /// <summary>
    /// Columns are start day, start month, end day, end month, the current time and whether it lies
    /// inside. For 20 December to 10 January, a time of 5 January 2027 must resolve to a start in
    /// 2026 and an end in 2027; putting both in the current year would leave the end before the
    /// start.
    /// </summary>
    public static TheoryData<int, int, int, int, string, bool> Windows => new()
    {
        { 25, 10, 1, 11, "2026-10-31T10:00", true },
        { 25, 10, 1, 11, "2026-11-01T00:00", false }, // the end date is out from its first moment
        { 25, 10, 1, 11, "2026-10-25T00:00", false }, // and so is the start's own instant
        { 25, 10, 1, 11, "2026-10-25T00:01", true },
        { 20, 12, 10, 1, "2026-12-28T12:00", true },  // the end is in the next year
        { 20, 12, 10, 1, "2027-01-05T12:00", true },  // January days of the window count
        { 20, 12, 10, 1, "2027-01-10T00:00", false },
        { 20, 12, 10, 1, "2026-06-01T12:00", false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_holds_the_times_strictly_between_its_start_and_end(int sd, int sm, int ed, int em, string now, bool inside)
    {
        var t = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        // Success means that the two dates could be formed, not that the time lies between them,
        // so true is expected for the outside rows as well. The strict comparison below decides
        // the rest.
        Assert.True(EventManager.TryGetOfferWindow(Window(sd, sm, ed, em), t, out var start, out var end));
        Assert.Equal(inside, start < t && t < end);
    }

    /// <summary>
    /// Three rows break the start and one breaks the end, so both dates get checked. The year comes
    /// from the time passed in, which the 29 February row depends on.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 11)]   // members missing from the document
    [InlineData(30, 2, 1, 3)]
    [InlineData(29, 2, 1, 3)]   // 2026 is a common year
    [InlineData(25, 10, 1, 13)]
    public void A_window_that_forms_no_date_is_refused_rather_than_thrown(int sd, int sm, int ed, int em)
        => Assert.False(EventManager.TryGetOfferWindow(Window(sd, sm, ed, em), new DateTime(2026, 10, 31), out _, out _));

    /// <summary>
    /// The same window comes in three wrappings: bare, as an object under TIMED_EVENTS, and as a
    /// string there that needs a second parse. ParseDocument answers null when it accepts a
    /// document.
    /// </summary>
    [Theory]
    [InlineData("""{ "halloween": { "enabled": true, "start": { "day": 1, "month": 10 }, "end": { "day": 2, "month": 11 } } }""")]
    [InlineData("""{ "TIMED_EVENTS": { "halloween": { "enabled": true, "start": { "day": 1, "month": 10 }, "end": { "day": 2, "month": 11 } } } }""")]
    [InlineData("""{ "TIMED_EVENTS": "{ \"halloween\": { \"enabled\": true, \"start\": { \"day\": 1, \"month\": 10 }, \"end\": { \"day\": 2, \"month\": 11 } } }" }""")]
    public void An_events_file_may_hold_the_events_themselves_or_the_remote_document(string json)
    {
        Assert.Null(EventManager.ParseDocument(json));
        var c = EventManager.configs["halloween"];
        Assert.Equal((true, 1, 10, 2, 11), (c.isEnabled, c.startOfferDay, c.startOfferMonth, c.endOfferDay, c.endOfferMonth));
    }

    /// <summary>
    /// The rows fail at successive depths: text that does not parse, valid JSON with the wrong
    /// root, and an inner string that does not parse. Each must come back as a non-null result, not
    /// as an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "TIMED_EVENTS": "oops" }""")]
    public void An_events_file_that_is_not_an_object_of_events_is_refused(string json)
        => Assert.NotNull(EventManager.ParseDocument(json));

    [Fact]
    public void An_invalid_remote_date_switches_that_event_off_with_one_line_and_the_others_run()
    {
        // A December day lets the New Year event run from the scene's own window, since the remote
        // document below mentions Halloween alone.
        clock.now = new DateTime(2026, 12, 28, 12, 0, 0);
        Remote("""{ "halloween": { "enabled": true, "start": { "day": 30, "month": 2 }, "end": { "day": 1, "month": 11 } } }""");
        Seed(Returning);
        var game = StartGame();
        var events = game.timedEvents!;
        Assert.False(events.halloween!.isOffer);
        Assert.Single(log, l => l.Contains("[EventManager] halloween") && l.Contains("no calendar date"));
        Assert.True(events.newYear!.IsActive());
        Assert.Equal("", game.environment);
    }

    [Fact]
    public void The_remote_document_overrides_the_scene_window_and_a_disabled_event_offers_nothing()
    {
        Seed(Returning);
        // These dates contain the clock's time, so the enabled flag is what has to withhold the
        // offer.
        Remote("""{ "halloween": { "enabled": false, "start": { "day": 25, "month": 10 }, "end": { "day": 1, "month": 11 } } }""");
        var game = StartGame();
        Frames(60);
        Assert.False(game.timedEvents!.halloween!.isOffer);
        Assert.False(game.ui!.halloween!.isShown);
        Assert.False(game.ui.menuButtons!.halloweenButton!.gameObject.activeSelf);
    }

    [Fact]
    public void Halloween_is_offered_once_at_start_up_and_the_menu_counts_down_to_the_window_end()
    {
        Seed(Returning);
        var game = StartGame();
        Until(() => game.ui!.halloween!.isShown, 300, "no Halloween offer at start-up");
        var button = game.ui!.menuButtons!.halloweenButton!;
        Assert.True(button.gameObject.activeSelf);
        Assert.Equal(new DateTime(2026, 11, 1), button.timer!.endTime);
        Assert.True(game.Save.IsEventOffered("halloween"));
        Frames(30);
        Tap(game.ui.halloween!.closeButton);
        Until(() => !game.ui.halloween.isShown, 120, "the offer stayed open");

        // The restarted game has to learn from the save that the offer was already made, because
        // the clock still stands inside the window.
        game.ReloadScene(false);
        var again = StartGame();
        Frames(90);
        Assert.False(again.ui!.halloween!.isShown);
    }

    /// <summary>
    /// Accepts the start-up offer and returns the game that the activation reloads into. Set the
    /// clock first: its time becomes the activation time, and on a day without an offer the first
    /// wait fails. Use the returned Game from then on, as the earlier instance has been replaced.
    /// </summary>
    Game Activate()
    {
        Seed(Returning);
        var game = StartGame();
        Until(() => game.ui!.halloween!.isShown, 300, "no Halloween offer at start-up");
        Frames(30);
        var old = game;
        Tap(game.ui!.halloween!.activateButton);
        // A new instance alone is not enough: the wait also requires its level, which callers go
        // on to use.
        Until(() => Game.current != old && Game.current?.level != null, 600, "the scene never came back");
        Frames(2);
        return Game.current!;
    }

    [Fact]
    public void An_activated_Halloween_plays_in_its_own_environment_for_48_hours_and_keeps_one_countdown()
    {
        clock.now = new DateTime(2026, 10, 27, 10, 0, 0); // more than two days before the window ends
        var game = Activate();
        Assert.Equal("halloween", game.environment);
        Assert.True(game.IsEventLevel());
        Assert.NotNull(game.GetCustomMoneyIcon());
        var end = new DateTime(2026, 10, 29, 10, 0, 0);
        Assert.Equal(end, game.ui!.menuButtons!.halloweenButton!.timer!.endTime);
        // The vehicle's prestige wings stay off on the event look.
        Assert.All(game.vehicle!.GetComponentsInChildren<Vehicles.VehicleWings>(true), w => Assert.False(w.gameObject.activeSelf));

        // Money and upgrades are the event's: the default game keeps its own.
        game.ChangeMoney(500);
        Assert.Equal(500, game.Save.GetMoney("halloween"));
        Assert.Equal(0, game.Save.GetMoney(""));

        // One hour before the end. A period restarted by the reload would run to 31 October 09:00,
        // so the unchanged end shows that the stored activation time counts.
        clock.now = new DateTime(2026, 10, 29, 9, 0, 0);
        game.ReloadScene(false);
        game = StartGame();
        Assert.Equal("halloween", game.environment);
        Assert.Equal(end, game.ui!.menuButtons!.halloweenButton!.timer!.endTime);

        // The calendar window is open until 1 November, yet the event is over: the 48 hours end it
        // first.
        clock.now = end.AddMinutes(1);
        game.ReloadScene(false);
        game = StartGame();
        Assert.Equal("", game.environment);
        Assert.False(game.timedEvents!.halloween!.IsActive());
        Assert.Null(game.GetCustomMoneyIcon());
    }

    /// <summary>
    /// The end is the earlier of activation plus 48 hours and the window's end. From 31 October
    /// 10:00 the period would reach 2 November 10:00, so it is cut to 1 November 00:00.
    /// </summary>
    [Theory]
    [InlineData("2026-10-27T10:00", "2026-10-29T10:00")] // the whole period fits in the window
    [InlineData("2026-10-31T10:00", "2026-11-01T00:00")] // the last day: it ends with the window
    public void Every_Halloween_clock_shows_one_end_before_and_after_the_activation_and_the_event_ends_then(string now, string end)
    {
        clock.now = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var at = DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture);
        Seed(Returning);
        var game = StartGame();
        Until(() => game.ui!.halloween!.isShown, 300, "no Halloween offer at start-up");
        Assert.Equal(at, game.ui!.menuButtons!.halloweenButton!.timer!.endTime);
        Frames(30);
        var old = game;
        Tap(game.ui.halloween!.activateButton);
        // Time moves on between the tap and the new scene. An end counted from the scene's start
        // would be one second late in the first row.
        clock.now = clock.now.AddSeconds(1);
        Until(() => Game.current != old && Game.current?.level != null, 600, "the scene never came back");
        game = Game.current!;
        var inside = game.ui!.menuButtons!.halloweenButton!.timer!;
        game.ui.halloween!.Show();
        Frames(30);
        var popup = game.ui.halloween.timer!;
        Assert.True(popup.gameObject.activeInHierarchy, "the popup shows no countdown while the event runs");
        Assert.Equal((at, at), (inside.endTime, popup.endTime));
        Assert.EndsWith(" " + inside.timerText!.text, popup.timerText!.text);

        // In the first row the window is still open at this moment, but the start that closes the
        // period hides the menu button all the same.
        clock.now = at.AddSeconds(1);
        game.ReloadScene(false);
        game = StartGame();
        Assert.Equal("", game.environment);
        Assert.False(game.ui!.menuButtons!.halloweenButton!.gameObject.activeSelf);
    }

    [Fact]
    public void A_run_in_the_Halloween_environment_is_recorded_as_one_and_not_replayed()
    {
        // The store is static, so it is emptied before the run and again in the finally block,
        // even when an assertion fails.
        Replays.ReplayStore.Reset();
        try
        {
            var game = Activate();
            bool closed = false;
            game.onRunClosed.Add(() => closed = true);
            var vehicle = Launch(game);
            Until(() => vehicle.state == Vehicles.Vehicle.State.Rolling, 1200, "never landed");
            EngineObject.FindObjectOfType<Vehicles.PointerInput>()!.onStopInput.Invoke();
            Until(() => closed, 3000, "the run never closed");
            var replay = Replays.ReplayStore.last!;
            Assert.Equal("halloween", replay.environment);
            // Begin reports a refusal as text. The run is still stored with its environment, and
            // that is what the refusal names.
            Assert.Contains("'halloween' event", Replays.Playback.Begin(replay));
            Assert.False(Replays.Playback.isActive);
        }
        finally { Replays.ReplayStore.Reset(); }
    }

    /// <summary>
    /// The clock has not moved since the activation, so the choice of level, not an expiry, ends
    /// the environment.
    /// </summary>
    [Fact]
    public void Choosing_a_level_leaves_the_Halloween_environment()
    {
        var game = Activate();
        game.SelectLevel(0);
        game = StartGame();
        Assert.Equal("", game.environment);
    }

    [Fact]
    public void Prestige_resets_the_default_game_and_leaves_the_Halloween_economy_alone()
    {
        var game = Activate();
        game.ChangeMoney(700);
        game.SetUpgradeLevel(UpgradeUI.UpgradeType.Boost, 4);
        game.Save.SetLevelBestDistance(123f, 0, "halloween");
        game.ActivatePrestige();
        game = StartGame();
        Assert.Equal(700, game.Save.GetMoney("halloween"));
        Assert.Equal(4, game.Save.GetUpgradeLevel((int)UpgradeUI.UpgradeType.Boost, "halloween"));
        Assert.Equal(123f, game.Save.GetLevelBestDistance(0, "halloween"));
    }

    [Fact]
    public void The_money_bonus_is_the_price_of_five_levels_at_the_default_games_average()
    {
        // The default levels 4, 5 and 6 average 5, so the bonus is the sum of the prices at levels
        // 5 to 9. The Halloween level of 20 is a decoy: counted in place of the 4, it would lift
        // the average above 10.
        Seed(Returning + ";upgrade_level_0=4;upgrade_level_1=5;upgrade_level_2=6;upgrade_level_0halloween=20");
        var game = StartGame();
        var eco = game.economics!.upgrades!;
        Assert.Equal(4, game.GetUpgradeLevel(UpgradeUI.UpgradeType.Engine, true));
        int expected = Enumerable.Range(5, 5).Sum(eco.GetPrice);
        Assert.Equal(expected, game.timedEvents!.halloween!.GetMoneyBonusReward());
    }

    /// Plays the finishing results of a run on the current level as if the goal was reached.
    void FinishRunAtGoal(Game game)
    {
        // Setting the flag replaces the drive to the goal. The reload that follows GainMoney comes
        // later, so callers keep the old Game and wait for Game.current to change.
        game.level!.isCompleted = true;
        game.ui!.ShowCompleted();
        var screen = game.ui.completed!;
        screen.Skip();
        screen.GainMoney();
    }

    [Fact]
    public void A_finished_event_run_pays_the_whole_reward_once_and_only_once_a_year()
    {
        var game = Activate();
        int defaultMoney = game.Save.GetMoney("");
        // Read before the run finishes, because the results screen leaves this scene and its Game
        // behind.
        int bonus = game.timedEvents!.halloween!.GetMoneyBonusReward();
        Assert.True(bonus > 0);
        var old = game;
        FinishRunAtGoal(game);
        Until(() => Game.current != old && Game.current?.level != null, 600, "the results never left");
        game = Game.current!;
        // Finishing just records a pending reward. The money, the vehicle and the yearly entry
        // arrive when the button on the reward screen is tapped in the reloaded default game.
        Assert.Equal("halloween", game.Save.GetPendingEventReward());
        Assert.Equal("", game.environment);
        var reward = game.ui!.eventRewardScreen!;
        Until(() => reward.isShown, 300, "no reward screen");
        Frames(30);
        Assert.True(reward.themes.Single(t => t.key == "halloween").themeObject!.activeSelf);
        Assert.Equal("+" + bonus, reward.rewardMoneyText!.text);
        Tap(reward.getRewardButton);
        Frames(5);
        Assert.True(game.Save.IsCustomizationItemUnlocked("pumpkin"));
        Assert.Equal(defaultMoney + bonus, game.Save.GetMoney(""));
        Assert.Equal("", game.Save.GetPendingEventReward());
        // The year is part of the collected entry, which lets the same event pay again in another
        // year.
        Assert.EndsWith("halloween2026", game.Save.GetCollectedRewards().Last());
        Assert.True(game.ui.vehicleUnlock!.isShown);

        // The popup now shows the completed view, and a second finish this year pays nothing more.
        game.ui.vehicleUnlock.No();
        Frames(30);
        game.ui.halloween!.Show();
        Frames(30);
        Assert.True(game.ui.halloween.eventCompletedView!.activeSelf);
        Assert.False(game.ui.halloween.eventDefaultView!.activeSelf);
        Tap(game.ui.halloween.activateButton);
        Until(() => Game.current != game && Game.current?.level != null, 600, "no reload");
        game = Game.current!;
        Assert.Equal("halloween", game.environment);
        old = game;
        FinishRunAtGoal(game);
        Until(() => Game.current != old && Game.current?.level != null, 600, "the results never left");
        Assert.Equal("", Game.current!.Save.GetPendingEventReward());
    }

    [Fact]
    public void A_later_years_window_starts_a_new_active_period()
    {
        var game = Activate();
        Assert.Equal(new DateTime(2026, 10, 31, 10, 0, 0), game.timedEvents!.halloween!.GetActivationTime());
        clock.now = new DateTime(2027, 10, 28, 12, 0, 0);
        game.ReloadScene(false);
        game = StartGame();
        Assert.Equal("", game.environment);
        // The start that ends the old period leaves the default game; the next one offers the new window.
        game.ReloadScene(false);
        game = StartGame();
        // Offered once per installation: the player opens it from the menu button.
        Assert.True(game.ui!.menuButtons!.halloweenButton!.gameObject.activeSelf);
        game.ui.halloween!.Show();
        Frames(30);
        var old = game;
        Tap(game.ui.halloween.activateButton);
        Until(() => Game.current != old && Game.current?.level != null, 600, "no reload");
        game = Game.current!;
        Assert.Equal("halloween", game.environment);
        // 28 October 2027 12:00 plus 48 hours, counted from the second activation and not from the
        // one in 2026.
        Assert.Equal(new DateTime(2027, 10, 30, 12, 0, 0), game.ui!.menuButtons!.halloweenButton!.timer!.endTime);
        Assert.Equal(clock.now, game.timedEvents!.halloween!.GetActivationTime());
    }
}
