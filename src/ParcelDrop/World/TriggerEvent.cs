using ParcelDrop.Engine;
using ParcelDrop.Vehicles;

namespace ParcelDrop.World;

/// Tells its listeners once when the vehicle drives into it, then goes.
public sealed class TriggerEvent : Component
{
    public readonly EventList OnTriggerEnterPlayer = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Vehicle.IsGameVehicleBody(other.attachedRigidbody)) return;
        OnTriggerEnterPlayer.Invoke();
        Destroy(gameObject);
    }
}
