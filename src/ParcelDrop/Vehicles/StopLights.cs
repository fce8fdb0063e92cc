using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// Brake lights: the lit lamps are shown while braking or at rest.
public sealed class StopLights : Component
{
    public GameObject? onActivated;
    public void SetEnabled(bool val) => onActivated?.SetActive(val);
}
