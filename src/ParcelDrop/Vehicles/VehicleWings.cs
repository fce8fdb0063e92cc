using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// Wings that only prestige players get.
public sealed class VehicleWings : Component
{
    protected override void Awake() => gameObject.SetActive(Flow.Game.current?.Save.IsPrestigeMode() ?? false);
}
