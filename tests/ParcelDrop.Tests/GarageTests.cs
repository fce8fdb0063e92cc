/*
 * Plays the garage of the shipped scene as a player would and reads the outcome from the save and
 * the screen objects. The tests write their starting state with Seed before StartGame, because the
 * game reads its tickets and unlocked vehicles from that store. With tickets in the save the
 * garage opens by itself and OpenedGarage waits for it; without tickets the tests open it from the
 * menu or by calling Show. A draw ends in the reveal popup, which Answer has to dismiss before the
 * garage can be used again. Waiting is counted in frames, and Until fails the test with its
 * message when the limit runs out.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;

namespace ParcelDrop.Tests;

/// The garage in the shipped game scene, pressed through the real pointer routing.
public class GarageTests : ShippedSceneTest
{
    /// <summary>
    /// Stands in for the mouse or finger; it only has an effect because the constructor makes it
    /// the event system's source.
    /// </summary>
    readonly ScriptedPointer pointer = new();
    /// <summary>
    /// Keeps a list of the advertising calls it receives, which the rewarded test searches.
    /// </summary>
    readonly ScriptedAds net = new();

    public GarageTests()
    {
        // Both hooks are set before any test starts a game, so the scene meets the scripted input
        // and advertising from its first frame.
        EventSystem.Of(rt).source = pointer;
        Ads.AdvertisingUtil.adapterFactory = _ => net;
    }

    void Tap(Button? b) => PressOn(pointer, b);

    /// Waits for the reveal, answers it with its yes or no button, and waits until it has gone.
    void Answer(Progression.VehicleUnlockScreen reveal, bool drive)
    {
        // The reveal can count as shown before its buttons are active, so the wait below needs
        // both conditions; a tap on an inactive button would go nowhere.
        var button = drive ? reveal.decideYesButton! : reveal.decideNoButton!;
        Until(() => reveal.isShown && button.gameObject.activeInHierarchy, 240, "no reveal");
        Frames(30);
        Tap(button);
        // Waits for the object itself to be switched off, then gives the garage ten more frames to
        // react before the caller presses anything there.
        Until(() => !reveal.gameObject.activeSelf, 120, "the reveal stayed open");
        Frames(10);
    }

    /// <summary>
    /// Reads the save of the running game, so a game must have been started first.
    /// </summary>
    static bool Unlocked(string id) => Game.current!.Save.IsCustomizationItemUnlocked(id);

    /// <summary>
    /// Only waits and never opens anything: the seed must hold at least one ticket that can still
    /// be drawn, or the wait fails after 120 frames.
    /// </summary>
    GarageScreen OpenedGarage(Game game)
    {
        var garage = game.ui!.garage!;
        Until(() => garage.isShown, 120, "the garage never opened");
        Frames(30);
        return garage;
    }

    /// <summary>
    /// Follows one draw from the tap to the chosen vehicle. With three candidates the light makes
    /// four steps, and the slot under the last step is the prize.
    /// </summary>
    [Fact]
    public void Three_candidates_light_four_steps_never_twice_in_a_row_and_the_last_is_won()
    {
        // The van is free and the pickup won: truck, courier and aero are left to draw.
        Seed("level_best_distance_0=120;prize_game_tickets=1;customization_item_unlocked_pickup=1");
        var game = StartGame();
        var garage = OpenedGarage(game);
        // A ticket in hand keeps the player here, so the way out must be hidden before the draw.
        Assert.False(garage.closeButton!.gameObject.activeInHierarchy);
        Tap(garage.prizeGameButton);
        Until(() => !garage.isDrawing, 120, "the draw never ended");

        // Each wait is 0.025 longer than the one before, so the light slows down: 0.1, 0.125,
        // 0.15, 0.175. Comparing the whole array also fixes the number of steps at four.
        Assert.Equal(new[] { 0.1f, 0.125f, 0.15f, 0.175f }, garage.lastDrawWaits.ToArray(), new ToleranceComparer(1e-5f));
        var steps = garage.lastDrawSteps;
        // Neighbouring steps must be different slots. A slot may light again later, which it has
        // to here, as four steps share three candidates.
        for (int i = 1; i < steps.Count; i++) Assert.NotSame(steps[i - 1], steps[i]);
        Assert.All(steps, s => Assert.Contains(s.data!.id, new[] { "truck", "courier", "aero" }));
        var won = steps[^1].data!.id;
        Assert.True(Unlocked(won));
        // Exactly one candidate may be unlocked. Together with the check above, this shows that
        // the draw unlocked the winner and left the other two locked.
        Assert.Equal(1, new[] { "truck", "courier", "aero" }.Count(Unlocked));
        Assert.Equal(0, game.Save.GetPrizeGameTickets());
        // Any value above zero will do; the test only needs the first unlock to have been
        // recorded.
        Assert.True(game.Save.GetFirstItemUnlockOnAttempt() > 0);

        var reveal = game.ui!.vehicleUnlock!;
        // The reveal must show the vehicle under the last light, not a second, separate pick.
        Assert.Equal(won, reveal.data!.id);
        Answer(reveal, drive: true);
        // Answering yes is what makes the prize current; the two-ticket test below covers the
        // other answer.
        Assert.Equal(won, game.customization!.GetCurrent()!.id);
        // No tickets left: the garage can be left again.
        Frames(10);
        Assert.True(garage.closeButton!.gameObject.activeInHierarchy);
        Assert.False(garage.prizeGameButton!.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Compares the wait times with a small allowance, since sums of floats such as 0.1 + 0.025
    /// need not match the written constants bit for bit.
    /// </summary>
    sealed class ToleranceComparer(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        /// <summary>
        /// Equal values must have equal hashes, and values that differ slightly count as equal
        /// here, so a constant is the only hash that fits every such pair.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// Holding two tickets must mean two draws in a row, with neither the close button nor a swipe
    /// offering a way out beforehand.
    /// </summary>
    [Fact]
    public void Two_tickets_keep_the_player_in_the_prize_game_until_both_are_drawn()
    {
        Seed("level_best_distance_0=120;prize_game_tickets=2");
        var game = StartGame();
        var garage = OpenedGarage(game);
        Assert.Equal(0, garage.scrollSnap!.currentPage);
        Assert.False(garage.closeButton!.gameObject.activeInHierarchy);
        // With swiping off the player stays on page 0, where the prize game is played.
        Assert.False(garage.scrollSnap.swipeEnabled);
        var reveal = game.ui!.vehicleUnlock!;
        // The counter only sets the number of rounds. That a ticket is left is proved inside, by
        // the draw button still showing at the start of each round.
        for (int ticket = 2; ticket >= 1; ticket--)
        {
            Assert.True(garage.prizeGameButton!.gameObject.activeInHierarchy);
            Tap(garage.prizeGameButton);
            // Answering no must lead back to the garage, otherwise the next round would find no
            // draw button.
            Answer(reveal, drive: false);
        }
        // The free van and two prizes make three. The mail truck is not in this list, so a draw
        // that won it would leave the count short.
        Assert.Equal(3, new[] { "van", "pickup", "truck", "courier", "aero" }.Count(Unlocked));
        Assert.Equal("van", game.customization!.GetCurrent()!.id);   // "later" keeps the vehicle
        // Needs the close button to have come back once the second ticket was spent.
        Tap(garage.closeButton);
        Until(() => !garage.isShown, 120, "the garage stayed open");
    }

    /// <summary>
    /// The cap is the number of vehicles a draw can still win: pickup, truck, courier, aero and
    /// mail truck make 5, so 37 tickets become 5. The ice cream van does not count.
    /// </summary>
    [Fact]
    public void Tickets_beyond_what_is_left_to_win_are_capped_when_the_garage_opens()
    {
        // An old save: many tickets from many runs; four of the fleet and the mail truck are left to draw.
        Seed("level_best_distance_0=120;prize_game_tickets=37");
        var game = StartGame();
        OpenedGarage(game);
        // The first check ties the tickets to the game's own count; the second pins that count, so
        // the two cannot drift together unnoticed.
        Assert.Equal(game.GetPrizeGameAvailableCount(), game.Save.GetPrizeGameTickets());
        Assert.Equal(5, game.Save.GetPrizeGameTickets());
    }

    /// <summary>
    /// The seed unlocks all five vehicles a draw can give. The three tickets must then drop to
    /// zero, as they would otherwise hold the player in a prize game with no prize.
    /// </summary>
    [Fact]
    public void Tickets_with_nothing_left_to_draw_are_spent_without_opening_the_garage()
    {
        Seed("level_best_distance_0=120;prize_game_tickets=3;customization_item_unlocked_pickup=1;customization_item_unlocked_truck=1;customization_item_unlocked_courier=1;customization_item_unlocked_aero=1;customization_item_unlocked_mailtruck=1");
        var game = StartGame();
        // OpenedGarage cannot be used, because the garage must not open; these frames give it the
        // chance to do so wrongly.
        Frames(60);
        Assert.Equal(0, game.GetPrizeGameAvailableCount());
        Assert.False(game.ui!.garage!.isShown);
        Assert.Equal(0, game.Save.GetPrizeGameTickets());
    }

    /// <summary>
    /// Separates the selected vehicle from the current one: a locked vehicle can be selected and
    /// previewed, but only an unlocked one becomes current. With no tickets in the seed, the garage
    /// is opened from the menu.
    /// </summary>
    [Fact]
    public void Selecting_a_locked_vehicle_shows_it_dark_but_keeps_the_current_one()
    {
        Seed("level_best_distance_0=120;money=10");
        var game = StartGame();
        Frames(30);
        var garage = game.ui!.garage!;
        Tap(game.ui.menuButtons!.carsButton);
        Frames(30);
        Assert.True(garage.isShown);
        // A slot may have no data, hence the null-conditional access while searching by id.
        var truck = garage.commonPages[0].items.First(s => s.data?.id == "truck");
        Tap(truck.button);
        Assert.Equal("truck", garage.selected!.id);
        Assert.Equal("van", game.customization!.GetCurrent()!.id);
        Assert.True(truck.selectedOutline!.activeSelf);
        // Inactive renderers are included, so no hidden part of the preview can keep its normal
        // colour. Only the red channel is compared, to three decimals.
        Assert.All(garage.preview!.container!.gameObject.GetComponentsInChildren<MeshRenderer>(true),
            r => Assert.Equal(garage.lockedPreviewColor.r, r.color.r, 3));
        // An unlocked one becomes current at once.
        var van = garage.commonPages[0].items.First(s => s.data?.id == "van");
        Tap(van.button);
        // The check mark must follow the current vehicle, so it shows on the van and stays off the
        // truck although the truck was selected a moment ago.
        Assert.True(van.currentCheck!.activeSelf);
        Assert.False(truck.currentCheck!.activeSelf);
    }

    /// <summary>
    /// Each finished advertisement lowers the label by one, and the third unlocks the vehicle and
    /// brings up its reveal without any draw.
    /// </summary>
    [Fact]
    public void Three_watched_advertisements_count_down_and_win_the_rewarded_vehicle()
    {
        Seed("level_best_distance_0=120;money=10");
        var game = StartGame();
        Frames(30);
        // The ice cream van is won by watching, never by a draw.
        int drawable = game.GetPrizeGameAvailableCount();
        var garage = game.ui!.garage!;
        Tap(game.ui.menuButtons!.carsButton);
        Frames(30);
        var slot = garage.commonPages.SelectMany(p => p.items).First(s => s.data?.id == "icecream");
        // The slot is looked up across all pages, but the pointer can only press what is on
        // screen, so its page is brought up first, without animation.
        garage.scrollSnap!.GoToPage(1, animate: false);
        Frames(5);
        Tap(slot.button);
        var ads = Ads.AdvertisingUtil.Instance!;
        var left = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Read before each viewing, so the list holds what the player saw when deciding to
            // watch: 3, then 2, then 1.
            left.Add(slot.rewardedText!.text);
            Assert.True(garage.rewardedButton!.gameObject.activeInHierarchy);
            Tap(garage.rewardedButton);
            Assert.Contains(net.calls, c => c == "rewarded:" + GarageScreen.RewardedPlacement);
            // The test plays the network's part: the reward is reported first and the closing of
            // the advertisement second, and only then is the result given frames to appear.
            ads.HandleRewardedEarned();
            ads.HandleRewardedClosed();
            Frames(5);
        }
        Assert.Equal(new[] { "▶ 3", "▶ 2", "▶ 1" }, left);
        Assert.True(Unlocked("icecream"));
        Assert.Equal("icecream", game.ui.vehicleUnlock!.data?.id);
        // Unlocking this vehicle must leave the number of drawable ones as it was, because it was
        // never among them.
        Assert.Equal(drawable, game.GetPrizeGameAvailableCount());
    }

    /// <summary>
    /// A showing that fails reports no reward, so the watched count must stay at zero and the
    /// vehicle locked.
    /// </summary>
    [Fact]
    public void A_rewarded_advertisement_not_watched_to_the_end_counts_nothing()
    {
        Seed("level_best_distance_0=120");
        var game = StartGame();
        Frames(30);
        var garage = game.ui!.garage!;
        garage.Show();
        Frames(30);
        // Selects the vehicle directly instead of through its slot, so no page has to be turned to
        // reach it.
        garage.HandleSelect(game.customization!.GetItem("icecream")!);
        Tap(garage.rewardedButton);
        Ads.AdvertisingUtil.Instance!.HandleRewardedShowFailed("no fill");
        Frames(5);
        Assert.Equal(0, game.Save.GetCustomizationItemRewardedNum("icecream"));
        Assert.False(Unlocked("icecream"));
    }

    /// <summary>
    /// Sixty random picks gather the ids that can come up. The van is already owned and must not be
    /// among them.
    /// </summary>
    [Fact]
    public void Random_locked_picks_come_from_the_right_collections_and_run_dry()
    {
        Seed("level_best_distance_0=120");
        var game = StartGame();
        Frames(10);
        var garage = game.ui!.garage!;
        var common = new HashSet<string>();
        // A null pick would stop the test here, so this also checks that something is found while
        // locked vehicles remain.
        for (int i = 0; i < 60; i++) common.Add(garage.GetRandomLockedCommon()!.id);
        Assert.DoesNotContain("van", common);
        Assert.Subset(new HashSet<string>(game.customization!.GetAllIds()), common);
        game.customization.UnlockAll();
        // With everything unlocked the method must return null instead of searching on or handing
        // out an owned vehicle.
        Assert.Null(garage.GetRandomLockedCommon());
    }

    /// <summary>
    /// The prompt belongs to leaving the garage after the first prize, so the test makes two
    /// complete visits and expects it on the first only.
    /// </summary>
    [Fact]
    public void Leaving_after_the_first_prize_vehicle_asks_for_a_rating_once()
    {
        Seed("level_best_distance_0=120;prize_game_tickets=1");
        var game = StartGame();
        var garage = OpenedGarage(game);
        var reveal = game.ui!.vehicleUnlock!;
        var dialog = Interface.ReviewDialog.Find()!;
        Tap(garage.prizeGameButton);
        Answer(reveal, drive: false);
        Tap(garage.closeButton);
        Until(() => dialog.isShown, 120, "no rating prompt after the first prize vehicle");
        // Closed through its own method; the wait after it makes sure that the final check cannot
        // see the first prompt still open.
        dialog.Close();
        Until(() => !dialog.isShown, 120, "the prompt stayed open");
        Frames(30);
        // Another visit with another draw: no second prompt.
        game.Save.SetPrizeGameTickets(1);
        garage.Show();
        Frames(30);
        Tap(garage.prizeGameButton);
        Answer(reveal, drive: false);
        Tap(garage.closeButton);
        // Nothing is expected to happen, so a fixed stretch of frames replaces Until.
        Frames(60);
        Assert.False(dialog.isShown);
    }
}
