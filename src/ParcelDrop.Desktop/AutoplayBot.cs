using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Desktop;

/// Plays runs like a player who holds on: press on the ramp, keep holding through the flight and
/// the boost, let go on landing. Prints one line per run and quits after the asked number of runs.
public sealed class AutoplayBot : Component
{
    public int runs = 1;
    int _done;
    PointerInput? _input;
    Game? _inputGame;
    Game? _hooked;
    bool _pressed;
    Replays.RunLine _line = new();

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    double _waitingSince = -1;
    /// Game seconds the bot waits for a level before it gives up: a level that cannot be loaded
    /// would otherwise hold a bot-played session for ever.
    public double levelTimeout = 60;

    double _lastProgress = -1;
    bool _stopped;
    /// Game seconds without a run started or ended before the bot gives up: whatever state it
    /// cannot act in ends the session with an error instead of holding it for ever. Longer than a
    /// run and the two slowest advertisements ads.json allows (five minutes to load, five to watch).
    public double stallTimeout = 1800;

    protected override void Update()
    {
        if (_stopped) return;
        if (_lastProgress < 0) _lastProgress = Time.unscaledTime;
        else if (Time.unscaledTime - _lastProgress > stallTimeout)
        {
            _stopped = true;
            var state = Game.current?.vehicle?.state.ToString() ?? "no vehicle";
            Console.WriteLine($"run {_done + 1}: the bot found nothing it could do for {stallTimeout:0} s (vehicle {state}); stopping (see the log)");
            Log.Error($"[Autoplay] stuck for {stallTimeout:0} s with the vehicle {state}; the session is stopped");
            Runtime.Current.Quit(1);
            return;
        }
        var game = Game.current;
        if (game?.level == null)
        {
            // A level that cannot be loaded ends the session at once, with the reason.
            if (FindObjectOfType<LevelManagerBase>()?.loadError is string failed)
            {
                _stopped = true;
                Console.Error.WriteLine($"ParcelDrop: {failed}");
                Runtime.Current.Quit(ExitCodes.SceneFailed);
                return;
            }
            if (_waitingSince < 0) _waitingSince = Time.unscaledTime;
            else if (Time.unscaledTime - _waitingSince > levelTimeout)
            {
                Console.WriteLine($"run {_done + 1}: no level arrived within {levelTimeout:0} s; stopping (see the log)");
                Runtime.Current.Quit(1);
            }
            return;
        }
        _waitingSince = -1;
        if (game.vehicle == null) return;
        if (game != _hooked)
        {
            _hooked = game;
            _pressed = false;
            game.onRunClosed.Add(() => Report(game));
            _line = new Replays.RunLine();
            _line.Attach(game.vehicle);
        }
        if (_input == null || _inputGame != game) { _input = FindObjectOfType<PointerInput>(); _inputGame = game; }
        var input = _input;
        if (input == null) return;
        var v = game.vehicle;
        if (HandleResults(game)) return;
        if (HandleScreens(game)) return;
        // Like a player, the bot waits for an advertisement on screen to end, spends its money, then drives.
        if (v.state == Vehicle.State.Preparing && game.level != null && !_pressed && !Ads.AdvertisingUtil.AdsHasControl)
        {
            if (MoveOn(game)) return;
            if (BuyUpgrade(game)) return;
            _pressed = true;
            _lastProgress = Time.unscaledTime;
            _line.MarkStart();
            input.onStartInput.Invoke();
        }
        else if (v.state == Vehicle.State.Rolling && v.isGas) input.onStopInput.Invoke();
        // A courier is thrown out near the top of the jump, as a player would.
        var eject = game.ui?.hud?.deployButton;
        if (v.state == Vehicle.State.Flying && Time.timeAsDouble - _line.launchTime > 0.8 && eject != null && eject.gameObject.activeInHierarchy)
            eject.onClick.Invoke();
    }

    double _nextAction;

    /// The level after the one being played, once that one is completed and the next is unlocked; -1 otherwise.
    static int NextLevel(Game game)
    {
        int next = game.currentLevelIndex + 1;
        if (game.IsEventLevel() || next >= (game.levelManager?.GetLevelCount() ?? 0)) return -1;
        return game.Save.IsLevelCompleted(game.currentLevelIndex) && game.Save.GetLevelUnlocked(next) ? next : -1;
    }

    /// On the title, goes on to the next level through the menu's Levels button and the level's tile.
    bool MoveOn(Game game)
    {
        int next = NextLevel(game);
        var screen = game.ui?.levels;
        var open = game.ui?.menuButtons?.levelsButton;
        if (next < 0 || screen == null || open == null) return false;
        // A Levels button that cannot be pressed leaves the bot on this level, without a wait
        // set first that would hold back every other action for good.
        if (!screen.isShown && (!open.gameObject.activeInHierarchy || !open.IsInteractable())) return false;
        if (Time.timeAsDouble < _nextAction) return true;
        _nextAction = Time.timeAsDouble + 0.6;
        if (!screen.isShown)
        {
            open.onClick.Invoke();
            return true;
        }
        var tile = next < screen.items.Count ? screen.items[next] : null;
        var press = tile?.selectButton;
        if (press == null || !press.IsInteractable()) { screen.Close(); return false; }
        // The tile's page first, as a player would swipe to it.
        screen.scrollSnap?.GoToPage(next);
        press.onClick.Invoke();
        return true;
    }

    static bool Press(Engine.Button? b)
    {
        if (b == null || !b.gameObject.activeInHierarchy || !b.IsInteractable()) return false;
        b.onClick.Invoke();
        return true;
    }

    /// The start-up screens, as a player gets through them: every prize ticket drawn, out of the
    /// garage, a ready lootbox opened, and the prestige offer taken.
    bool HandleScreens(Game game)
    {
        var ui = game.ui;
        if (ui == null) return false;
        // The privacy notice comes first; the bot accepts it, as a player who plays on does.
        var consent = Interface.ConsentDialog.current;
        if (consent != null && consent.isShown)
        {
            if (Time.timeAsDouble >= _nextAction) { _nextAction = Time.timeAsDouble + 0.6; Press(consent.acceptButton); }
            return true;
        }
        // Asked about lootbox reminders, the bot says yes, so its runs schedule them too.
        var question = Interface.NotificationQuestion.current;
        if (question != null && question.isShown)
        {
            if (Time.timeAsDouble >= _nextAction) { _nextAction = Time.timeAsDouble + 0.6; Press(question.yesButton); }
            return true;
        }
        if (HandleEventScreens(game)) return true;
        var reveal = ui.vehicleUnlock;
        var garage = ui.garage;
        var complete = ui.lootboxLevel;
        var prestige = ui.prestige;
        bool open = (reveal?.isShown ?? false) || (garage?.isShown ?? false) || (complete?.isShown ?? false) || (prestige?.isShown ?? false);
        if (!open) return false;
        if (Time.timeAsDouble < _nextAction) return true;
        _nextAction = Time.timeAsDouble + 0.6;
        // The bot stays with the vehicle it knows, so its runs measure the levels, not the garage.
        if (reveal != null && reveal.isShown) { Press(reveal.decideNoButton); return true; }
        // A ready lootbox is opened; otherwise on to the game.
        if (complete != null && complete.isShown)
        {
            if (!(complete.lootbox != null && complete.lootbox.isReady && Press(complete.lootbox.button))) Press(complete.continueButton);
            return true;
        }
        if (garage != null && garage.isShown && !garage.isDrawing && !Press(garage.prizeGameButton)) Press(garage.closeButton);
        // Offered a second pass, the bot takes it and plays on in prestige mode.
        if (prestige != null && prestige.isShown)
        {
            if (prestige.confirmationPopup != null && prestige.confirmationPopup.isShown) Press(prestige.confirmButton);
            else if (!Press(prestige.acceptButton)) Press(prestige.closeButton);
        }
        return true;
    }

    /// The timed events, as a keen player takes them: Halloween is played, its reward taken; New
    /// Year trees are delivered, cards picked (one more while offered), crashes repaired.
    bool HandleEventScreens(Game game)
    {
        var ui = game.ui!;
        var hw = ui.halloween;
        var reward = ui.eventRewardScreen;
        var ny = ui.newYear;
        var finished = ui.newYearFinished;
        var events = game.timedEvents;
        bool open = (hw?.isShown ?? false) || (reward?.isShown ?? false) || (ny?.isShown ?? false) || (finished?.isShown ?? false);
        if (!open && events != null && game.vehicle?.state == Vehicle.State.Preparing && !(ui.vehicleUnlock?.isShown ?? false))
        {
            // From the menu: an offered Halloween not yet won this year, or trees enough for a delivery.
            var h = events.halloween;
            // Through the menu's buttons, as a player opens them: a replay gives presses, not calls.
            if (h != null && h.isOffer && !h.IsActive() && !h.IsRewardCollectedThisYear() && hw != null && Time.timeAsDouble >= _nextAction
                && (ui.menuButtons?.halloweenButton?.gameObject.activeInHierarchy ?? false))
            { _nextAction = Time.timeAsDouble + 0.6; if (!Press(ui.menuButtons?.halloweenButton?.button)) hw.Show(); return true; }
            var n = events.newYear;
            if (n != null && n.IsActive() && n.CanDeliver() && ny != null && Time.timeAsDouble >= _nextAction)
            { _nextAction = Time.timeAsDouble + 0.6; if (!Press(ui.menuButtons?.newYearButton?.button)) ny.Show(); return true; }
            return false;
        }
        if (!open) return false;
        if (Time.timeAsDouble < _nextAction) return true;
        _nextAction = Time.timeAsDouble + 0.6;
        if (ui.vehicleUnlock?.isShown ?? false) { Press(ui.vehicleUnlock.decideNoButton); return true; }
        if (reward != null && reward.isShown) { Press(reward.getRewardButton); return true; }
        if (finished != null && finished.isShown) { if (!Press(finished.GetComponent<TimedEvents.EventPopupCloser>()?.button)) finished.Close(); return true; }
        if (hw != null && hw.isShown) { if (!Press(hw.activateButton)) Press(hw.closeButton); return true; }
        if (ny != null && ny.isShown)
        {
            if (ny.confirm?.popup?.isShown ?? false) { if (!Press(ny.confirm.cancelButton)) ny.confirm.popup.Close(); return true; }
            if (ny.crash != null && ny.crash.gameObject.activeInHierarchy) { Press(ny.crash.repairButton); return true; }
            var cards = ny.cardGame;
            if (cards != null && cards.gameObject.activeInHierarchy)
            {
                if (cards.selectAvailable)
                {
                    foreach (var c in cards.cards) if (!c.IsOpened()) { c.onTapped.Invoke(); break; }
                }
                else if (!Press(cards.oneMoreButton)) Press(cards.collectButton);
                return true;
            }
            if (ny.defaultContainer != null && ny.defaultContainer.activeInHierarchy && !Press(ny.deliverButton)) Press(ny.closeButton);
        }
        return true;
    }

    /// Spends money like a new player: the cheapest affordable upgrade, one press at a time.
    bool BuyUpgrade(Game game)
    {
        if (Time.timeAsDouble < _nextAction) return true;
        var panel = game.ui?.upgrades;
        if (panel == null || !panel.gameObject.activeInHierarchy) return false;
        Progression.UpgradeUI? best = null;
        foreach (var u in panel.upgrades)
            if (u.gameObject.activeInHierarchy && !u.isRewarded && u.button != null && u.button.IsInteractable() && (best == null || u.price < best.price)) best = u;
        if (best == null) return false;
        _nextAction = Time.timeAsDouble + 0.4;
        best.button!.onClick.Invoke();
        return true;
    }

    int _resultsSeen;
    double _finishedAt = -1, _barPressedAt;
    Results.CompletedScreen? _barPressedOn;
    int _adSeen;

    /// On the results screen: watch the count, then collect; every other run (the first included), try the multiplier.
    bool HandleResults(Game game)
    {
        var screen = game.ui?.completed;
        if (screen == null || !screen.gameObject.activeInHierarchy) return false;
        if (!screen.areShowAnimationsFinished || screen.isCollecting || Ads.AdvertisingUtil.AdsHasControl) { _finishedAt = -1; return true; }
        // A player reads the total before choosing.
        if (_finishedAt < 0) _finishedAt = Time.timeAsDouble;
        if (Time.timeAsDouble < _finishedAt + 2.0 || Time.timeAsDouble < _nextAction) return true;
        // After the bar, the advertisement follows by itself; a failed one leaves Collect.
        if (_barPressedOn == screen && Time.timeAsDouble < _barPressedAt + 15.0 && !screen.multiplyBarButton!.interactable && _adSeen < 1) { if (Ads.AdvertisingUtil.AdsHasControl) _adSeen++; return true; }
        _nextAction = Time.timeAsDouble + 1.0;
        _resultsSeen++;
        var bar = screen.multiplyBarButton;
        if (_resultsSeen % 2 == 1 && bar != null && bar.gameObject.activeInHierarchy && bar.interactable && _barPressedOn != screen)
        {
            _barPressedOn = screen;
            _barPressedAt = Time.timeAsDouble;
            _adSeen = 0;
            bar.onClick.Invoke();
        }
        // A ticket won: on to the prize draw, which the next start opens in the garage.
        else if (!Press(screen.prizeGameButton)) Press(screen.restartButton);
        return true;
    }

    void Report(Game game)
    {
        _done++;
        _lastProgress = Time.unscaledTime;
        Console.WriteLine(_line.Format(_done, game));
        if (_done >= runs) Runtime.Current.Quit();
    }
}
