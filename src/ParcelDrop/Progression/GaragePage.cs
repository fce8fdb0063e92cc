using ParcelDrop.Engine;

namespace ParcelDrop.Progression;

/// One page of the garage's pager: its slots take the vehicles of its collections in order.
public sealed class GaragePage : Component
{
    public Transform? itemsContainer;
    public List<CustomizationCollection> collections = new();
    [NotSerialized] public GarageItemUI[] items = Array.Empty<GarageItemUI>();
    [NotSerialized] public bool isSetUp;

    /// Binds one slot per child of the container to the page's vehicles; leftover slots hide.
    public void SetUp(GarageScreen screen)
    {
        if (isSetUp || itemsContainer == null) return;
        isSetUp = true;
        var slots = new List<GarageItemUI>();
        for (int i = 0; i < itemsContainer.childCount; i++)
            if (itemsContainer.GetChild(i).gameObject.GetComponent<GarageItemUI>() is { } slot) slots.Add(slot);
        items = slots.ToArray();
        int k = 0;
        foreach (var c in collections)
            foreach (var item in c.items)
                if (k < items.Length) items[k++].SetData(screen, item);
        for (; k < items.Length; k++) items[k].SetData(screen, null);
    }

    public bool Contains(CustomizationItem? item)
    {
        if (item == null) return false;
        foreach (var c in collections)
            foreach (var i in c.items)
                if (i.id == item.id) return true;
        return false;
    }

    /// A slot holds a vehicle that is neither unlocked nor rewarded.
    public bool HasLocked()
    {
        foreach (var s in items)
            if (s.data != null && !s.isUnlocked && !(s.screen?.IsRewarded(s.data) ?? false)) return true;
        return false;
    }
}
