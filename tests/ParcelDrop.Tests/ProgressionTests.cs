/*
 * Exercises upgrade prices, the upgrade panel, the results screen, the UI step queue, some
 * widgets, and loading, restore and quality settings. ProgressionTest wires a Game with prices and
 * scripted advertisements, and the panel and results tests build on it. Saved state passes through
 * Prefs and game.Save, so it is written before the widget that reads it is created or shown. A
 * rewarded advertisement is played by hand: HandleRewardedEarned then HandleRewardedClosed when
 * watched, HandleRewardedShowFailed when it did not show.
 */
using System.Numerics;
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Progression;
using ParcelDrop.Results;

namespace ParcelDrop.Tests;

public class PriceCurveTests
{
    static UpgradesEconomics Curve(int basePrice, params (int start, int grow)[] rows)
    {
        var e = new UpgradesEconomics { basePrice = basePrice };
        e.grows = rows.Select(r => new UpgradesEconomics.PriceGrow { startOnLevel = r.start, growValue = r.grow }).ToArray();
        return e;
    }

    /// <summary>
    /// Levels 1 to 4 add 10 each and levels from 5 on add 20 each, so level 12 costs 100 + 40 + 160
    /// = 300. Level 10 goes from 240 to 260, still by 20.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 110)]
    [InlineData(4, 140)]
    [InlineData(5, 160)]
    [InlineData(9, 240)]
    [InlineData(10, 260)]
    [InlineData(12, 300)] // the last row's 30 never applies
    public void Rows_take_over_in_order_and_the_last_one_never_applies(int level, int price)
        => Assert.Equal(price, Curve(100, (1, 10), (5, 20), (10, 30)).GetPrice(level));

    [Fact]
    public void A_late_first_row_holds_the_price_until_it_starts()
    {
        var c = Curve(100, (3, 10), (6, 50));
        Assert.Equal(new[] { 100, 100, 100, 110, 120, 130, 140, 150 }, Enumerable.Range(0, 8).Select(c.GetPrice));
        Assert.All(Enumerable.Range(0, 20), l => Assert.Equal(100, Curve(100, (1, 999)).GetPrice(l)));
        Assert.Throws<InvalidOperationException>(() => Curve(100).GetPrice(3));
    }
}

/// A game object with what the progression widgets read: save, tricks, economics.
public abstract class ProgressionTest : GameTest
{
    protected readonly Game game;
    protected readonly Scoring.TricksManager tricks;
    protected readonly ScriptedAds net = new();

    /// <summary>
    /// The factory is set before AdvertisingUtil is added, and it hands out the shared net, so
    /// tests can read the requests from net.calls.
    /// </summary>
    protected ProgressionTest()
    {
        AdvertisingUtil.adapterFactory = _ => net;
        new GameObject("Ads").AddComponent<AdvertisingUtil>();
        var go = new GameObject("Game");
        game = go.AddComponent<Game>();
        tricks = go.AddComponent<Scoring.TricksManager>();
        game.tricks = tricks;
        var eco = go.AddComponent<UpgradesEconomics>();
        eco.basePrice = 100;
        // A price is 100 + 50 × level here: 150 at level 1, 200 at level 2. The row at 99 adds
        // nothing itself, but a last row never applies, so without it the 50 would be ignored.
        eco.grows = new[] { new UpgradesEconomics.PriceGrow { startOnLevel = 1, growValue = 50 }, new UpgradesEconomics.PriceGrow { startOnLevel = 99, growValue = 0 } };
        game.economics = go.AddComponent<EconomicsManager>();
        game.economics.upgrades = eco;
        Frames(1);
    }
}

public class UpgradePanelTests : ProgressionTest
{
    /// <summary>
    /// UpgradesUI is added after its buttons and is never handed a list, so it collects the
    /// children itself. The tests rely on their order: index 0 is Engine, index 1 is Boost. Set
    /// money and levels before the call, as the badges are settled when it returns.
    /// </summary>
    UpgradesUI MakePanel()
    {
        Prefs.SetFloat("level_best_distance_0", 10f); // not the first run
        var panel = new GameObject("Upgrades");
        panel.AddComponent<RectTransform>();
        foreach (var type in new[] { UpgradeUI.UpgradeType.Engine, UpgradeUI.UpgradeType.Boost, UpgradeUI.UpgradeType.Money })
        {
            var b = new GameObject(type.ToString());
            b.transform.SetParent(panel.transform, false);
            b.AddComponent<RectTransform>();
            b.AddComponent<Image>();
            var u = b.AddComponent<UpgradeUI>();
            u.upgradeType = type;
            u.button = b.AddComponent<Button>();
            var badge = new GameObject("Free");
            badge.transform.SetParent(b.transform, false);
            u.rewarded = badge;
        }
        var ui = panel.AddComponent<UpgradesUI>();
        Frames(2);
        return ui;
    }

    [Theory]
    [InlineData(1000, 0)] // all affordable: no badge
    [InlineData(0, 1)]    // none affordable: exactly one
    [InlineData(170, 1)]  // one at level 2 costs 200, the others 150
    public void One_unaffordable_upgrade_carries_the_free_badge(int money, int badges)
    {
        // Index 1 now costs 200 and the others 150, so 170 leaves a single place for the badge.
        // With 0 only the number of badges is checked.
        Prefs.SetInt("upgrade_level_1", 2);
        game.ChangeMoney(money);
        var panel = MakePanel();
        Assert.Equal(badges, panel.upgrades.Count(u => u.isRewarded));
        if (money == 170) Assert.True(panel.upgrades[1].isRewarded);
        Assert.All(panel.upgrades, u => Assert.Equal(u.isRewarded, u.rewarded!.activeSelf));
    }

    [Fact]
    public void Buying_pays_the_price_and_a_free_level_costs_nothing_but_an_advertisement()
    {
        // 160 pays for one level at 150 and leaves 10, which puts all three upgrades out of reach.
        // No frame runs between the purchase and the badge lookup, so the click itself has to
        // refresh the panel.
        game.ChangeMoney(160);
        var panel = MakePanel();
        var engine = panel.upgrades[0];
        Assert.Equal(150, engine.price);
        engine.button!.onClick.Invoke();
        Assert.Equal(10, game.GetMoney());
        Assert.Equal(2, game.GetUpgradeLevel(UpgradeUI.UpgradeType.Engine));

        var free = panel.upgrades.Single(u => u.isRewarded);
        // The level is read first because the badge may sit on any of the three, and Engine is
        // already at level 2.
        int before = game.GetUpgradeLevel(free.upgradeType);
        free.button!.onClick.Invoke();
        Assert.Contains("rewarded:FreeUpgrade", net.calls);
        AdvertisingUtil.Instance!.HandleRewardedEarned();
        AdvertisingUtil.Instance.HandleRewardedClosed();
        Assert.Equal(before + 1, game.GetUpgradeLevel(free.upgradeType));
        Assert.Equal(10, game.GetMoney());
    }

    [Fact]
    public void A_free_level_whose_advertisement_is_not_watched_gives_nothing_and_the_button_works_again()
    {
        var panel = MakePanel();
        var free = panel.upgrades.Single(u => u.isRewarded);
        free.button!.onClick.Invoke();
        AdvertisingUtil.Instance!.HandleRewardedShowFailed("509");
        Assert.Equal(1, game.GetUpgradeLevel(free.upgradeType));
        Assert.False(free.clickProgress);
    }
}

public class ResultsTests : ProgressionTest
{
    readonly CompletedScreen screen;
    readonly GameLevel level;

    /// <summary>
    /// attempt is static and counts across screens, so it is zeroed here and again in Dispose to
    /// keep one test from shifting the multiplier of another.
    /// </summary>
    public ResultsTests()
    {
        CompletedScreen.attempt = 0;
        level = new GameObject("Level").AddComponent<GameLevel>();
        level.distanceToNext = 500;
        level.ticketDistances = new[] { 100, 250, 400 };
        game.level = level;
        game.customization = game.gameObject.AddComponent<CustomizationManager>();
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

    /// <summary>
    /// The share is bonusValue plus bonusUpgrade for each money level above the first. Level 3
    /// gives 0.1 + 2 × 0.05 = 0.2, so 1000 earns 200. At level 1, a tenth of 7 is 0.7, which is cut
    /// to 0 and not rounded up.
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
        // Each pass makes a new screen, so the count can only come from the static attempt, and
        // ComputeReward moves it on. Indexes 4 and 9 are the fifth and tenth screens.
        var seen = new List<(int, string)>();
        for (int i = 0; i < 10; i++)
        {
            var s = new GameObject("R" + i).AddComponent<CompletedScreen>();
            s.ComputeReward();
            seen.Add((s.multiplyFactor, s.multiplyPlacement));
        }
        Assert.Equal((4, "MultiplyTotal_x4"), seen[4]);
        Assert.Equal((4, "MultiplyTotal_x4"), seen[9]);
        Assert.All(seen.Where((_, i) => i % 5 != 4), s => Assert.Equal((2, "MultiplyTotal_x2"), s));
    }

    /// <summary>
    /// The multiplier starts at 1. In these rows the angle is 60° times lerp with the sign dropped;
    /// 1 gives exactly 60, which still counts as inside the first threshold, hence 2.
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
        // 300 is past the marks at 100 and 250 but short of 400. Both marks are recorded as used,
        // yet only one ticket is granted, because car2 is the only vehicle left to win.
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
        screen.Skip();
        Assert.True(game.Save.GetLevelUnlocked(1));
        Assert.True(game.Save.IsLevelCompleted(0));
        Assert.Equal(0, game.Save.GetNewLootboxLevel());
        // The grant is overwritten with -1 so that a second one would show. The next screen
        // finishes the same level, now already completed, and must leave the value alone.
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
        // A next distance of 0 would make the fill 80 / 0, so the bar must stay at 0 instead.
        bar.Reset(0, 120);
        bar.Show(80);
        Assert.Equal(0f, bar.fillBar.fillAmount);
        screen.distanceProgress = bar;
        tricks.earnedMoney = 10;
        screen.Show();
        Frames(600);
        Assert.True(screen.areShowAnimationsFinished);
        Assert.False(float.IsNaN(bar.fillBar.fillAmount));
    }

    [Fact]
    public void The_multiplier_is_paid_once_and_only_for_a_watched_advertisement()
    {
        tricks.earnedMoney = 100;
        // With no base bonus and the money level at 1, the total stays 100. This is the first
        // screen counted, so the factor is 2 and the payout 200.
        screen.bonusValue = 0f;
        screen.Show();
        screen.Skip();
        screen.MultiplyMoney();
        AdvertisingUtil.Instance!.HandleRewardedShowFailed("509");
        Assert.Equal(0, game.GetMoney()); // not watched: nothing, and the collect button is still the way out
        screen.multiplyButton = null;
        screen.MultiplyMoney();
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
        bar.distances = Enumerable.Range(0, 5).Select(i => { var t = new GameObject("L" + i).AddComponent<Text>(); t.text = "{0}"; return t; }).ToArray();
        var sample = new GameObject("Ticket");
        sample.AddComponent<RectTransform>();
        bar.prizeDistanceSample = sample.AddComponent<ResultTicket>();
        // One mark is already used, which drops 100, and a single vehicle left allows just one
        // more, so Reset keeps 250 and leaves 400 out. Both facts must be saved before Reset
        // builds the tickets.
        game.Save.SetTicketDistancesGotOnLevel(0, 1);
        game.Save.UnlockCustomizationItem("car0");
        game.Save.UnlockCustomizationItem("car1"); // one left: one mark
        bar.Reset(500, 0);
        Assert.Equal(new[] { "100", "200", "300", "400", "500" }, bar.distances.Select(t => t.text));
        Assert.Equal(250, bar.tickets.Single().distance);
        bar.Show(249);
        Assert.False(bar.tickets[0].active);
        bar.Show(399);
        Assert.True(bar.tickets[0].active);
    }
}

public class UiQueueTests : GameTest
{
    /// <summary>
    /// A scripted step: it logs its name, then calls back within Execute as often as times says.
    /// With callsBack false it stops after logging, like a step that never finishes.
    /// </summary>
    sealed class Step(List<string> log, string name, bool callsBack = true, int times = 1) : UITask
    {
        public override void Execute(Action callback)
        {
            log.Add(name);
            if (!callsBack) return;
            for (int i = 0; i < times; i++) callback();
        }
    }

    [Fact]
    public void Steps_run_in_order_one_after_another_and_the_end_is_called_once()
    {
        var log = new List<string>();
        int ends = 0;
        // b calls back twice. The first call starts c; the second must be ignored, or c or the end
        // would run again.
        new UiTaskQueue().AddTask(new Step(log, "a")).AddTask(new Step(log, "b", times: 2)).AddTask(new Step(log, "c")).Execute(() => ends++);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_step_that_never_calls_back_holds_the_rest()
    {
        var log = new List<string>();
        new UiTaskQueue().AddTask(new Step(log, "a", callsBack: false)).AddTask(new Step(log, "b")).Execute();
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void With_nothing_to_show_the_start_up_queue_ends_at_once()
    {
        new GameObject("Game").AddComponent<Game>();
        int ends = 0;
        GameUI.BuildStartupQueue().Execute(() => ends++);
        Assert.Equal(1, ends);
    }
}

public class WidgetTests : GameTest
{
    [Fact]
    public void A_popup_runs_its_close_callback_then_its_show_callback_once_the_panel_is_gone()
    {
        var go = new GameObject("Popup");
        go.AddComponent<RectTransform>();
        var panel = new GameObject("Panel");
        panel.transform.SetParent(go.transform, false);
        var popup = go.AddComponent<PopupScreen>();
        popup.popup = panel.AddComponent<RectTransform>();
        var order = new List<string>();
        popup.Show(() => order.Add("show"));
        Frames(30);
        // The callback given to Show is held until the popup closes. Neither callback may run
        // while the panel is still on its way out, hence the empty list before the frames.
        popup.Close(() => order.Add("close"));
        Assert.Empty(order);
        Frames(30);
        Assert.Equal(new[] { "close", "show" }, order);
        Assert.False(go.activeSelf);
    }

    /// <summary>
    /// 90000 seconds are 25 hours. With daysFormat 0 a full day switches to days and hours; with -1
    /// the hours run past 24. Negative time is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(90000, 0, "01d 01h")]
    [InlineData(90000, -1, "25:00:00")]
    [InlineData(3725, 0, "01:02:05")]
    [InlineData(-5, -1, "00:00:00")]
    public void Countdown_texts(double seconds, int daysFormat, string text)
        => Assert.Equal(text, CountdownTimer.Format(seconds, daysFormat));

    [Fact]
    public void A_countdown_made_already_expired_calls_back_once()
    {
        var t = new GameObject("T").AddComponent<CountdownTimer>();
        int calls = 0;
        t.SetEndDate(DateTime.Now.AddSeconds(-1), () => calls++);
        Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_bounce_start_changes_nothing_and_stop_restores_the_scale()
    {
        var go = new GameObject("B");
        go.transform.localScale = new Vector3(2f);
        var b = go.AddComponent<ScaleBounce>();
        b.autoStart = false;
        b.StartScale();
        Frames(10);
        // This start comes in mid-bounce, when the scale may differ from 2. Taking that scale as
        // the new base would make StopScale restore the wrong size.
        b.StartScale();
        Frames(10);
        b.StopScale();
        Assert.Equal(new Vector3(2f), go.transform.localScale);
    }
}

public class LoadingAndRestoreTests : GameTest
{
    [Fact]
    public void Hints_move_on_by_one_at_every_start()
    {
        Save.SaveManager.SetHintIndex(7);
        var go = new GameObject("Hint");
        // The object stays inactive until Hints is filled, because LoadingHint picks its text when
        // it becomes active. Index 7 over 3 hints gives 7 mod 3 = 1, so b, and 8 is saved for the
        // next start.
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var hint = go.AddComponent<LoadingHint>();
        hint.Hints = new[] { "a", "b", "c" };
        go.SetActive(true);
        Assert.Equal("b", text.text);
        Assert.Equal(8, Save.SaveManager.GetHintIndex());
    }

    [Fact]
    public void A_restorable_hierarchy_goes_back_to_its_captured_pose_depth_first()
    {
        var root = new GameObject("Root");
        root.transform.position = new Vector3(5, 0, 0);
        var a = new GameObject("A"); a.transform.SetParent(root.transform, false); a.transform.localPosition = new Vector3(1, 0, 0);
        var a1 = new GameObject("A1"); a1.transform.SetParent(a.transform, false); a1.transform.localPosition = new Vector3(0, 1, 0);
        var b = new GameObject("B"); b.transform.SetParent(root.transform, false); b.transform.localPosition = new Vector3(0, 0, 1);
        var data = new RestoreState();
        // The walk includes the root and the grandchild, which makes four states. Each also holds
        // whether the object was active, so B comes back on after being switched off.
        data.CreateRestoreState(root, baseInWorld: true);
        Assert.Equal(4, data.BaseStates.Count);

        root.transform.position = new Vector3(9, 9, 9);
        a.transform.localPosition = a1.transform.localPosition = b.transform.localPosition = Vector3.Zero;
        b.SetActive(false);
        var auto = root.AddComponent<AutoRestoreState>();
        auto.RestoreStateData = data;
        auto.Restore();
        Assert.Equal(new Vector3(9, 9, 9), root.transform.position); // captured in world: kept where it is
        Assert.Equal(new Vector3(1, 0, 0), a.transform.localPosition);
        Assert.Equal(new Vector3(0, 1, 0), a1.transform.localPosition);
        Assert.Equal(new Vector3(0, 0, 1), b.transform.localPosition);
        Assert.True(b.activeSelf);
    }

    [Fact]
    public void The_quality_setting_is_kept_and_low_quality_shortens_the_view()
    {
        var q = new GameObject("Q").AddComponent<QualitySettings>();
        Assert.Equal(QualitySettings.QualityType.None, q.CurrentQuality);
        q.SetQuality(QualitySettings.QualityType.LQ);
        Assert.Equal(0.45f, q.cameraClipMod);
        Assert.Equal(1, Prefs.GetInt(QualitySettings.QUALITY_KEY, -1));
        // The first object is destroyed at once, so the second can only learn the choice from
        // Prefs, where LQ is stored as 1.
        EngineObject.DestroyImmediate(q.gameObject);
        var again = new GameObject("Q2").AddComponent<QualitySettings>();
        Assert.Equal(QualitySettings.QualityType.LQ, again.CurrentQuality);
        EngineObject.DestroyImmediate(again.gameObject);
    }
}
