/*
 * Checks what CompletedScreen does once a run is over, using a screen that the constructor builds
 * beside a bare level and three unlockable cars. A test puts its inputs into tricks, Prefs or the
 * level, calls ComputeReward, UpdateTickets or Show, and reads the outcome from the screen's
 * fields, the money or game.Save. The static CompletedScreen.attempt outlives a single test, so it
 * is zeroed before the first screen is made and again in Dispose. The distance bar and the
 * multiplier bar are also checked without a screen.
 */
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;
using ParcelDrop.Results;

namespace ParcelDrop.Tests;

/// The results screen: reward, multiplier, tickets, unlocks and the distance bar.
public class ResultsTests : ProgressionTest
{
    readonly CompletedScreen screen;
    readonly GameLevel level;

    public ResultsTests()
    {
        CompletedScreen.attempt = 0;
        level = new GameObject("Level").AddComponent<GameLevel>();
        level.distanceToNext = 500;
        // The ticket tests count on these marks: a distance of 300 passes 100 and 250 and leaves
        // 400 ahead.
        level.ticketDistances = new[] { 100, 250, 400 };
        game.level = level;
        game.customization = game.gameObject.AddComponent<CustomizationManager>();
        // Three cars are all there is to win, so unlocking car0 and car1 in a test leaves exactly
        // one prize.
        var items = Enumerable.Range(0, 3).Select(i => new CustomizationItem { id = "car" + i }).ToArray();
        game.customization.collections = new[] { new CustomizationCollection { items = items } };
        screen = new GameObject("Results").AddComponent<CompletedScreen>();
        Frames(1);
    }

    public override void Dispose()
    {
        CompletedScreen.attempt = 0;
        base.Dispose();
    }

    [Theory]
    [InlineData(1000, 3, 200, 1200)]
    [InlineData(7, 1, 0, 7)]
    [InlineData(0, 5, 0, 0)]
    public void The_bonus_share_grows_with_the_money_level(int earned, int moneyLevel, int bonus, int total)
    {
        tricks.earnedMoney = earned;
        Prefs.SetInt("upgrade_level_2", moneyLevel);
        // The share is 0.1 plus 0.05 for each money level above the first. Level 3 gives 0.2, so
        // 1000 earns 200 extra; level 1 gives 0.1, and 0.7 of a coin on 7 earned is dropped to 0.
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
            // Each pass makes a new screen, so the count has to live outside the object. Starting
            // from zero, the fifth and tenth land on indexes 4 and 9.
            var s = new GameObject("R" + i).AddComponent<CompletedScreen>();
            s.ComputeReward();
            seen.Add((s.multiplyFactor, s.multiplyPlacement));
        }
        Assert.Equal((4, "MultiplyTotal_x4"), seen[4]);
        Assert.Equal((4, "MultiplyTotal_x4"), seen[9]);
        Assert.All(seen.Where((_, i) => i % 5 != 4), s => Assert.Equal((2, "MultiplyTotal_x2"), s));
    }

    /// <summary>
    /// The result is 1 plus the number of thresholds that hold the angle, which is 60° times the
    /// size of lerp. A full swing of 60° still counts as inside 60, so the edge belongs to the
    /// threshold.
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
        screen.shownDistance = 300;
        Assert.False(screen.UpdateTickets()); // no prize game screen in this scene
        // Both marks are recorded as used although only one ticket was given, so the capped one is
        // not paid out later.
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
        screen.Skip();
        Assert.True(game.Save.GetLevelUnlocked(1));
        Assert.True(game.Save.IsLevelCompleted(0));
        Assert.Equal(0, game.Save.GetNewLootboxLevel());
        // The first completion left 0 here. Back at -1, a second grant would show up, while
        // writing 0 over 0 would go unnoticed.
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
        level.distanceToNext = 0;
        var bar = new GameObject("Bar").AddComponent<CompletedDistanceProgress>();
        var fill = new GameObject("Fill");
        fill.AddComponent<RectTransform>();
        bar.fillBar = fill.AddComponent<Image>();
        bar.Reset(0, 120);
        bar.Show(80);
        // Float division by zero throws nothing but yields NaN or infinity, so only a look at the
        // fill value can catch it.
        Assert.Equal(0f, bar.fillBar.fillAmount);
        screen.distanceProgress = bar;
        tricks.earnedMoney = 10;
        screen.Show();
        // Skip is not called here, so the animations play frame by frame and have to finish on
        // their own.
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
        // Pressing the button only asks for the advertisement; the money depends on which callback
        // follows.
        screen.MultiplyMoney();
        AdvertisingUtil.Instance!.HandleRewardedShowFailed("509");
        Assert.Equal(0, game.GetMoney()); // not watched: nothing, and the collect button is still the way out
        screen.multiplyButton = null;
        screen.MultiplyMoney();
        AdvertisingUtil.Instance.HandleRewardedEarned();
        AdvertisingUtil.Instance.HandleRewardedClosed();
        // With no bonus the total is 100, and the first screen after the counter reset offers the
        // factor 2.
        Assert.Equal(200, game.GetMoney());
        screen.GainMoney(); // a second collect pays nothing more
        Assert.Equal(200, game.GetMoney());
    }

    [Fact]
    public void The_distance_bar_scale_and_the_ticket_marks_that_can_still_pay()
    {
        var bar = new GameObject("Bar").AddComponent<CompletedDistanceProgress>();
        bar.distances = Enumerable.Range(0, 5).Select(i => { var t = new GameObject("L" + i).AddComponent<Text>(); t.text = "{0}"; return t; }).ToArray();
        var sample = new GameObject("Ticket");
        sample.AddComponent<RectTransform>();
        bar.prizeDistanceSample = sample.AddComponent<ResultTicket>();
        // One mark is already used, which rules out 100, and the single car left allows one more,
        // so 250 stays and 400 is dropped.
        game.Save.SetTicketDistancesGotOnLevel(0, 1);
        game.Save.UnlockCustomizationItem("car0");
        game.Save.UnlockCustomizationItem("car1"); // one left: one mark
        bar.Reset(500, 0);
        Assert.Equal(new[] { "100", "200", "300", "400", "500" }, bar.distances.Select(t => t.text));
        Assert.Equal(250, bar.tickets.Single().distance);
        // A mark turns active once the shown distance has passed it: 249 is just short of 250.
        bar.Show(249);
        Assert.False(bar.tickets[0].active);
        bar.Show(399);
        Assert.True(bar.tickets[0].active);
    }
}
