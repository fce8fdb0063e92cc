using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;

namespace ParcelDrop.TimedEvents;

/// New Year: knocked-over trees are a currency spent on deliveries along a row of stages; a stage
/// unlocks a vehicle or opens the card game. Trees are the money of the environment named by the
/// event key; the event never switches the scene's environment.
public sealed class NewYearEventManager : EventManager
{
    public enum PrizeType { Undefined = 0, SmallMoney = 1, BigMoney = 2, Upgrade_1 = 3, Upgrade_2 = 4, UpgradeAll_1 = 5, RandomVehicle = 6, Crash = 7 }

    public struct Stage
    {
        public string[] prizes;
        public CustomizationItem? vehicle;
    }

    public struct PrizeCategory
    {
        public string key;
        public string[] items;
    }

    public struct PrizeItem
    {
        public string key;
        public float drawWeight;
        public float selectWeight;
        public PrizeType prizeType;
    }

    public int deliverPrice = 10;
    public Stage[] stages = Array.Empty<Stage>();
    public PrizeCategory[] categories = Array.Empty<PrizeCategory>();
    public PrizeItem[] items = Array.Empty<PrizeItem>();
    public int smallMoneyValue = 50, bigMoneyValue = 150;

    /// Rewarded advertisements that repair a crash; 0 deals no crash card (remote "NY_CRASH").
    public static int crashRewardedNum => Services.FirebaseHelper.nyCrashRewardedNum.Value;

    public override void Init()
    {
        base.Init();
        var now = WallClock.Now;
        DateTime start = default, end = default;
        bool inWindow = !invalidWindow && TryGetOfferWindow(config, now, out start, out end) && start < now && now < end;
        if (inWindow && !IsCompleted())
        {
            Save?.SetEventActive(eventKey, true);
            SetEndTimer(end);
            var menu = Game.current?.ui?.menuButtons;
            if (CanDeliver()) menu?.HighlightNewYear();
            else menu?.StopHighlightNewYear();
            return;
        }
        HideHudCounter();
        Deactivate();
    }

    public override void SetEndTimer(DateTime endTime) => Game.current?.ui?.menuButtons?.newYearButton?.SetEndTime(endTime, HideTimerButton);

    public override void HideTimerButton() => Game.current?.ui?.menuButtons?.newYearButton?.Hide();

    static void HideHudCounter() => Game.current?.ui?.hud?.timedEventMoney?.gameObject.SetActive(false);

    public bool ShowOfferIfNeeded(Action callback)
    {
        var save = Save;
        var screen = Game.current?.ui?.newYear;
        if (save == null || screen == null || !IsActive() || !CanDeliver() || save.IsEventOffered(eventKey)) return false;
        save.SetEventOffered(eventKey, true);
        screen.Show(callback);
        return true;
    }

    string? _treesKey;
    /// The money key of the event's environment, made once: a tree hit builds no string.
    string TreesKey => _treesKey ??= ParcelDrop.Save.SaveManager.MONEY + eventKey;

    public int GetTrees() => Save == null ? 0 : Math.Max(0, Prefs.GetInt(TreesKey, 0));

    /// Stored without a disk write: a run hits many trees, and the run's end writes the store.
    public void ChangeTrees(int diff)
    {
        if (Save == null) return;
        Prefs.SetInt(TreesKey, Math.Max(0, GetTrees() + diff));
        Game.current?.ui?.hud?.timedEventMoney?.SetCurrentValue();
    }

    public bool CanDeliver() => GetTrees() >= deliverPrice;

    public int GetCurrentIndex() => Save?.GetNewYearCurrentIndex() ?? -1;

    public bool IsCompleted() => GetCurrentIndex() >= stages.Length - 1;

    int MoneyLevel => Game.current?.GetUpgradeLevel(UpgradeUI.UpgradeType.Money) ?? 1;
    public int GetSmallMoneyValue() => smallMoneyValue * MoneyLevel;
    public int GetBigMoneyValue() => bigMoneyValue * MoneyLevel;

    public CustomizationItem? IsVehiclePrize(int idx) => idx >= 0 && idx < stages.Length ? stages[idx].vehicle : null;

    /// Spends the trees and moves one stage on; returns the stage now reached, or -1 when no
    /// delivery is possible (too few trees, a crash to repair, nothing left to deliver).
    public int Deliver()
    {
        var save = Save;
        if (save == null || !CanDeliver() || IsCompleted() || save.GetNewYearRepairsRequired() > 0) return -1;
        int index;
        // One disk write for the delivery's keys, so a crash keeps all of them or none.
        using (ParcelDrop.Save.SaveManager.BeginBatch())
        {
            ChangeTrees(-deliverPrice);
            int immune = save.GetNewYearCrashImmune();
            if (immune > 0) save.SetNewYearCrashImmune(immune - 1);
            index = GetCurrentIndex() + 1;
            save.SetNewYearDeliveryCompleted(index, true);
            save.SetNewYearCurrentIndex(index);
            Services.FirebaseHelper.InvokeCustomEvent("ny_deliver");
            Services.FirebaseHelper.InvokeCustomEvent("ny_deliver_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!save.IsEventStarted(eventKey))
            {
                save.SetEventStarted(eventKey, true);
                Services.FirebaseHelper.InvokeCustomEvent(eventKey + "_started");
            }
        }
        return index;
    }

    public void ResetProgress()
    {
        var save = Save;
        if (save == null) return;
        using (ParcelDrop.Save.SaveManager.BeginBatch())
        {
            for (int i = 0; i < stages.Length; i++) save.SetNewYearDeliveryCompleted(i, false);
            save.SetNewYearCurrentIndex(-1);
            save.SetNewYearRepairsRequired(0);
        }
    }

    public void Finish()
    {
        Game.current?.ui?.newYearFinished?.Show();
        HideHudCounter();
        Deactivate();
        Services.FirebaseHelper.InvokeCustomEvent(eventKey + "_finished");
    }

    // ---- prizes

    /// Up to four prizes for the stage just delivered, shuffled; none outside the stages.
    public List<PrizeItem> GetRandomPrizes()
    {
        var picked = new List<PrizeItem>(4);
        int index = GetCurrentIndex();
        if (index < 0 || index >= stages.Length)
        {
            Log.Warning("index out of stages");
            return picked;
        }
        foreach (var key in stages[index].prizes ?? Array.Empty<string>())
        {
            if (picked.Count >= 4) break;
            if (!GetPrizeItem(key, picked, out var item)) continue;
            if (IsAvailable(item.prizeType)) picked.Add(item);
        }
        for (int i = 0; i < picked.Count; i++)
        {
            int j = Rng.Range(i, picked.Count);
            (picked[i], picked[j]) = (picked[j], picked[i]);
        }
        return picked;
    }

    /// False only for a category none of whose items can be given: nothing is dealt for it
    /// rather than a blank card.
    bool GetPrizeItem(string key, List<PrizeItem> picked, out PrizeItem result)
    {
        result = default;
        if (TryFindItem(key, out result)) return true;
        int c = Array.FindIndex(categories, x => x.key == key);
        if (c < 0)
        {
            Log.Warning("Item type not found for key " + key);
            return true;
        }
        var available = new List<PrizeItem>();
        var preferred = new List<PrizeItem>();
        foreach (var itemKey in categories[c].items ?? Array.Empty<string>())
        {
            if (!TryFindItem(itemKey, out var item)) Log.Warning("NY prize item not found by key " + itemKey);
            if (!IsAvailable(item.prizeType)) continue;
            available.Add(item);
            if (!picked.Exists(p => p.prizeType == item.prizeType)) preferred.Add(item);
        }
        var from = preferred.Count > 0 ? preferred : available;
        if (from.Count == 0) return false;
        var weights = new List<float>(from.Count);
        foreach (var i in from) weights.Add(i.drawWeight);
        result = from[GetRandomByWeight(weights)];
        return true;
    }

    bool TryFindItem(string key, out PrizeItem item)
    {
        foreach (var i in items)
            if (i.key == key) { item = i; return true; }
        item = default;
        return false;
    }

    public bool IsAvailable(PrizeType type) => type switch
    {
        PrizeType.Crash => crashRewardedNum > 0,
        PrizeType.RandomVehicle => Game.current?.ui?.garage?.GetRandomLockedCommon() != null,
        _ => true,
    };

    public float GetPrizeItemWeight(string prizeKey, bool isDraw)
        => TryFindItem(prizeKey, out var i) ? (isDraw ? i.drawWeight : i.selectWeight) : 0f;

    /// Index drawn by weight; with all weights 0 the first, with none at all 0 and a log line
    /// (callers check for an empty list first). Negative weights count as 0.
    public static int GetRandomByWeight(List<float> itms)
    {
        float total = 0f;
        foreach (var w in itms) total += Math.Max(0f, w);
        float r = total * Rng.value;
        int last = 0;
        for (int i = 0; i < itms.Count; i++)
        {
            if (itms[i] > 0f) last = i;
            r -= Math.Max(0f, itms[i]);
            if (r <= 0f) return i;
        }
        // Rounding can leave a crumb of r after the last weight: that weight was drawn.
        if (itms.Count > 0) return last;
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't get random item by weight from {0}", itms.Count));
        return 0;
    }
}
