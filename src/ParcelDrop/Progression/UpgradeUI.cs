namespace ParcelDrop.Progression;

/// The three upgrades. Stored levels start at 1.
public static class UpgradeUI
{
    public enum UpgradeType { Engine = 0, Boost = 1, Money = 2 }
}
