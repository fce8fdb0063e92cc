using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Results;

public sealed partial class CompletedScreen
{
    /// A tap during the count shows the end at once.
    public void OnPointerClick(PointerEventData e) => Skip();

    /// Any key or pad button during the count does what a tap does; once the exits show, the
    /// keys are theirs again.
    void OnButton(ButtonPress press)
    {
        if (areShowAnimationsFinished || _final == null || !gameObject.activeInHierarchy) return;
        Skip();
        press.Use();
    }

    public void Skip()
    {
        // _final is null until Show has set up the whole timeline, so an earlier tap has no
        // effect.
        if (areShowAnimationsFinished || _final == null) return;
        // The tweens are completed rather than killed so that shownDistance reaches the run's full
        // distance, which UpdateTickets compares with the marks.
        _distanceTween?.Complete();
        _earningsTween?.Complete();
        _bonusTween?.Complete();
        // Earnings lines whose turn has not come are never played after a skip.
        if (_lines != null) { StopRoutine(_lines); _lines = null; }
        earnedBlock?.Finish();
        bonusBlock?.Finish();
        totalBlock?.Finish();
        // The delayed call is dropped because ShowFinal is called directly below.
        _final?.Kill();
        ShowFinal();
    }

    public void ShowFinal()
    {
        if (areShowAnimationsFinished) return;
        fastForward?.SetActive(false);
        areShowAnimationsFinished = true;
        _distanceTween = _earningsTween = _bonusTween = _final = null;
        var game = Game.current;
        if (game == null) return;
        // Unlock, lootbox and tickets are saved with the collected money, in one write.
        using var batch = Save.SaveManager.Defer();
        int index = game.currentLevelIndex;
        if (game.isSpecialLevel) Services.Analytics.SetLevelCompleted(index);
        else
        {
            GrantLootbox();
            if ((game.level?.isCompleted ?? false) && !game.Save.GetLevelUnlocked(index + 1))
            {
                game.Save.SetLevelUnlocked(index + 1, true);
                Services.Analytics.SetLevelOpened(index + 1);
                Services.Analytics.SetLevelCompleted(index);
            }
        }
        if (replayButton != null && Replays.ReplayStore.last != null) GameUI.ShowButton(replayButton.transform, showRestartButtonDelay);
        if (UpdateTickets() && prizeGameButton != null)
        {
            rewardBar?.gameObject.SetActive(false);
            var b = prizeGameButton.transform;
            GameUI.ShowButton(b, 0f, () => ScaleBounce.Pulse(b, Vector3.One, 1.1f, buttonBounceDuration, Ease.InOutSine));
            return;
        }
        if (restartButton != null) GameUI.ShowButton(restartButton.transform, showRestartButtonDelay);
        if (isRouletteMultiplierEnabled && multiplyBarButton != null) multiplyBarButton.gameObject.SetActive(true);
        else if (multiplyButton != null)
        {
            var b = multiplyButton.transform;
            GameUI.ShowButton(b, showMultiplyButtonDelay, () => ScaleBounce.Pulse(b, Vector3.One, 1.1f, buttonBounceDuration, Ease.InOutSine));
        }
    }

    void GrantLootbox()
    {
        var game = Game.current!;
        int index = game.currentLevelIndex;
        // A level grants its lootbox on its first completion; SetLevelCompleted at the end closes
        // the way for later runs.
        if (game.Save.IsLevelCompleted(index) || !(game.level?.isCompleted ?? false)) return;
        int hidden = game.customization?.GetHiddenLockedCount() ?? 0;
        int held = game.Save.GetLootboxes();
        // The first lootbox held starts the wait; one more while others wait leaves it.
        if (held <= 0) Progression.LootboxButton.ResetOpenTime();
        // No more boxes are held than there are hidden locked items: with 3 hidden, 2 held become
        // 3, and 3 held stay 3.
        if (hidden - held > 0) game.Save.SetLootboxes(held + 1);
        game.Save.SetNewLootboxLevel(index);
        game.Save.SetLevelCompleted(index, true);
    }

    /// Tickets for the marks this run passed; true when the prize game can be played now.
    public bool UpdateTickets()
    {
        var game = Game.current!;
        var marks = game.level?.ticketDistances ?? Array.Empty<int>();
        int index = game.currentLevelIndex;
        int got = game.Save.GetTicketDistancesGotOnLevel(index, game.isSpecialLevel);
        int tickets = game.Save.GetPrizeGameTickets();
        // Continues after the marks already won. With marks 100, 250 and 400, one already won and
        // 300 shown, only 250 counts and one ticket is added.
        while (got < marks.Length && shownDistance >= marks[got])
        {
            got++;
            game.Save.SetTicketDistancesGotOnLevel(index, got, game.isSpecialLevel);
            tickets++;
        }
        // Tickets above the number of prize games available are cut off before saving.
        int available = Math.Min(game.GetPrizeGameAvailableCount(), tickets);
        if (available <= 0) return false;
        game.Save.SetPrizeGameTickets(available);
        // Tickets are kept for the garage; without a prize game in the scene the normal exits stay.
        return game.ui?.garage != null;
    }

    /// What UpdateTickets will answer once the count reaches these metres, without storing anything.
    public bool WinsPrizeGame(int meters)
    {
        var game = Game.current;
        if (game == null) return false;
        var marks = game.level?.ticketDistances ?? Array.Empty<int>();
        int got = game.Save.GetTicketDistancesGotOnLevel(game.currentLevelIndex, game.isSpecialLevel);
        int tickets = game.Save.GetPrizeGameTickets();
        while (got < marks.Length && meters >= marks[got]) { got++; tickets++; }
        return Math.Min(game.GetPrizeGameAvailableCount(), tickets) > 0 && game.ui?.garage != null;
    }
}
