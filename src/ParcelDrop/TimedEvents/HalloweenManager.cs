using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;

namespace ParcelDrop.TimedEvents;

/// Halloween: offered in its window; once activated the scene runs in the "halloween"
/// environment for hoursActiveDuration hours from the activation.
public sealed class HalloweenManager : EventManager
{
    public Sprite? moneyIcon;
    /// In the window and may be offered; set by Init.
    public bool isOffer;

    public override void Init()
    {
        base.Init();
        isOffer = false;
        if (!config.isEnabled || invalidWindow) { HideTimerButton(); return; }
        var now = WallClock.Now;
        var activeEnd = GetActiveEndTime();
        if (IsActive())
        {
            if (activeEnd < now) Deactivate();
            else SetEndTimer(activeEnd);
            return;
        }
        isOffer = IsInOfferWindow(now);
        if (!isOffer) HideTimerButton();
        else SetEndTimer(GetEndTime());
    }

    /// A period never outlasts the window it was started in, so Halloween ends once for everybody.
    public override DateTime GetActiveEndTime()
    {
        var activation = GetActivationTime();
        return CapToWindow(activation, activation.AddHours(hoursActiveDuration));
    }

    /// The one end every Halloween clock shows, the menu button's and the popup's: the running
    /// period's, or before one runs the end an activation now would get.
    public DateTime GetEndTime()
    {
        if (IsActive() || IsActiveTimerLaunched()) return GetActiveEndTime();
        var now = WallClock.Now;
        return CapToWindow(now, now.AddHours(hoursActiveDuration));
    }

    DateTime CapToWindow(DateTime from, DateTime end)
        => TryGetOfferWindow(config, from, out var start, out var windowEnd) && start < from && from < windowEnd && windowEnd < end ? windowEnd : end;

    public override void SetEndTimer(DateTime endTime) => Game.current?.ui?.menuButtons?.halloweenButton?.SetEndTime(endTime, HideTimerButton);

    public override void HideTimerButton() => Game.current?.ui?.menuButtons?.halloweenButton?.Hide();

    public bool ShowOfferIfNeeded(Action callback)
    {
        var save = Save;
        var screen = Game.current?.ui?.halloween;
        if (!isOffer || save == null || screen == null || save.IsEventOffered(eventKey)) return false;
        save.SetEventOffered(eventKey, true);
        screen.Show(callback);
        return true;
    }

    /// Starts the active period and reloads into the event's environment. A period from an
    /// earlier window is over for good, so an activation in a new window starts a new one.
    public void Activate()
    {
        var save = Save;
        if (save == null) return;
        Services.FirebaseHelper.InvokeCustomEvent("halloween_activated");
        var now = WallClock.Now;
        var time = GetActivationTime();
        // With no stored time GetActivationTime is already now, so no guard for a missing one is needed.
        if (TryGetOfferWindow(config, now, out var start, out _) && time < start) time = now;
        using (ParcelDrop.Save.SaveManager.BeginBatch())
        {
            save.SetEventActive(eventKey, true);
            save.SetEventActivationTime(eventKey, time);
        }
        Game.current?.ReloadScene(false);
        World.TreePoolManager.Instance?.ClearPool();
    }

    /// The price of the next five upgrade levels at the default game's average level.
    public int GetMoneyBonusReward()
    {
        var game = Game.current;
        var economics = game?.economics?.upgrades;
        if (game == null || economics == null) return 0;
        int avg = (game.GetUpgradeLevel(UpgradeUI.UpgradeType.Boost, true) + game.GetUpgradeLevel(UpgradeUI.UpgradeType.Engine, true)
                   + game.GetUpgradeLevel(UpgradeUI.UpgradeType.Money, true)) / 3;
        long sum = 0;
        for (int i = 0; i < 5; i++) sum += economics.GetPrice(avg + i);
        return (int)Math.Min(int.MaxValue, sum);
    }

    public bool IsRewardCollectedThisYear() => Save?.IsEventRewardCollected(eventKey) ?? false;
}
