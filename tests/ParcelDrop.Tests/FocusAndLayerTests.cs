/*
 * Drives the shipped scene with scripted keys, pad and pointer and reads the event system's
 * focused control to see where a press would land. A test seeds the save and installs the ad
 * network first, then starts the game, opens a screen, lets frames pass for it to settle and taps
 * a key. That first tap only shows the focus, so tests that mean to activate a button tap again.
 * FocusAndLayerTests covers popups, results, upgrades and stacked advertisements, while
 * EventPopupFocusTests does the same for timed events under a set clock.
 */
using System.Numerics;
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Tests;

/// Keys and pad in the shipped scene: where the focus lands first on every popup (never an
/// advertisement, never the banner), that it stays on a button the money no longer covers, and
/// that one press acts on one screen when an advertisement covers a popup.
public class FocusAndLayerTests : ShippedSceneTest
{
    readonly ScriptedPointer pointer = new();
    readonly ScriptedButtons keys = new();
    static readonly InputCode Enter = InputCode.Key(KeyNames.Enter), Escape = InputCode.Key(KeyNames.Escape), Tab = InputCode.Key(KeyNames.Tab);
    /// <summary>
    /// Looked up through the runtime on each use, so the tests and the scene share one event
    /// system.
    /// </summary>
    EventSystem Events => EventSystem.Of(rt);

    public FocusAndLayerTests()
    {
        Events.source = pointer;
        Events.buttons = keys;
        // The bindings are static, so they are reset here and again in Dispose; rebinding in one
        // test cannot change what Enter or Escape does in the next.
        InputBindings.current = InputBindings.Defaults();
        ReviewDialog.promptsEnabled.Value = true;
    }

    public override void Dispose()
    {
        InputBindings.current = InputBindings.Defaults();
        ReviewDialog.promptsEnabled.Value = true;
        base.Dispose();
    }

    /// <summary>
    /// A scripted tap takes effect only when frames run, so the two are kept together. Callers pass
    /// more frames when the press starts something that takes time, such as closing a screen.
    /// </summary>
    void Tap(InputCode c, int frames = 2) { keys.Tap(c); Frames(frames); }

    /// An ad network that serves every request, so the advertisement screens can be looked at.
    static LocalAdNetwork Uncapped()
    {
        // Short times keep the tests quick: an interstitial lasts 4 seconds but can be closed
        // after 1. With no cap, a repeated request is not turned down.
        var net = new LocalAdNetwork(new LocalAdSettings { latency = 0.1f, interstitialSeconds = 4f, closeAfter = 1f, rewardedSeconds = 3f, cap = LocalAdCap.None() });
        // The network is installed in a static, so the tests call this before StartGame.
        AdNetworks.Mediation = net;
        return net;
    }

    static GameObject Root(Component c) => c.GetComponent<PopupScreen>()?.gameObject ?? c.gameObject;

    /// What opens each popup, and the name of the button the focus must land on.
    public static TheoryData<string, string> Popups => new()
    {
        { "settings", "Close" },
        { "display", "Close" },
        { "controls", "RowDrive" },
        { "levels", "Card" },
        { "garage", "Card" },
        { "garage with a ticket", "Prize" },
        { "level complete", "Continue" },
        { "prestige", "Accept" },
        { "prestige confirmation", "Decline" },
        { "vehicle reveal", "Yes" },
        { "share", "Share" },
        { "sign-in", "SignIn" },
        { "reminders question", "Yes" },
        { "event reward", "Get" },
        { "rating prompt", "Feedback" },
        { "advertisement", "Close" },
    };

    [Theory]
    [MemberData(nameof(Popups))]
    public void Every_popup_puts_the_focus_on_its_main_action(string popup, string expected)
    {
        // The network is installed for each popup, though only the advertisement case uses the
        // returned object.
        var net = Uncapped();
        // Seeding comes before StartGame so that the level starts from the seeded save.
        if (popup == "garage with a ticket") Seed("prize_game_tickets=1");
        // Past the last level, with the offer made already: the prestige screen can be taken.
        if (popup.StartsWith("prestige")) Seed("level_unlocked_7=1;is_prestige_offered=1");
        var game = StartGame();
        Frames(60);
        if (popup == "garage with a ticket")
        {
            // With a ticket in the save the garage opens by itself, so the test waits for it; the
            // switch below then only looks up its root.
            Until(() => game.ui!.garage!.isShown, 300, "the prize draw never opened");
            Frames(60);
        }
        var ui = game.ui!;
        GameObject screen = popup switch
        {
            "settings" => Show(ui.settings!, s => s.Show()),
            "display" => Show(EngineObject.FindObjectOfType<DisplayScreen>(true)!, s => s.Show()),
            "controls" => Show(EngineObject.FindObjectOfType<ControlsScreen>(true)!, s => s.Show()),
            "levels" => Show(ui.levels!, s => s.Show()),
            "garage" => Show(ui.garage!, s => s.Show()),
            "garage with a ticket" => Root(ui.garage!),
            "level complete" => Show(ui.lootboxLevel!, s => s.Show(0)),
            "prestige" => Show(ui.prestige!, s => s.Show()),
            "prestige confirmation" => ShowPrestigeConfirmation(ui.prestige!),
            "vehicle reveal" => Show(ui.vehicleUnlock!, s => s.Show(game.customization!.collections[0].items[1])),
            "share" => Show(ui.shareScreen!, s => s.Show()),
            "sign-in" => Show(ui.facebookLogin!, s => s.Show()),
            "reminders question" => Show(NotificationQuestion.Find()!, s => s.Ask(_ => { })),
            "event reward" => Show(ui.eventRewardScreen!, s => s.Show("halloween", null)),
            "rating prompt" => Show(ReviewDialog.Find()!, _ => ReviewDialog.RequestAfterFirstPrizeVehicle()),
            "advertisement" => ShowAdvertisement(net),
            _ => throw new ArgumentException(popup),
        };
        Tap(Enter); // over a popup, the first press shows where the focus is
        var focused = Events.focused;
        Assert.True(focused != null, $"{popup}: no focus");
        // The name alone would not be enough, since several screens have a button called Close;
        // the focused control must also lie inside the popup that was opened.
        Assert.True(focused!.transform.IsChildOf(screen.transform), $"{popup}: the focus is on {focused.gameObject.name} outside the popup");
        Assert.Equal(expected, focused.gameObject.name);
        // Guards the role as well as the name, so a main action marked NeverFirst would fail here.
        Assert.NotEqual(FocusRole.NeverFirst, focused.focusRole);
    }

    GameObject Show<T>(T screen, Action<T> open) where T : Component
    {
        open(screen);
        // Sixty frames let the popup open before the focus is read.
        Frames(60);
        return Root(screen);
    }

    GameObject ShowPrestigeConfirmation(Progression.PrestigeScreen prestige)
    {
        prestige.Show();
        Frames(60);
        // The click is invoked directly, without the pointer, to put the confirmation on top of
        // the prestige screen. The focus is then expected on Decline, the choice that keeps the
        // progress.
        prestige.acceptButton!.onClick.Invoke();
        Frames(60);
        Assert.True(prestige.confirmationPopup!.isShown);
        return prestige.confirmationPopup.gameObject;
    }

    GameObject ShowAdvertisement(LocalAdNetwork net)
    {
        rt.Clock.unscaledTime += 100; // past the restart placement's quiet period
        AdvertisingUtil.Instance!.ShowFullscreenAd("Restart");
        // The close button is offered only after the network's closeAfter time, so a press sent
        // earlier would not test closing.
        Until(() => net.closeAvailable, 300, "the advertisement never offered its close button");
        Frames(2);
        return EngineObject.FindObjectOfType<LocalAdView>()!.screen!;
    }

    /// Plays a run to its results; with a best distance already past every ticket mark, no ticket is won.
    Results.CompletedScreen PlayToResults(Game game, bool pressEarly)
    {
        // The flight is cut short: the body is moved to x = 300, two frames let the move take
        // hold, and the finish impact is called directly, so the test does not depend on where
        // physics would bring the vehicle to rest.
        var vehicle = Launch(game);
        vehicle.body!.MovePosition(new Vector3(300f, 3f, 0f));
        Frames(2);
        vehicle.HandleFinishImpact();
        var results = game.ui!.completed!;
        Until(() => results.gameObject.activeInHierarchy, 300, "no results screen");
        // A key pressed while the results still count up: the focus moves on to the main action once it shows.
        if (pressEarly) Tap(Enter);
        // The early tap must come before this wait; after it the counting is over and the two
        // cases would be the same.
        Until(() => results.areShowAnimationsFinished, 1200, "the results never finished counting");
        // Collect pops in a moment after the multiplier.
        Until(() => (results.prizeGameButton!.gameObject.activeInHierarchy ? results.prizeGameButton : results.restartButton!).transform.localScale.X > 0.99f, 600, "no way out popped in");
        // Without an early press nothing has shown the focus yet, so this tap does it. In the
        // early case no second tap is sent, because the focus has to move to the main action by
        // itself.
        if (!pressEarly) Tap(Enter);
        Frames(2);
        return results;
    }

    /// <summary>
    /// The two Collect cases share a save and differ only in when the key is pressed, so a failure
    /// in just one points at the timing of the focus.
    /// </summary>
    [Theory]
    [InlineData("level_best_distance_0=600;ticket_distances_got_on_level_0=9;level_completed_0=1;level_unlocked_1=1;money=50", false, "Collect")]
    [InlineData("level_best_distance_0=600;ticket_distances_got_on_level_0=9;level_completed_0=1;level_unlocked_1=1;money=50", true, "Collect")]
    [InlineData("", false, "PrizeGame")]
    public void The_results_focus_Collect_or_the_prize_draw_never_the_multiplier(string seed, bool pressEarly, string expected)
    {
        Uncapped();
        Seed(seed);
        var game = StartGame();
        Frames(30);
        var results = PlayToResults(game, pressEarly);
        // The multiplier must be on screen beside Collect, otherwise the focus avoiding it would
        // prove nothing. The message lists the visible buttons to help with a failure.
        if (expected == "Collect")
            Assert.True(results.multiplyBarButton!.gameObject.activeInHierarchy || results.multiplyButton!.gameObject.activeInHierarchy,
                "the multiplier is offered beside Collect: " + string.Join(", ", results.GetComponentsInChildren<Button>(false).Select(b => b.gameObject.name)) + "; focus " + Events.focused?.gameObject.name);
        Assert.Equal(expected, Events.focused?.gameObject.name);
    }

    [Fact]
    public void The_banner_is_never_a_stop_and_a_free_upgrade_is_never_the_first_focus()
    {
        Uncapped();
        // No money: every upgrade is out of reach, and one of them is offered for an advertisement.
        Seed("level_best_distance_0=120;money=0");
        var game = StartGame();
        Frames(60);
        var view = EngineObject.FindObjectOfType<LocalAdView>()!;
        // This and the next check are preconditions: with no banner or no advertised upgrade on
        // screen, the checks on the focus would pass without testing anything.
        Assert.True(view.banner!.activeInHierarchy, "the banner shows");
        Assert.Contains(game.ui!.upgrades!.upgrades, u => u.isRewarded);
        Tap(Enter);
        var first = Events.focused;
        Assert.NotNull(first);
        Assert.NotEqual(FocusRole.NeverFirst, first!.focusRole);
        // A set, because the focus can come round to the same control again during the thirty Tab
        // presses.
        var stops = new HashSet<Selectable>();
        for (int i = 0; i < 30; i++)
        {
            // Added before the tap, so the control that had the focus at the start counts as a
            // stop too.
            stops.Add(Events.focused!);
            Tap(Tab);
        }
        Assert.DoesNotContain(view.bannerButton!, stops);
        Assert.Contains(stops, s => s.GetComponentInParent<Progression.UpgradeUI>()?.isRewarded == true); // a stop, just not the first
    }

    [Fact]
    public void The_focus_stays_on_an_upgrade_bought_with_the_last_money_and_pressed_again()
    {
        // Plenty of money at first, so the upgrades start out affordable; the helper below takes
        // away all but one purchase.
        Seed("level_best_distance_0=120;money=1000000");
        // Once nothing is affordable one card turns into the free advertised level; keep that off Engine.
        var draw = Progression.UpgradesUI.randomIndex;
        // Always picking the last index puts the free offer on the last card. The delegate is
        // static, so the finally block restores it even when an assertion throws.
        Progression.UpgradesUI.randomIndex = n => n - 1;
        try { BoughtWithTheLastMoney(); }
        finally { Progression.UpgradesUI.randomIndex = draw; }
    }

    /// <summary>
    /// ChangeMoney takes a difference, so adding the price minus the balance leaves exactly the
    /// price: at a price of 50 and a balance of 1,000,000 it applies -999,950 and leaves 50. One
    /// purchase then empties the purse, which makes the button not interactable while it still has
    /// the focus.
    /// </summary>
    void BoughtWithTheLastMoney()
    {
        var game = StartGame();
        Frames(60);
        var engine = game.ui!.upgrades!.upgrades.First(u => u.upgradeType == Progression.UpgradeUI.UpgradeType.Engine);
        // Exactly one level's worth of money.
        game.ChangeMoney(engine.price - game.GetMoney());
        Frames(2);
        Tap(Enter);
        // Tabs until the engine card is reached, thirty times at most; the assertion after it
        // reports a card that was never reached.
        for (int i = 0; i < 30 && Events.focused != engine.button; i++) Tap(Tab);
        Assert.Same(engine.button, Events.focused);
        Tap(Enter, 10);
        Assert.Equal(2, engine.level);
        Assert.False(engine.button!.IsInteractable(), "the next level is out of reach");
        Assert.Same(engine.button, Events.focused);
        Tap(Enter, 10); // a purchase that cannot be afforded
        // The level has not moved, so the refused press bought nothing, and the focus must still
        // be on the same button.
        Assert.Equal(2, engine.level);
        Assert.Same(engine.button, Events.focused);
    }

    /// <summary>
    /// These names are matched in the local Back function, where anything other than the first two
    /// falls to the window's back signal.
    /// </summary>
    public static TheoryData<string> BackPresses => new() { "Escape", "pad B", "window back" };

    [Theory]
    [MemberData(nameof(BackPresses))]
    public void One_back_press_closes_the_advertisement_and_leaves_the_popup_beneath(string press)
    {
        var net = Uncapped();
        var game = StartGame();
        Frames(30);
        var complete = game.ui!.lootboxLevel!;
        // The popup is opened before the advertisement, so that the advertisement lies on top of
        // it.
        complete.Show(0);
        Frames(60);
        Assert.True(complete.isShown);
        ShowAdvertisement(net);
        // Turns the case's name into the matching input. Thirty frames follow each press, enough
        // for a second screen to react wrongly to the same press and be noticed.
        void Back()
        {
            if (press == "Escape") Tap(Escape, 30);
            else if (press == "pad B") Tap(InputCode.Pad(PadNames.B), 30);
            else { pointer.Back(); Frames(30); }
        }
        Back();
        // Both halves are needed: the advertisement is gone and the popup is still there, so the
        // press was used up by the top screen.
        Assert.Equal(LocalAdNetwork.Showing.None, net.showing);
        Assert.True(complete.isShown, "the popup beneath closed on the press that closed the advertisement");
        Back();
        // The second press shows that the popup does answer to back, so its staying open before
        // was due to the advertisement.
        Until(() => !complete.isShown, 120, "the next press did not close the popup");
    }

    [Fact]
    public void Enter_on_the_advertisements_close_button_closes_only_the_advertisement()
    {
        var net = Uncapped();
        var game = StartGame();
        Frames(30);
        var complete = game.ui!.lootboxLevel!;
        complete.Show(0);
        Frames(60);
        ShowAdvertisement(net);
        Tap(Enter); // shows the focus on Close
        Assert.Equal("Close", Events.focused?.gameObject.name);
        Tap(Enter, 30);
        Assert.Equal(LocalAdNetwork.Showing.None, net.showing);
        Assert.True(complete.isShown);
        // Once the advertisement is gone the focus returns to the popup beneath, on its main
        // action, so keyboard play can go on without a pointer.
        Assert.Equal("Continue", Events.focused?.gameObject.name);
    }
}

/// The timed events' popups, in their windows: the focus lands on what the popup is for, never on
/// an advertised repair or the choice that gives up the progress.
public class EventPopupFocusTests : EventSceneTest
{
    readonly ScriptedButtons keys = new();

    public EventPopupFocusTests()
    {
        // Only keys are scripted here, as these popups are opened by calls and the pointer is not
        // used.
        EventSystem.Of(rt).buttons = keys;
        InputBindings.current = InputBindings.Defaults();
    }

    [Theory]
    [InlineData("halloween", "2026-10-31", "", "Activate")]
    [InlineData("new year", "2026-12-28", "moneynew_year=10", "Deliver")]
    [InlineData("new year crash", "2026-12-28", "moneynew_year=7;new_year_current_index=3;new_year_repairs_required=2;new_year_crash_immune=3;is_new_year_delivery_completed_2=1", "Close")]
    public void An_event_popup_puts_the_focus_on_its_main_action(string popup, string day, string pairs, string expected)
    {
        // Parsing a bare date gives midnight, and twelve hours more give noon of that day. The
        // clock is set before StartGame so that the event is already within its dates when the
        // scene loads.
        clock.now = DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture).AddHours(12);
        // Both events are marked as already offered in each case, and the case's own pairs are
        // added after the shared ones.
        Seed(Returning + ";is_event_offered_new_year=1;is_event_offered_halloween=1" + (pairs.Length > 0 ? ";" + pairs : ""));
        var game = StartGame();
        Frames(30);
        var ui = game.ui!;
        Component screen = popup == "halloween" ? ui.halloween! : ui.newYear!;
        if (popup == "halloween") ui.halloween!.Show(); else ui.newYear!.Show();
        Frames(60);
        // The crash case opens the same New Year screen and differs only in its save, so this
        // confirms that the seed really led to the crash panel before the focus is judged.
        if (popup == "new year crash") Assert.True(ui.newYear!.crash!.gameObject.activeInHierarchy, "no crash panel");
        keys.Tap(InputCode.Key(KeyNames.Enter));
        Frames(2);
        var focused = EventSystem.Of(rt).focused;
        // The test covers the whole event screen, crash panel included, and a missing focus is
        // reported as "nothing".
        Assert.True(focused != null && focused.transform.IsChildOf(screen.transform), $"{popup}: the focus is on {focused?.gameObject.name ?? "nothing"}");
        Assert.Equal(expected, focused!.gameObject.name);
    }
}
