using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// Wings that only prestige players get.
public sealed class VehicleWings : Component
{
    protected override void Awake() => gameObject.SetActive(Flow.Game.current?.Save.IsPrestigeMode() ?? false);

    // Not on the Halloween vehicle look.
    protected override void Start()
    {
        if (Flow.Game.current?.timedEvents?.halloween?.IsActive() ?? false) gameObject.SetActive(false);
    }
}
