/*
 * Tests the results screen at two depths. ResultsTests builds a bare screen with a made-up level
 * and three vehicles, and calls its methods directly to check rewards, tickets, unlocks and the
 * distance bar. ResultsSceneTests loads the shipped scene, sets the distance and the money of a
 * run by hand, and then presses buttons with a scripted pointer. Advertisements are played by
 * calling the callbacks of AdvertisingUtil, and what counts in the end is the money and the
 * progress held by the game and its save.
 */
using System.Numerics;
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;
using ParcelDrop.Results;
using ParcelDrop.TestShared;

namespace ParcelDrop.Tests;

/// The results screen: reward, multiplier, tickets, unlocks and the distance bar.
public class ResultsTests : ProgressionTest
{
    readonly CompletedScreen screen;
    readonly GameLevel level;

    public ResultsTests()
    {
        // The attempt counter is static and decides which screen gets the larger multiplier, so it
        // is zeroed before the first screen exists and again on disposal.
        CompletedScreen.attempt = 0;
        level = new GameObject("Level").AddComponent<GameLevel>();
        level.distanceToNext = 500;
        // Three marks below the end of the level at 500. The ticket tests below are worked out
        // from these numbers.
        level.ticketDistances = new[] { 100, 250, 400 };
        game.level = level;
        game.customization = game.gameObject.AddComponent<CustomizationManager>();
        // Three vehicles in all: the number still locked limits how many tickets can be won.
        var items = Enumerable.Range(0, 3).Select(i => new CustomizationItem { id = "car" + i }).ToArray();
        game.customization.collections = new[] { new CustomizationCollection { items = items } };
        screen = new GameObject("Results").AddComponent<CompletedScreen>();
        // One frame lets the new components start before a test uses them.
        Frames(1);
    }

    public override void Dispose()
    {
        CompletedScreen.attempt = 0;
        base.Dispose();
    }

    /// <summary>
    /// The share is bonusValue plus bonusUpgrade for each money level above the first, and the
    /// bonus is rounded down. At level 3 that is 0.1 + 2 × 0.05 = 0.2, so 1000 earns 200 more; at
    /// level 1 a tenth of 7 is 0.7, which pays 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 3, 200, 1200)]
    [InlineData(7, 1, 0, 7)]
    [InlineData(0, 5, 0, 0)]
    public void The_bonus_share_grows_with_the_money_level(int earned, int moneyLevel, int bonus, int total)
    {
        tricks.earnedMoney = earned;
        Prefs.SetInt("upgrade_level_2", moneyLevel);
        screen.bonusValue = 0.1f;
        screen.bonusUpgrade = 0.05f;
        screen.ComputeReward();
        Assert.Equal((bonus, total), (screen.bonus, screen.earnedTotal));
    }

    [Fact]
    public void Every_fifth_results_screen_offers_four_times_the_others_twice()
    {
        var seen = new List<(int, string)>();
        for (int i = 0; i < 10; i++)
        {
            var s = new GameObject("R" + i).AddComponent<CompletedScreen>();
            s.ComputeReward();
            seen.Add((s.multiplyFactor, s.multiplyPlacement));
        }
        // Indices 4 and 9 are the fifth and the tenth screen; the other eight must offer the
        // factor 2 under its own placement name.
        Assert.Equal((4, "MultiplyTotal_x4"), seen[4]);
        Assert.Equal((4, "MultiplyTotal_x4"), seen[9]);
        Assert.All(seen.Where((_, i) => i % 5 != 4), s => Assert.Equal((2, "MultiplyTotal_x2"), s));
    }

    /// <summary>
    /// The angle is lerp times the first threshold, with its sign ignored, and the multiplier is
    /// one plus the number of thresholds that contain it. A lerp of 1 gives 60, exactly on the
    /// first threshold, which still counts and pays 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 2)]     // widest swing: beyond every threshold but the first
    [InlineData(0.5f, 3)]   // 30°: inside 60 and 35
    [InlineData(-0.1f, 4)]  // 6°: inside all three
    [InlineData(0f, 4)]
    public void The_bar_pays_one_more_for_every_threshold_the_cursor_stopped_inside(float lerp, int multiplier)
        => Assert.Equal(multiplier, RewardBarUI.MultiplierAt(new[] { 60f, 35f, 12f }, lerp));

    [Fact]
    public void Two_marks_passed_at_once_give_two_tickets_capped_by_the_vehicles_left_to_win()
    {
        game.Save.UnlockCustomizationItem("car0");
        game.Save.UnlockCustomizationItem("car1"); // one car left to win
        // 300 lies past the marks at 100 and 250. Both are noted as passed, but with two of three
        // cars owned only one ticket is granted: the cap limits the tickets, not the marks.
        screen.shownDistance = 300;
        Assert.False(screen.UpdateTickets()); // no prize game screen in this scene
        Assert.Equal(2, game.Save.GetTicketDistancesGotOnLevel(0));
        Assert.Equal(1, game.Save.GetPrizeGameTickets());
        screen.shownDistance = 300;
        screen.UpdateTickets();
        Assert.Equal(2, game.Save.GetTicketDistancesGotOnLevel(0)); // each mark pays once
    }

    [Fact]
    public void Completing_a_level_unlocks_the_next_one_once_and_grants_one_lootbox_level()
    {
        level.isCompleted = true;
        tricks.earnedMoney = 50;
        screen.Show();
        // Skip jumps to the end of the animations, so the outcome can be read at once.
        screen.Skip();
        Assert.True(game.Save.GetLevelUnlocked(1));
        Assert.True(game.Save.IsLevelCompleted(0));
        Assert.Equal(0, game.Save.GetNewLootboxLevel());
        // Overwrites the grant with -1, a value the first completion did not leave. If the second
        // screen granted again, the 0 would come back.
        game.Save.SetNewLootboxLevel(-1);
        var again = new GameObject("Again").AddComponent<CompletedScreen>();
        Frames(1);
        again.Show();
        again.Skip();
        Assert.Equal(-1, game.Save.GetNewLootboxLevel()); // no second grant for a replay
    }

    [Fact]
    public void A_level_without_a_next_distance_shows_its_results_without_dividing_by_zero()
    {
        // The fill is a share of distanceToNext, so a level without a next distance has zero as
        // its divisor. The bar has to stay at 0 and must not become infinite or NaN.
        level.distanceToNext = 0;
        var bar = new GameObject("Bar").AddComponent<CompletedDistanceProgress>();
        var fill = new GameObject("Fill");
        fill.AddComponent<RectTransform>();
        bar.fillBar = fill.AddComponent<Image>();
        bar.Reset(0, 120);
        bar.Show(80);
        Assert.Equal(0f, bar.fillBar.fillAmount);
        screen.distanceProgress = bar;
        tricks.earnedMoney = 10;
        screen.Show();
        // The animations run out by themselves here, without Skip, so the fill is also checked
        // after each of their frames has touched it.
        Frames(600);
        Assert.True(screen.areShowAnimationsFinished);
        Assert.False(float.IsNaN(bar.fillBar.fillAmount));
    }

    [Fact]
    public void The_multiplier_is_paid_once_and_only_for_a_watched_advertisement()
    {
        tricks.earnedMoney = 100;
        screen.bonusValue = 0f;
        screen.Show();
        screen.Skip();
        screen.MultiplyMoney();
        // The advertisement fails to show, so the callback that grants the reward does not come
        // and no money may be paid.
        AdvertisingUtil.Instance!.HandleRewardedShowFailed("509");
        Assert.Equal(0, game.GetMoney()); // not watched: nothing, and the collect button is still the way out
        screen.multiplyButton = null;
        screen.MultiplyMoney();
        // A watched advertisement reports in this order: reward earned, then closed. Without a
        // bonus the total is 100, and this screen's factor is 2, hence 200.
        AdvertisingUtil.Instance.HandleRewardedEarned();
        AdvertisingUtil.Instance.HandleRewardedClosed();
        Assert.Equal(200, game.GetMoney());
        screen.GainMoney(); // a second collect pays nothing more
        Assert.Equal(200, game.GetMoney());
    }

    [Fact]
    public void The_distance_bar_scale_and_the_ticket_marks_that_can_still_pay()
    {
        var bar = new GameObject("Bar").AddComponent<CompletedDistanceProgress>();
        // Each label's text is a format that the bar fills with its number. Five labels over 500
        // give steps of 100.
        bar.distances = Enumerable.Range(0, 5).Select(i => { var t = new GameObject("L" + i).AddComponent<Text>(); t.text = "{0}"; return t; }).ToArray();
        var sample = new GameObject("Ticket");
        sample.AddComponent<RectTransform>();
        bar.prizeDistanceSample = sample.AddComponent<ResultTicket>();
        // One mark is already paid, which rules out 100. Of the remaining 250 and 400 only the
        // first is shown, because a single vehicle is left to win.
        game.Save.SetTicketDistancesGotOnLevel(0, 1);
        game.Save.UnlockCustomizationItem("car0");
        game.Save.UnlockCustomizationItem("car1"); // one left: one mark
        bar.Reset(500, 0);
        Assert.Equal(new[] { "100", "200", "300", "400", "500" }, bar.distances.Select(t => t.text));
        Assert.Equal(250, bar.tickets.Single().distance);
        // 249 is just short of the mark at 250 and leaves it unlit; 399 is past it.
        bar.Show(249);
        Assert.False(bar.tickets[0].active);
        bar.Show(399);
        Assert.True(bar.tickets[0].active);
    }
}

/// The results screen of the shipped scene after a run of a chosen length: the bar pays the box
/// it points at, a run that wins a ticket offers the draw alone, and each mark reads its distance.
public class ResultsSceneTests : ShippedSceneTest
{
    readonly ScriptedPointer pointer = new();
    readonly ScriptedAds net = new();

    public ResultsSceneTests()
    {
        EventSystem.Of(rt).source = pointer;
        // Set before StartGame loads the scene, so that the advertisement requests of the game
        // arrive at net, where a test can read them.
        AdvertisingUtil.adapterFactory = _ => net;
        Interface.ReviewDialog.promptsEnabled.Value = false;
    }

    /// A returning player whose run on the seeded level stopped at these metres, earning 401.
    CompletedScreen Results(string seed, float meters)
    {
        // The extra seed is appended to the fixed one, so it has to begin with a semicolon or be
        // empty.
        Seed("level_best_distance_0=10;first_item_unlock_on_attempt=1;attempt_index=5" + seed);
        var game = StartGame();
        Frames(30);
        // The meter counts in world units, so the metres are divided by the factor that converts
        // units to metres.
        game.level!.distanceMeter!.currentDistance = meters / game.unitToMeter;
        game.tricks!.earnedMoney = 401;
        game.ui!.ShowCompleted();
        return game.ui.completed!;
    }

    /// <summary>
    /// Corners 1 and 2 bound one end of the needle, and their midpoint is its tip. They turn with
    /// the needle, so this holds at any angle. The labels of all boxes containing the tip are
    /// returned: an empty list means a gap between boxes, and two entries an overlap.
    /// </summary>
    static (Vector2 tip, string[] under) BoxesUnderTheTip(RewardBarUI bar)
    {
        bar.GetComponentInParent<Canvas>(true)!.Layout();
        var c = new Vector2[4];
        bar.cursor!.GetCanvasCorners(c);
        var tip = (c[1] + c[2]) / 2;
        return (tip, bar.zones.Where(z => z.box.ContainsCanvasPoint(tip)).Select(z => z.box.GetComponentInChildren<Text>()!.text).ToArray());
    }

    [Fact]
    public void Wherever_the_needle_stops_the_box_under_its_tip_is_the_one_paid()
    {
        // Two marks are already paid for, so passing 100 m wins no ticket and the screen offers
        // the bar.
        var results = Results(";ticket_distances_got_on_level_0=2", 120);
        results.Skip();
        Frames(5);
        var bar = results.rewardBar!;
        Assert.True(bar.gameObject.activeInHierarchy);
        var seen = new SortedSet<int>();
        // 201 positions from one end of the swing to the other, in steps of 0.01. Each stop has to
        // pay the number written on the one box under the tip.
        for (int i = -100; i <= 100; i++)
        {
            bar.lerp = i / 100f;
            int paid = bar.StopAndGetMultiplier(results.earnedTotal);
            var (_, under) = BoxesUnderTheTip(bar);
            Assert.True(under.Length == 1 && under[0] == "x" + paid, $"at {bar.angles[0] * bar.lerp:0.#}° the tip is over [{string.Join(", ", under)}] while x{paid} is paid");
            seen.Add(paid);
        }
        Assert.Equal(new[] { 2, 3, 4 }, seen); // every box can be hit
    }

    /// <summary>
    /// The different waits stop the moving needle at different places, so the expected multiplier
    /// is read from the screen and not written here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(23)]
    public void A_press_on_the_bar_pays_the_total_times_the_box_the_needle_stopped_in(int wait)
    {
        var results = Results(";ticket_distances_got_on_level_0=2", 120);
        results.Skip();
        Frames(30 + wait); // the popup has popped in
        // Both values are read before the press, as the payment changes the balance.
        int before = Game.current!.GetMoney(), total = results.earnedTotal;
        PressOn(pointer, results.multiplyBarButton);
        var (tip, under) = BoxesUnderTheTip(results.rewardBar!);
        Assert.True(under.Length == 1, $"the needle stopped over [{string.Join(", ", under)}] at {tip}");
        // The label reads like "x3"; without its first character it is the factor.
        int shown = int.Parse(under[0][1..]);
        Assert.Equal($"x{shown}", results.rewardBar!.totalMoneyMultiplierText!.text);
        Frames(130); // the bar's pause before the advertisement
        Assert.Contains(net.calls, c => c.StartsWith("rewarded:MultiplyTotal_x"));
        AdvertisingUtil.Instance!.HandleRewardedEarned();
        AdvertisingUtil.Instance.HandleRewardedClosed();
        Assert.Equal(before + total * shown, Game.current!.GetMoney());
    }

    [Fact]
    public void A_run_that_wins_a_ticket_offers_only_the_draw_without_the_bar_and_pays_once()
    {
        var results = Results("", 120); // past the first mark at 100 m
        var popup = results.popupScreen!.popup!;
        Assert.False(results.rewardBar!.gameObject.activeInHierarchy);
        // The height is taken while the popup is first shown and compared once it has settled:
        // leaving out the bar must not resize it.
        float height = popup.sizeDelta.Y;
        results.Skip();
        Frames(60);
        Assert.False(results.rewardBar.gameObject.activeInHierarchy);
        Assert.Equal(height, popup.sizeDelta.Y);
        foreach (var b in new[] { results.restartButton, results.multiplyButton, results.multiplyBarButton }) Assert.False(b!.gameObject.activeSelf);
        Assert.Equal("Collect and draw a vehicle", results.prizeGameButton!.GetComponentInChildren<Text>()!.text);
        int before = Game.current!.GetMoney();
        PressOn(pointer, results.prizeGameButton);
        // The draw button pays the plain total, with no multiplier, and the ticket stays in the
        // save for the draw.
        Assert.Equal(before + results.earnedTotal, Game.current!.GetMoney());
        Assert.Equal(1, Game.current.Save.GetPrizeGameTickets());
    }

    [Fact]
    public void With_the_roulette_switched_off_the_plain_button_multiplies_and_no_bar_swings()
    {
        CompletedScreen.isRouletteMultiplierEnabled.Value = false;
        var results = Results(";ticket_distances_got_on_level_0=2", 120);
        results.Skip();
        Frames(60);
        // The same run as in the bar tests, but with the switch off the plain multiply button
        // takes the place of the bar and its button.
        Assert.False(results.rewardBar!.gameObject.activeInHierarchy);
        Assert.True(results.multiplyButton!.gameObject.activeSelf);
        Assert.False(results.multiplyBarButton!.gameObject.activeSelf);
    }

    [Fact]
    public void Each_ticket_mark_reads_its_own_distance_and_the_scale_labels_it_would_cover_give_way()
    {
        // Level 2 ends at 350 m with marks at 150 and 300; its scale reads every 70 m.
        var results = Results(";current_level=1;level_unlocked_1=1", 296);
        results.Skip();
        Frames(5);
        var bar = results.distanceProgress!;
        // The run of 296 m has passed the mark at 150 and stopped 4 m short of the one at 300.
        Assert.Equal(new[] { ("150", true), ("300", false) }, bar.tickets.Select(t => (t.distanceText!.text, t.active)));
        // The five labels would read 70, 140, 210, 280 and 350. Those at 140 and 280 are only 10
        // and 20 m from a mark and are hidden; 210 is 60 m from the nearest mark and stays. The
        // last label also carries the unit.
        Assert.Equal(new[] { "70", "210", "350 m" }, bar.distances.Where(d => d.gameObject.activeSelf).Select(d => d.text));
    }
}
