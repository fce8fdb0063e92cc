using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Progression;

/// Knows every vehicle and which one is current; unlocks and the current id live in the save store.
public sealed class CustomizationManager : Component
{
    public CustomizationItem? defaultItem;
    public CustomizationCollection[] collections = Array.Empty<CustomizationCollection>();
    /// On no page, but stored ids may still name them.
    public CustomizationItem[] unusedItems = Array.Empty<CustomizationItem>();
    public CustomizationItem[] rewardedItems = Array.Empty<CustomizationItem>();
    public static readonly Setting<bool> rewardedVehicles = new("CustomizationManager.rewardedVehicles", true, "vehicles can be won by watching rewarded videos");

    [NotSerialized] public CustomizationItem? currentItem;

    protected override void Start()
    {
        if (defaultItem == null) Log.Error("No default customization item!");
    }

    public CustomizationItem? GetCurrent()
    {
        if (currentItem != null) return currentItem;
        var save = Game.current?.Save;
        var id = save?.GetCurrentCustomizationItem() ?? "";
        if (string.IsNullOrEmpty(id) && defaultItem != null)
        {
            // The first vehicle is free.
            id = defaultItem.id;
            save?.UnlockCustomizationItem(id);
            save?.SetCurrentCustomizationItem(id);
        }
        currentItem = GetItem(id);
        return currentItem;
    }

    public void SetCurrent(CustomizationItem item)
    {
        Game.current?.Save.SetCurrentCustomizationItem(item.id);
        currentItem = item;
    }

    /// Whether some vehicle has this id (GetItem falls back to the default vehicle when none has).
    public bool HasItem(string id)
    {
        foreach (var c in collections)
            foreach (var item in c.items)
                if (item.id == id) return true;
        if (hiddenCollection != null)
            foreach (var item in hiddenCollection.items)
                if (item.id == id) return true;
        foreach (var item in unusedItems)
            if (item.id == id) return true;
        return false;
    }

    public CustomizationItem? GetItem(string id)
    {
        foreach (var c in collections)
            foreach (var item in c.items)
                if (item.id == id) return item;
        // Lootbox vehicles sit on no prize page, but a player who won one drives it.
        if (hiddenCollection != null)
            foreach (var item in hiddenCollection.items)
                if (item.id == id) return item;
        foreach (var item in unusedItems)
            if (item.id == id) return item;
        Log.Warning("No collection with customization item with id: " + id);
        return defaultItem;
    }

    public bool IsRewardedItem(string id)
    {
        if (!rewardedVehicles) return false;
        foreach (var item in rewardedItems)
            if (item.id == id) return true;
        return false;
    }

    /// The vehicles only lootboxes give.
    public CustomizationCollection? hiddenCollection;

    /// Locked vehicles a prize draw can give: in the first count collections, neither rewarded
    /// (those are won by watching advertisements) nor only in lootboxes.
    public int GetDrawableLockedCount(int count)
    {
        var save = Game.current?.Save;
        int n = 0;
        for (int i = 0; i < Math.Min(count, collections.Length); i++)
            foreach (var item in collections[i].items)
            {
                if (save?.IsCustomizationItemUnlocked(item.id) ?? false) continue;
                if (IsRewardedItem(item.id) || IsHidden(item)) continue;
                n++;
            }
        return n;
    }

    /// Only in lootboxes.
    public bool IsHidden(CustomizationItem item)
    {
        if (hiddenCollection == null) return false;
        foreach (var h in hiddenCollection.items)
            if (h.id == item.id) return true;
        return false;
    }

    public int GetHiddenLockedCount()
    {
        var save = Game.current?.Save;
        int n = 0;
        if (hiddenCollection != null)
            foreach (var item in hiddenCollection.items)
                if (!(save?.IsCustomizationItemUnlocked(item.id) ?? false)) n++;
        return n;
    }

    public List<string> GetAllIds()
    {
        var ids = new List<string>();
        foreach (var c in collections)
            foreach (var item in c.items) ids.Add(item.id);
        return ids;
    }

    public void UnlockAll()
    {
        var save = Game.current?.Save;
        if (save == null) return;
        foreach (var id in GetAllIds()) save.UnlockCustomizationItem(id);
    }
}
