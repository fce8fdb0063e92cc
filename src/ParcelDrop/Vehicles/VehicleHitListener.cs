using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// What parts and collider switches share: which colliders are theirs, and the vehicle's hits.
public abstract class VehicleHitListener : Component
{
    [NotSerialized] public Collider? col;
    [NotSerialized] public Collider[] childrenCol = Array.Empty<Collider>();
    [NotSerialized] public Vehicle? vehicle;

    protected override void Start()
    {
        col = GetComponent<Collider>();
        if (col == null) childrenCol = GetComponentsInChildren<Collider>();
        vehicle = GetComponentInParent<Vehicle>();
        if (vehicle == null) return;
        vehicle.OnCollision.AddListener(HandleVehicleCollision);
        if (col != null)
        {
            // Not solid on the ramp; it joins in once the vehicle flies.
            col.enabled = false;
            vehicle.onStateChanged.AddListener(HandleState);
        }
    }

    void HandleState(Vehicle.State s)
    {
        if (s == Vehicle.State.Flying && col != null) col.enabled = true;
    }

    protected bool IsMine(Collider? c) => c != null && (c == col || Array.IndexOf(childrenCol, c) >= 0);

    public void HandleVehicleCollision(Collision collision)
    {
        // Loose things with bodies of their own (people, traffic) do not wreck the van's panels.
        if (vehicle == null || vehicle.state == Vehicle.State.Starting || collision.rigidbody != null) return;
        foreach (var contact in collision.contacts)
        {
            if (!IsMine(contact.thisCollider)) continue;
            if (OnHit()) return;
        }
    }

    /// One matching contact; true when this listener is done with the collision.
    protected abstract bool OnHit();

    protected void Unhook()
    {
        vehicle?.OnCollision.RemoveListener(HandleVehicleCollision);
        vehicle?.onStateChanged.RemoveListener(HandleState);
    }

    protected override void OnDestroy() => Unhook();

    /// Leaves the vehicle as a loose piece with a body of its own.
    protected void BreakOff()
    {
        Unhook();
        if (col != null) col.enabled = true;
        Vehicle.DetachPiece(gameObject, vehicle?.body);
        Destroy(this);
    }
}
