/*
 * Switches one popup between the delivery view, the card game and the crash panel. Deliver has the
 * manager spend the trees and save the new stage, then moves the cursor, and Arrived opens the
 * card game or handles the stage's vehicle. The other views come back through ShowDefault, which
 * hides them and redraws from the saved state. A pending repair is saved too, so Show returns to
 * the crash panel until it is settled.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Progression;

namespace ParcelDrop.TimedEvents;

/// The New Year popup: trees, the delivery button, the stage row, the card game and the crash panel.
public sealed class NewYearScreen : Component, IMenuScreen
{
    public PopupScreen? popup;
    public Button? deliverButton, closeButton;
    public Text? deliverPriceText;
    public Text? haveText;
    public NewYearSequence? sequence;
    public GameObject? defaultContainer;
    public NewYearCardGame? cardGame;
    public NewYearCrash? crash;
    public ConfirmationScreen? confirm;
    /// <summary>
    /// Deliver takes one off before its stage is played, so 3 reads as 2, 1 and 0 on the next three
    /// stages, and the crash weight is zeroed while it is above 0. Vehicle stages use it up too.
    /// </summary>
    public int crashImmuneStages = 3;
    public GameObject? crashHint;
    /// Suffix of the New Year rewarded placements (remote "NY_REWARDED").
    public static string rewardedPostfix => Services.FirebaseHelper.nyRewardedPostfix.Value ?? "";
    bool _wired, _delivering;

    public bool isShown => popup != null && popup.isShown;

    static NewYearEventManager? Manager => Game.current?.timedEvents?.newYear;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        deliverButton?.onClick.Add(Deliver);
        closeButton?.onClick.Add(() => popup?.Close());
    }

    public void Show() => Show(null);

    public void Show(Action? callback)
    {
        Wire();
        Game.current?.ui?.menuButtons?.StopHighlightNewYear();
        popup?.Show(callback);
        ShowDefault();
        if ((Game.current?.Save.GetNewYearRepairsRequired() ?? 0) > 0) ShowCrash();
    }

    public void ShowDefault()
    {
        var ny = Manager;
        crashHint?.SetActive(NewYearEventManager.crashRewardedNum > 0);
        defaultContainer?.SetActive(true);
        if (cardGame != null && cardGame.gameObject.activeSelf) cardGame.Hide();
        crash?.Hide();
        // Cleared here as well as in Arrived, so a popup reopened during a cursor move does not
        // leave the delivery button dead.
        _delivering = false;
        if (ny == null) return;
        if (deliverButton != null)
        {
            deliverButton.interactable = ny.CanDeliver();
            deliverButton.gameObject.SetActive(!ny.IsCompleted());
        }
        deliverPriceText?.SetValue(ny.deliverPrice);
        if (haveText != null)
            haveText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, haveText.format.Translate(), ny.GetTrees());
        sequence?.Show();
    }

    public void Deliver()
    {
        var ny = Manager;
        if (ny == null || _delivering) return;
        // Read before the call below, which advances the index. That call also spends the trees
        // and saves the stage, so neither depends on the cursor animation finishing.
        int from = ny.GetCurrentIndex();
        int index = ny.Deliver();
        if (index < 0) return;
        _delivering = true;
        defaultContainer?.SetActive(false);
        if (sequence == null) { Arrived(index); return; }
        sequence.MoveCursor(Math.Min(from + 1, ny.stages.Length - 1), () => Arrived(index));
    }

    void Arrived(int index)
    {
        _delivering = false;
        var ny = Manager;
        if (ny == null) return;
        var vehicle = ny.IsVehiclePrize(index);
        if (vehicle == null) { cardGame?.Show(); if (cardGame == null) ShowDefault(); return; }
        ShowDefault();
        // A locked vehicle goes through ShowVehicleUnlock, which finishes the event itself once
        // its window closes; an owned one skips that, so the last stage has to finish here.
        if (!vehicle.IsUnlocked()) ShowVehicleUnlock(vehicle);
        else if (ny.IsCompleted()) { popup?.Close(); ny.Finish(); }
    }

    public void ShowCrash(NewYearCard? card = null)
    {
        Game.current?.Save.SetNewYearCrashImmune(crashImmuneStages);
        defaultContainer?.SetActive(false);
        cardGame?.Hide();
        crash?.Show(card);
    }

    public void HandleLoseProgress()
    {
        sequence?.SetPreviewsVisible(false);
        if (confirm == null) { LoseProgress(); sequence?.SetPreviewsVisible(true); return; }
        confirm.Show(LoseProgress, null, () => sequence?.SetPreviewsVisible(true));
    }

    void LoseProgress()
    {
        // Clears the stages and the repair count but leaves trees and crash immunity alone; it
        // must come before the redraw.
        Manager?.ResetProgress();
        ShowDefault();
    }

    public void ShowVehicleUnlock(CustomizationItem vehicle)
    {
        var game = Game.current;
        if (game == null) return;
        sequence?.SetPreviewsVisible(false);
        // Saved before the window opens, so the unlock does not depend on how the window is
        // closed.
        game.Save.UnlockCustomizationItem(vehicle.id);
        void Closed()
        {
            sequence?.SetPreviewsVisible(true);
            var ny = Manager;
            if (ny != null && ny.IsCompleted() && ny.IsActive()) { popup?.Close(); ny.Finish(); }
        }
        if (game.ui?.vehicleUnlock != null) game.ui.vehicleUnlock.Show(vehicle, Closed);
        else Closed();
    }
}
