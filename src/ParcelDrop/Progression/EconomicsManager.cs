using ParcelDrop.Engine;

namespace ParcelDrop.Progression;

/// The scene's economy: the upgrade price curve.
public sealed class EconomicsManager : Component
{
    public UpgradesEconomics? upgrades;

    protected override void Awake() => upgrades ??= GetComponent<UpgradesEconomics>();
}
