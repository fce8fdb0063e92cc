using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// A wheel of a vehicle model: senses the ground under it for the gas and breaks off on hard hits.
public sealed class Wheel : Component
{
    public float clutchDistance = 0.6f;
    public int clutchMask = ~0;
    public int trailMask;
    public TrailRenderer? trail;
    public float rotationToSpeedFactor = 1f;
    public bool detachable = true;
    public float destroyThreshold = 25f;

    public Rigidbody? body { get; private set; }
    public Collider? col { get; private set; }
    public Vehicle? vehicle { get; private set; }

    protected override void Start()
    {
        body = GetComponentInParent<Rigidbody>();
        vehicle = GetComponentInParent<Vehicle>();
        col = GetComponentInChildren<Collider>();
        // Each wheel breaks between once and twice the authored speed.
        destroyThreshold += Rng.Range(0f, 1f) * destroyThreshold;
    }

    /// Tyre marks where the ground takes them, never on the ramp.
    protected override void FixedUpdate()
    {
        if (trail == null || Flow.Game.current?.level == null) return;
        bool hit = trailMask != 0 && Physics.SphereCast(transform.position, trail.startWidth, -transform.up, out _, clutchDistance, trailMask, QueryTriggerInteraction.Ignore);
        trail.emitting = hit && vehicle != null && vehicle.state != Vehicle.State.Starting;
    }

    /// Whether the ground is within clutchDistance below the wheel.
    public bool IsClutch()
        => Physics.Raycast(transform.position, -transform.up, out _, clutchDistance, clutchMask, QueryTriggerInteraction.Ignore);

    /// True when this contact broke the wheel off: it becomes a loose object with its own body.
    public bool HandleCollision(Collision other)
    {
        if (!detachable || col == null || other.contactCount == 0) return false;
        if (other.GetContact(0).thisCollider != col) return false;
        if (other.relativeVelocity.Length() < destroyThreshold) return false;
        var vehicleObject = vehicle != null ? vehicle.gameObject : body?.gameObject;
        if (vehicleObject != null) gameObject.layer = vehicleObject.layer;
        Vehicle.DetachPiece(gameObject, body, 10f);
        // Nobody steers its tyre mark any more: a loose wheel would draw in the air.
        if (trail != null) trail.emitting = false;
        DestroyImmediate(this);
        return true;
    }
}
