using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.World;

/// Tells its listeners once when the vehicle drives into it, then goes.
public sealed class TriggerEvent : Component
{
    public readonly EventList OnTriggerEnterPlayer = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var vehicle = Game.current?.vehicle;
        if (vehicle == null || other.attachedRigidbody == null || other.attachedRigidbody != vehicle.body) return;
        OnTriggerEnterPlayer.Invoke();
        Destroy(gameObject);
    }
}
