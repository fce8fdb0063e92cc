using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Relays every contact of its object to whoever listens (doors, traffic lines, movers).
public sealed class ColliderEvent : Component
{
    public readonly Helper.CollisionEvent onCollisionEnter = new();

    protected override void OnCollisionEnter(Collision collision) => onCollisionEnter.Invoke(collision);
}
