/*
 * Takes the event key left pending in the save, shows the popup with the matching theme and grants
 * the reward when the button is pressed. The start-up entry reads the key and passes it to the
 * public Show, which stores it in eventKeyCached. OnGetReward consumes that key, hands the
 * Halloween payment to the Halloween screen, then records the key as collected and clears the
 * pending entry. Other keys are only recorded here.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Progression;

namespace ParcelDrop.TimedEvents;

/// Pays a finished event's reward at start-up, in the look of that event.
public sealed class EventRewardScreen : Component, IStartupScreen
{
    public struct Theme
    {
        public string key;
        public GameObject? themeObject;
    }

    public Theme[] themes = Array.Empty<Theme>();
    public PopupScreen? popup;
    public PreviewUI? preview;
    public Button? getRewardButton;
    public Text? rewardMoneyText;
    public string eventKeyCached = "";
    bool _wired;

    public bool isShown => popup != null && popup.isShown;

    protected override void Awake() => Wire();

    void Wire()
    {
        // Both Awake and Show come here, in either order; without the flag the button would get
        // its handler twice and run it twice per press.
        if (_wired) return;
        _wired = true;
        getRewardButton?.onClick.Add(OnGetReward);
    }

    void IStartupScreen.Show(Action callback) => Show(Game.current?.Save.GetPendingEventReward() ?? "", callback);

    public void Show(string eventKey, Action? callback)
    {
        Wire();
        var game = Game.current;
        var halloween = game?.timedEvents?.halloween;
        if (halloween != null && eventKey == halloween.eventKey)
        {
            // This figure is for display only; GetWholeReward works the amount out again when
            // paying.
            rewardMoneyText?.SetValue(halloween.GetMoneyBonusReward());
            var vehicle = game!.ui?.halloween?.vehicleItem;
            if (vehicle != null) preview?.Create(vehicle.model);
        }
        foreach (var t in themes) t.themeObject?.SetActive(t.key == eventKey);
        if (getRewardButton != null) getRewardButton.interactable = true;
        eventKeyCached = eventKey;
        popup?.Show(callback);
    }

    /// Pays once: the button locks until the next Show.
    public void OnGetReward()
    {
        var game = Game.current;
        if (game == null || eventKeyCached.Length == 0) return;
        if (getRewardButton != null) getRewardButton.interactable = false;
        var key = eventKeyCached;
        // Emptying the key before paying makes a repeated call stop at the length check above.
        eventKeyCached = "";
        var halloween = game.timedEvents?.halloween;
        if (halloween != null && key == halloween.eventKey)
        {
            game.ui?.halloween?.GetWholeReward();
            Services.FirebaseHelper.InvokeCustomEvent("halloween_completed");
        }
        Services.Analytics.EventAnalytics.OnCompleteEvent(key);
        using (ParcelDrop.Save.SaveManager.BeginBatch())
        {
            game.Save.AddCollectedRewards(key);
            game.Save.ResetPendingEventReward();
        }
        // The preview is cleared from the close callback, so the model stays until the popup
        // reports it has closed.
        if (popup != null) popup.Close(() => preview?.Clear());
        else preview?.Clear();
    }
}
