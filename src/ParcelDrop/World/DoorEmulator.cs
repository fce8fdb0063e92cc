/*
 * Hangs a door on its vehicle through two listeners added in Start. The state listener enables the
 * component, which lets the inherited FixedUpdate swing the hinge. The collision listener relays
 * each contact to the child ColliderEvents, then counts hits on the door's own colliders until
 * HandleCollision turns the door into a free body. The vehicle field links all of this: once it is
 * null, hits are ignored and Unhook does nothing.
 */
using ParcelDrop.Engine;
using ParcelDrop.Vehicles;

namespace ParcelDrop.World;

/// A vehicle door on an emulated hinge: still on the ramp, swinging from the launch on, and torn
/// off by enough hits on its colliders while the vehicle rolls.
public sealed class DoorEmulator : HingeEmulator
{
    [NotSerialized] public Collider[] childrenColliders = Array.Empty<Collider>();
    [NotSerialized] public Vehicle? vehicle;
    public bool detachable;
    public int detachCollisionsRequired;
    public int detachCollisionsCount;
    ColliderEvent[] _events = Array.Empty<ColliderEvent>();

    protected override void Start()
    {
        childrenColliders = GetComponentsInChildren<Collider>(true);
        _events = GetComponentsInChildren<ColliderEvent>(true);
        vehicle = GetComponentInParent<Vehicle>();
        if (vehicle == null)
        {
            Destroy(this);
            return;
        }
        vehicle.OnCollision.AddListener(OnVehicleCollider);
        vehicle.onStateChanged.AddListener(HandleStateChange);
        // Still on the ramp; the hinge runs from the launch on.
        enabled = false;
    }

    public void HandleStateChange(Vehicle.State state)
    {
        if (state == Vehicle.State.Flying) enabled = true;
    }

    public void OnVehicleCollider(Collision collision)
    {
        if (collision.contactCount == 0) return;
        DoorControllerPhysics.RelayToColliderEvents(_events, collision);
        // Only the first contact decides whether the door was hit; a door collider that appears
        // only in a later contact does not count.
        var own = collision.GetContact(0).thisCollider;
        for (int i = 0; i < childrenColliders.Length; i++)
            if (childrenColliders[i] == own) HandleCollision();
    }

    public void HandleCollision()
    {
        if (!detachable || vehicle == null || vehicle.state != Vehicle.State.Rolling) return;
        // Hits outside Rolling never get here. With detachCollisionsRequired at 3, two hits return
        // below and the third detaches; at 0 or 1 the first does.
        detachCollisionsCount++;
        if (detachCollisionsCount < detachCollisionsRequired) return;
        var from = vehicle.body;
        var rb = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = false;
        rb.useGravity = true;
        rb.interpolate = true;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        if (mass > 0f) rb.mass = mass;
        if (from != null)
        {
            rb.velocity = from.velocity;
            rb.drag = from.drag;
            rb.angularDrag = from.angularDrag;
        }
        transform.SetParent(vehicle.transform.parent, true);
        vehicle.piecesLost++;
        // Must run before vehicle is cleared, since Unhook reaches the listeners through that
        // field.
        Unhook();
        vehicle = null;
        Destroy(this);
    }

    void Unhook()
    {
        vehicle?.OnCollision.RemoveListener(OnVehicleCollider);
        vehicle?.onStateChanged.RemoveListener(HandleStateChange);
    }

    protected override void OnDestroy() => Unhook();
}
