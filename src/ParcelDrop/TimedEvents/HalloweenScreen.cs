/*
 * Shows the Halloween popup from the state HalloweenManager holds and passes the player's choice
 * back to it. Show reads that state afresh at each opening and sets the button, the level item,
 * the clock and the two views before the popup appears. A press on the activate button goes
 * through HandleActivate to HalloweenManager.Activate, which stores the period and reloads the
 * scene. GetWholeReward stands apart from the popup and pays into the current game.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Progression;

namespace ParcelDrop.TimedEvents;

/// The Halloween popup: the offer with its countdown and vehicle, the way back to the event's
/// level while it runs, and the completed view once this year's reward is paid.
public sealed class HalloweenScreen : Component, IMenuScreen
{
    public PopupScreen? popup;
    public Button? closeButton, activateButton;
    public LevelItemUI? levelBack;
    public CountdownTimer? timer;
    public PreviewUI? preview;
    public CustomizationItem? vehicleItem;
    public GameObject? eventDefaultView, eventCompletedView;
    /// <summary>
    /// Wire is called from Awake, Start and Show; without this flag one click would run its handler
    /// several times.
    /// </summary>
    bool _wired;

    public bool isShown => popup != null && popup.isShown;

    protected override void Awake() => Wire();

    protected override void Start()
    {
        Wire();
        if (vehicleItem != null) preview?.Create(vehicleItem.model);
    }

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        closeButton?.onClick.Add(Close);
        activateButton?.onClick.Add(HandleActivate);
    }

    public void Show() => Show(null);

    public void Show(Action? callback)
    {
        Wire();
        var game = Game.current;
        var hw = game?.timedEvents?.halloween;
        // With no game or event the popup can't open, so the callback runs at once and the caller
        // isn't left waiting for a close.
        if (hw == null || game == null) { callback?.Invoke(); return; }
        bool active = hw.IsActive();
        activateButton?.gameObject.SetActive(!active);
        // HandleActivate switches the button off, so each opening has to switch it on again.
        if (activateButton != null) activateButton.interactable = true;
        if (levelBack != null)
        {
            levelBack.SetLevel(game.Save.GetCurrentLevelIndex());
            levelBack.gameObject.SetActive(active);
        }
        if (timer != null)
        {
            // Before the activation there is no period to count down yet.
            bool running = hw.IsActiveTimerLaunched();
            timer.SetEndDate(hw.GetEndTime(), () => timer.enabled = false);
            timer.enabled = running;
            timer.gameObject.SetActive(running);
        }
        bool completed = hw.IsRewardCollectedThisYear();
        eventCompletedView?.SetActive(completed);
        eventDefaultView?.SetActive(!completed);
        popup?.Show(callback);
    }

    public void Close() => popup?.Close();

    void HandleActivate()
    {
        var hw = Game.current?.timedEvents?.halloween;
        if (hw == null) return;
        // Switched off before Activate, so a second press can't start the activation twice.
        if (activateButton != null) activateButton.interactable = false;
        Services.Analytics.EventAnalytics.OnStartEvent("halloween");
        hw.Activate();
        Close();
    }

    /// The event vehicle (once) and the money bonus, both into the default game.
    public void GetWholeReward()
    {
        var game = Game.current;
        var hw = game?.timedEvents?.halloween;
        if (game == null || hw == null) return;
        int money = hw.GetMoneyBonusReward();
        if (vehicleItem != null && !vehicleItem.IsUnlocked())
        {
            game.Save.UnlockCustomizationItem(vehicleItem.id);
            game.ui?.vehicleUnlock?.Show(vehicleItem);
        }
        // Paid on each call, also when the vehicle was unlocked before.
        game.ChangeMoney(money, true);
    }
}
