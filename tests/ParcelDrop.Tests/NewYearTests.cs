/*
 * Tests the New Year event in the shipped scene: trees pay for a delivery, a delivery moves one
 * stage along the row, and a stage deals cards of which the player taps one. Start seeds a
 * returning player's save inside the event window; DealtGame goes straight to a laid-out card game
 * with prizes chosen by the test. Weights of 0 and more decide which prize a tap opens, so tests
 * force an outcome by weighting one prize alone. Results are checked in the save, in the popup's
 * panels and in the ad calls recorded by the fake network.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.TimedEvents;
using PrizeType = ParcelDrop.TimedEvents.NewYearEventManager.PrizeType;

namespace ParcelDrop.Tests;

/// The New Year event: trees, deliveries along the stage row, the crash panel and the card game.
public class NewYearTests : EventSceneTest
{
    /// <summary>
    /// Inside the event window, which ends on 10 January; tests that need another date move the
    /// clock themselves.
    /// </summary>
    public NewYearTests() => clock.now = new DateTime(2026, 12, 28, 12, 0, 0);

    /// <summary>
    /// select is the weight with which a tap opens this prize, and 0 keeps it closed while another
    /// prize weighs more. No caller here changes draw from 1.
    /// </summary>
    static NewYearEventManager.PrizeItem Item(string key, PrizeType type, float select, float draw = 1f)
        => new() { key = key, prizeType = type, selectWeight = select, drawWeight = draw };

    /// <summary>
    /// The caller's pairs are added behind the common ones, with the separator only when there are
    /// some. Thirty frames let the title screen settle.
    /// </summary>
    Game Start(string pairs = "")
    {
        Seed(Returning + ";is_event_offered_new_year=1" + (pairs.Length > 0 ? ";" + pairs : ""));
        var game = StartGame();
        Frames(30);
        return game;
    }

    static NewYearScreen Popup(Game game) => game.ui!.newYear!;

    void Open(Game game)
    {
        Popup(game).Show();
        Frames(30);
    }

    [Fact]
    public void In_its_window_the_event_is_active_and_trees_exactly_at_the_price_light_the_menu_button()
    {
        // A delivery costs 10 trees, so this is the smallest amount that must light the button.
        var game = Start("moneynew_year=10");
        var ny = game.timedEvents!.newYear!;
        Assert.True(ny.IsActive());
        Assert.Equal("", game.environment);
        var button = game.ui!.menuButtons!.newYearButton!;
        Assert.True(button.gameObject.activeSelf);
        Assert.Equal(new DateTime(2027, 1, 10), button.timer!.endTime);
        Assert.True(game.ui.menuButtons.newYearHighlight!.activeSelf);
        var counter = game.ui.hud!.timedEventMoney!;
        Assert.True(counter.gameObject.activeSelf);
        Assert.Equal("10", counter.textField!.text);

        // The tree bonus adds through the manager; the HUD follows.
        game.timedEvents.newYear!.ChangeTrees(1);
        Assert.Equal("11", counter.textField.text);
        Assert.Equal(11, ny.GetTrees());
    }

    [Fact]
    public void The_tree_counter_is_hidden_on_a_new_players_first_run_and_outside_the_window()
    {
        // Nothing is seeded, so the game takes this for a first run. The date is inside the
        // window, which leaves the first run as the reason for the hidden counter.
        var game = StartGame();
        Frames(5);
        Assert.True(game.IsFirst());
        Assert.False(game.ui!.hud!.timedEventMoney!.gameObject.activeSelf);

        // The date and the save are changed before the reload, so that the new scene starts with
        // both. This time the player is a returning one and the date is the reason.
        clock.now = new DateTime(2027, 2, 1);
        Seed(Returning);
        game.ReloadScene(false);
        game = StartGame();
        Frames(5);
        Assert.False(game.timedEvents!.newYear!.IsActive());
        Assert.False(game.ui!.hud!.timedEventMoney!.gameObject.activeSelf);
        Assert.False(game.ui.menuButtons!.newYearButton!.gameObject.activeSelf);
    }

    [Fact]
    public void A_delivery_spends_the_trees_moves_the_cursor_to_the_first_stage_and_deals_the_card_game()
    {
        var game = Start("moneynew_year=10");
        Open(game);
        var popup = Popup(game);
        var seq = popup.sequence!;
        // Read before the delivery, to prove below that the cursor has really moved.
        var startCursor = seq.cursor!.anchoredPosition;
        Assert.Equal("Stage 0 of 8", seq.progressText!.text);
        Tap(popup.deliverButton);
        Assert.Equal(0, game.timedEvents!.newYear!.GetTrees());
        // The index was -1 before the first delivery, so one step makes it 0, the first stage.
        Assert.Equal(0, game.Save.GetNewYearCurrentIndex());
        Assert.True(game.Save.IsNewYearDeliveryCompleted(0));
        Until(() => popup.cardGame!.gameObject.activeSelf, 120, "no card game after the first stage");
        Assert.NotEqual(startCursor.X, seq.cursor.anchoredPosition.X);
        // Compared to one decimal place, since the cursor arrives by an animation.
        Assert.Equal(seq.items[0].rt.anchoredPosition.X, seq.cursor.anchoredPosition.X, 1);
        Assert.False(popup.defaultContainer!.activeSelf);
    }

    /// <summary>
    /// Replaces the event's prizes with the given ones and returns once the cards can be tapped.
    /// Setting the index to 0 stands for a delivery already made, so no trees are needed.
    /// Categories are emptied so that a key can mean only an item, and the second stage keeps stage
    /// 0 from being the last, which would end the event.
    /// </summary>
    NewYearCardGame DealtGame(Game game, params NewYearEventManager.PrizeItem[] prizes)
    {
        var ny = game.timedEvents!.newYear!;
        ny.items = prizes;
        ny.categories = Array.Empty<NewYearEventManager.PrizeCategory>();
        ny.stages = new[] { new NewYearEventManager.Stage { prizes = prizes.Select(p => p.key).ToArray() }, new NewYearEventManager.Stage { prizes = new[] { "x" } } };
        game.Save.SetNewYearCurrentIndex(0);
        Open(game);
        var cg = Popup(game).cardGame!;
        cg.Show();
        Until(() => cg.selectAvailable, 600, "the cards were never laid out");
        Frames(20);
        return cg;
    }

    [Fact]
    public void A_pick_reveals_the_prize_drawn_by_weight_moved_under_the_tapped_card()
    {
        var game = Start();
        // Only "c" has a weight, so it must win whatever card is tapped.
        var cg = DealtGame(game, Item("a", PrizeType.SmallMoney, 0), Item("b", PrizeType.SmallMoney, 0), Item("c", PrizeType.BigMoney, 5), Item("d", PrizeType.SmallMoney, 0));
        var winner = cg.cards.Single(c => c.prizeItem.key == "c");
        var tapped = cg.cards.First(c => c != winner);
        // Taken before the tap, because the winning card is moved to this place.
        var place = tapped.rt.anchoredPosition;
        Tap(tapped);
        Assert.True(winner.IsOpened());
        Assert.False(tapped.IsOpened());
        Assert.Equal(place, winner.rt.anchoredPosition);
        Until(() => cg.collectButton!.gameObject.activeSelf, 120, "no result");
        int before = game.Save.GetMoney("");
        // Read before collecting, so the check uses the value that was valid when the prize was
        // won.
        int big = game.timedEvents!.newYear!.GetBigMoneyValue();
        Tap(cg.collectButton);
        Assert.Equal(before + big, game.Save.GetMoney(""));
        Assert.True(Popup(game).defaultContainer!.activeSelf);
    }

    [Fact]
    public void Extra_picks_cost_an_advertisement_each_up_to_the_remote_limit()
    {
        var game = Start();
        // One extra pick is allowed, so the button must show after the first result and be gone
        // after the second.
        Services.FirebaseHelper.nyAdditionalTries.Value = 1;
        var cg = DealtGame(game, Item("a", PrizeType.SmallMoney, 1), Item("b", PrizeType.Upgrade_1, 1), Item("c", PrizeType.BigMoney, 1), Item("d", PrizeType.UpgradeAll_1, 1));
        Tap(cg.cards[0]);
        Until(() => cg.collectButton!.gameObject.activeSelf, 120, "no result");
        Assert.True(cg.oneMoreButton!.gameObject.activeSelf);

        // A failed advertisement keeps the result with the button usable again.
        Tap(cg.oneMoreButton);
        Assert.Contains(net.calls, c => c == "rewarded:NewYearOneMoreCard");
        // Reports the failure straight to the facade, as the network would. The pick must not be
        // granted, and the button must work again for another try.
        Ads.AdvertisingUtil.Instance!.HandleRewardedShowFailed("509");
        Frames(3);
        Assert.True(cg.oneMoreButton.IsInteractable());
        Assert.False(cg.selectAvailable);

        Tap(cg.oneMoreButton);
        // The reward and the closing are two separate reports; the new pick is checked after both
        // have come in.
        Ads.AdvertisingUtil.Instance!.HandleRewardedEarned();
        Ads.AdvertisingUtil.Instance.HandleRewardedClosed();
        Frames(3);
        Assert.True(cg.selectAvailable);
        Tap(cg.cards.First(c => !c.IsOpened()));
        Until(() => cg.collectButton!.gameObject.activeSelf, 120, "no second result");
        Assert.Equal(2, cg.opened);
        Assert.False(cg.oneMoreButton.gameObject.activeSelf);
    }

    [Fact]
    public void A_crash_card_ends_the_game_and_blocks_deliveries_until_two_advertisements_repair_it()
    {
        var game = Start("moneynew_year=30");
        // Sets how many videos a crash costs; the crash stores this number in the save as the
        // repairs required.
        Services.FirebaseHelper.nyCrashRewardedNum.Value = 2;
        var cg = DealtGame(game, Item("crash", PrizeType.Crash, 1), Item("a", PrizeType.SmallMoney, 0), Item("b", PrizeType.SmallMoney, 0), Item("c", PrizeType.SmallMoney, 0));
        // The tapped card is no crash card, but the crash holds the only weight and so opens in
        // its place.
        Tap(cg.cards.First(c => !c.IsCrash));
        var popup = Popup(game);
        Until(() => popup.crash!.gameObject.activeSelf, 120, "no crash panel");
        Assert.False(cg.gameObject.activeSelf);
        Assert.Equal(2, game.Save.GetNewYearRepairsRequired());
        Assert.Equal(popup.crashImmuneStages, game.Save.GetNewYearCrashImmune());
        Frames(40);
        Assert.Equal("Repairs needed: 2", popup.crash!.repairText!.text);

        // Reopened, the popup stays on the crash panel; no delivery goes through.
        popup.popup!.Close();
        Frames(30);
        Open(game);
        Assert.True(popup.crash.gameObject.activeSelf);
        Assert.False(popup.defaultContainer!.activeSelf);
        // 30 trees would pay for three deliveries, so -1 comes from the outstanding repairs and
        // not from the price.
        Assert.Equal(-1, game.timedEvents!.newYear!.Deliver());

        var ads = Ads.AdvertisingUtil.Instance!;
        Tap(popup.crash.repairButton);
        // One finished video takes one repair off, from 2 to 1 here; the second one brings back
        // the default panel.
        ads.HandleRewardedEarned(); ads.HandleRewardedClosed();
        Frames(3);
        Assert.Equal("Repairs needed: 1", popup.crash.repairText.text);
        Tap(popup.crash.repairButton);
        ads.HandleRewardedEarned(); ads.HandleRewardedClosed();
        Frames(3);
        Assert.Equal(0, game.Save.GetNewYearRepairsRequired());
        Assert.True(popup.defaultContainer.activeSelf);
        Assert.False(popup.crash.gameObject.activeSelf);
    }

    [Fact]
    public void Giving_up_after_a_crash_resets_the_stages_and_keeps_trees_and_immunity()
    {
        // Starts in the middle of a crash, at index 3 with two repairs open, so the popup opens on
        // the crash panel without a card game.
        var game = Start("moneynew_year=7;new_year_current_index=3;new_year_repairs_required=2;new_year_crash_immune=3;is_new_year_delivery_completed_2=1");
        Open(game);
        var popup = Popup(game);
        Assert.True(popup.crash!.gameObject.activeSelf);
        Tap(popup.crash.loseProgressButton);
        Frames(30);
        // The reset has to be confirmed in a second dialog; the first button alone only asks.
        Tap(popup.confirm!.confirmButton);
        Frames(30);
        // -1 is the state before the first stage. The stage's delivery mark goes with it, while
        // the 7 trees and the immunity of 3 stay as seeded.
        Assert.Equal(-1, game.Save.GetNewYearCurrentIndex());
        Assert.False(game.Save.IsNewYearDeliveryCompleted(2));
        Assert.Equal(0, game.Save.GetNewYearRepairsRequired());
        Assert.Equal(7, game.timedEvents!.newYear!.GetTrees());
        Assert.Equal(3, game.Save.GetNewYearCrashImmune());
        Assert.True(popup.defaultContainer!.activeSelf);
    }

    [Fact]
    public void A_card_pick_is_a_control_that_a_replay_hears_and_gives_again()
    {
        var game = Start();
        var prizes = new[] { Item("a", PrizeType.SmallMoney, 1), Item("b", PrizeType.SmallMoney, 1), Item("c", PrizeType.BigMoney, 1), Item("d", PrizeType.SmallMoney, 1) };
        var presses = new List<EventList>();
        var names = new List<string>();
        var cg = DealtGame(game, prizes);
        // Fills two parallel lists: names[i] is the name of the control that presses[i] presses.
        Replays.ReplayButtons.Collect(presses, names);
        // A real tap goes through the card's control, where a recording listens.
        int heard = 0;
        cg.cards[1].onTapped.Add(() => heard++);
        Tap(cg.cards[1]);
        Assert.Equal(1, heard);
        Assert.Single(cg.cards, c => c.IsOpened());

        // A replay presses the control by its name, and the card game picks as it did.
        cg = DealtGame(game, prizes);
        int i = names.FindIndex(n => n.EndsWith("/Cards/Card3", StringComparison.Ordinal));
        Assert.True(i >= 0, "the cards are not among the replay's controls");
        presses[i].Invoke();
        Assert.Single(cg.cards, c => c.IsOpened());
    }

    [Fact]
    public void While_immune_a_crash_card_weighs_nothing_and_with_all_weights_zero_the_first_candidate_opens()
    {
        var game = Start("new_year_crash_immune=2");
        // Without immunity the weight of 100 would make the crash certain. With it the weights are
        // 0, 0, 0, 0, and a draw over zeros gives index 0, the first card.
        var cg = DealtGame(game, Item("crash", PrizeType.Crash, 100), Item("a", PrizeType.SmallMoney, 0), Item("b", PrizeType.BigMoney, 0), Item("c", PrizeType.SmallMoney, 0));
        // Every candidate weighs 0 (the crash by its immunity): the first card in card order opens.
        var tapped = cg.cards.Last();
        var place = tapped.rt.anchoredPosition;
        var first = cg.cards[0];
        Tap(tapped);
        Assert.True(first.IsOpened());
        Assert.Single(cg.cards, c => c.IsOpened());
        Assert.Equal(place, first.rt.anchoredPosition);
        // The first card may hold any of the four prizes. Immunity lowers the weight of a crash
        // but does not undo one that opens, so the panel must still appear.
        if (first.IsCrash) Until(() => Popup(game).crash!.gameObject.activeSelf, 120, "no crash panel");
    }

    [Fact]
    public void A_stage_without_prizes_or_without_paying_cards_spends_no_advertisement()
    {
        var game = Start("moneynew_year=10");
        var ny = game.timedEvents!.newYear!;
        // The delivery lands on the first stage, whose list is empty. The popup must then return
        // to its default panel, or the player would be left with no cards to tap.
        ny.stages = new[] { new NewYearEventManager.Stage { prizes = Array.Empty<string>() }, new NewYearEventManager.Stage { prizes = new[] { "nothing" } } };
        ny.categories = new[] { new NewYearEventManager.PrizeCategory { key = "nothing", items = new[] { "crash" } } };
        ny.items = new[] { Item("crash", PrizeType.Crash, 1) };
        Open(game);
        var popup = Popup(game);
        Tap(popup.deliverButton);
        Frames(90);
        Assert.False(popup.cardGame!.gameObject.activeSelf);
        Assert.True(popup.defaultContainer!.activeSelf);
        Assert.Contains(log, l => l.Contains("no prizes to deal"));

        // Cards that give nothing: after the free pick there is no extra pick to pay for.
        Services.FirebaseHelper.nyAdditionalTries.Value = 3;
        // "a" holds the only weight and opens with the free pick. The three cards left give
        // nothing, so a video for another pick would be paid for no prize.
        var cg = DealtGame(game, Item("a", PrizeType.SmallMoney, 1), Item("u", PrizeType.Undefined, 0), Item("v", PrizeType.Undefined, 0), Item("w", PrizeType.Undefined, 0));
        Tap(cg.cards.First(c => c.prizeItem.key != "a"));
        Until(() => cg.collectButton!.gameObject.activeSelf, 120, "no result");
        Assert.True(cg.cards.Single(c => c.prizeItem.key == "a").IsOpened());
        Assert.False(cg.oneMoreButton!.gameObject.activeSelf);
        net.calls.Clear();
        // Called directly, past the hidden button, to show that the method itself also refuses to
        // ask for an ad.
        cg.OneMore();
        Assert.DoesNotContain(net.calls, c => c.StartsWith("rewarded:"));
    }

    [Fact]
    public void A_stage_deals_at_most_four_prizes_and_without_crash_repairs_no_crash_card_or_hint()
    {
        var game = Start();
        var ny = game.timedEvents!.newYear!;
        ny.items = new[] { Item("a", PrizeType.SmallMoney, 1), Item("b", PrizeType.BigMoney, 1), Item("c", PrizeType.Upgrade_1, 1), Item("d", PrizeType.Upgrade_2, 1), Item("e", PrizeType.UpgradeAll_1, 1), Item("crash", PrizeType.Crash, 1) };
        ny.categories = new[] { new NewYearEventManager.PrizeCategory { key = "risky", items = new[] { "crash", "a" } } };
        ny.stages = new[] { new NewYearEventManager.Stage { prizes = new[] { "a", "b", "c", "d", "e" } }, new NewYearEventManager.Stage { prizes = new[] { "risky", "crash", "b" } } };
        game.Save.SetNewYearCurrentIndex(0);
        // Five keys for at most four cards: the first four are kept in the order of the stage and
        // "e" is left out.
        var dealt = ny.GetRandomPrizes();
        Assert.Equal(4, dealt.Count);
        Assert.DoesNotContain(dealt, p => p.key == "e");

        // With 0 repairs configured crashes are off. "crash" itself is dropped and "risky" can
        // give only "a", so "risky", "crash", "b" comes down to "a" and "b".
        Services.FirebaseHelper.nyCrashRewardedNum.Value = 0;
        game.Save.SetNewYearCurrentIndex(1);
        // A category draws one of its items at random, so a single deal could miss the crash by
        // luck; twenty make that very unlikely.
        for (int i = 0; i < 20; i++)
        {
            var p = ny.GetRandomPrizes();
            Assert.DoesNotContain(p, x => x.prizeType == PrizeType.Crash);
            Assert.Equal(new[] { "a", "b" }, p.Select(x => x.key).OrderBy(k => k));
        }
        Open(game);
        Assert.False(Popup(game).crashHint!.activeSelf);
        Services.FirebaseHelper.nyCrashRewardedNum.Value = 2;
        // The hint is decided when the default panel is shown, so the changed setting needs this
        // call to take effect.
        Popup(game).ShowDefault();
        Assert.True(Popup(game).crashHint!.activeSelf);
    }

    [Fact]
    public void After_a_crash_the_next_two_deliveries_are_immune_and_the_third_is_not()
    {
        var game = Start("moneynew_year=100;new_year_crash_immune=3");
        var ny = game.timedEvents!.newYear!;
        // Six stages, so three deliveries from the start stay well clear of the last one.
        ny.stages = Enumerable.Range(0, 6).Select(_ => new NewYearEventManager.Stage { prizes = new[] { "a" } }).ToArray();
        var left = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(ny.Deliver() >= 0);
            left.Add(game.Save.GetNewYearCrashImmune());
        }
        // Immune while the card games of the deliveries after the crash run: 2, 1, then 0.
        Assert.Equal(new[] { 2, 1, 0 }, left);
        // Three deliveries at 10 trees each: 100 - 30 = 70.
        Assert.Equal(70, ny.GetTrees());
    }

    [Fact]
    public void Four_cards_and_three_prizes_repeat_the_last_and_an_upgrade_two_raises_that_upgrade_by_two()
    {
        var game = Start();
        var cg = DealtGame(game, Item("a", PrizeType.SmallMoney, 0), Item("b", PrizeType.SmallMoney, 0), Item("up", PrizeType.Upgrade_2, 1));
        // Three prizes fill four cards, so one prize is on two of them, and "up" may be on one
        // card or on two.
        Assert.Equal(4, cg.cards.Count(c => c.prizeItem.key.Length > 0));
        var ups = cg.cards.Where(c => c.prizeItem.key == "up").ToArray();
        Assert.InRange(ups.Length, 1, 2);
        var tapped = cg.cards.First(c => c.prizeItem.key != "up");
        Tap(tapped);
        var opened = cg.cards.Single(c => c.IsOpened());
        Assert.Equal("up", opened.prizeItem.key);
        // The first unopened card in card order holding the prize is the one moved under the finger.
        Assert.Same(cg.cards.First(c => c.prizeItem.key == "up"), opened);
        Until(() => cg.collectButton!.gameObject.activeSelf, 120, "no result");
        // The prize does not say which upgrade it raises; the opened card holds that choice in
        // upgradeIndex.
        var type = (Progression.UpgradeUI.UpgradeType)opened.upgradeIndex;
        int before = game.GetUpgradeLevel(type);
        Tap(cg.collectButton);
        Assert.Equal(before + 2, game.GetUpgradeLevel(type));
    }

    [Theory]
    [InlineData(PrizeType.Upgrade_1, 1)]
    [InlineData(PrizeType.Upgrade_2, 2)]
    [InlineData(PrizeType.UpgradeAll_1, 1)]
    public void An_upgrade_won_on_a_card_shows_its_new_level_and_price_on_the_title_cards_at_once(PrizeType type, int gain)
    {
        // The new save has each upgrade at level 1, which is the base for the levels expected
        // below.
        var game = Start();
        var cg = DealtGame(game, Item("a", PrizeType.SmallMoney, 0), Item("up", type, 1));
        Tap(cg.cards.First(c => c.prizeItem.key == "a"));
        var opened = cg.cards.Single(c => c.IsOpened());
        Until(() => cg.collectButton!.gameObject.activeSelf, 120, "no result");
        Tap(cg.collectButton);
        var cards = EngineObject.FindObjectsOfType<Progression.UpgradeUI>();
        Assert.Equal(3, cards.Count);
        foreach (var card in cards)
        {
            // A single upgrade changes just the card named by upgradeIndex. For Upgrade_2 that
            // card must read "Lv. 3" with the price of level 3, and the other two stay at "Lv. 1";
            // UpgradeAll_1 puts all three at "Lv. 2".
            bool won = type == PrizeType.UpgradeAll_1 || card.upgradeType == (Progression.UpgradeUI.UpgradeType)opened.upgradeIndex;
            int level = won ? 1 + gain : 1;
            Assert.Equal(level, game.GetUpgradeLevel(card.upgradeType));
            Assert.Equal(($"Lv. {level}", game.economics!.upgrades!.GetPrice(level).ToString()), (card.levelText!.text, card.priceText!.text));
        }
    }

    [Fact]
    public void The_weighted_draw_follows_the_weights_for_a_fixed_seed_and_copes_with_empty_lists()
    {
        // A fixed seed makes the counts repeatable. Weights 1 and 3 share 4000 draws as about 1000
        // and 3000, a ratio near 3 with room for chance, and the weight of 0 is never drawn.
        Rng.Seed(42);
        var counts = new int[3];
        var weights = new List<float> { 1f, 3f, 0f };
        for (int i = 0; i < 4000; i++) counts[NewYearEventManager.GetRandomByWeight(weights)]++;
        Assert.Equal(0, counts[2]);
        Assert.InRange(counts[1] / (float)counts[0], 2.6f, 3.4f);
        // Weights that add up to nothing give index 0. An empty list gives 0 as well, though it
        // has no such element, and leaves a message in the log.
        Assert.Equal(0, NewYearEventManager.GetRandomByWeight(new List<float> { 0f, 0f }));
        Assert.Equal(0, NewYearEventManager.GetRandomByWeight(new List<float>()));
        Assert.Contains(log, l => l.Contains("Can't get random item by weight from 0"));

        // The same seed must give the same twenty draws.
        Rng.Seed(7);
        var a = Enumerable.Range(0, 20).Select(_ => NewYearEventManager.GetRandomByWeight(weights)).ToArray();
        Rng.Seed(7);
        var b = Enumerable.Range(0, 20).Select(_ => NewYearEventManager.GetRandomByWeight(weights)).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void The_last_stage_finishes_the_event_after_its_vehicle_is_shown()
    {
        // Index 6 is the seventh of eight stages and 10 trees pay for one delivery, so a single
        // tap reaches the last stage.
        var game = Start("moneynew_year=10;new_year_current_index=6");
        var ny = game.timedEvents!.newYear!;
        var last = ny.IsVehiclePrize(ny.stages.Length - 1)!;
        Open(game);
        var popup = Popup(game);
        Tap(popup.deliverButton);
        var unlock = game.ui!.vehicleUnlock!;
        Until(() => unlock.isShown, 200, "no vehicle shown");
        Assert.True(game.Save.IsCustomizationItemUnlocked(last.id));
        Frames(60);
        // Closing the vehicle screen lets the event finish. From then on it is inactive even
        // though the date is still inside the window, and its button and tree counter are gone.
        unlock.No();
        Frames(60);
        Assert.True(ny.IsCompleted());
        Assert.False(ny.IsActive());
        Assert.True(game.ui.newYearFinished!.isShown);
        Assert.False(game.ui.menuButtons!.newYearButton!.gameObject.activeSelf);
        Assert.False(game.ui.hud!.timedEventMoney!.gameObject.activeSelf);
    }
}
