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
    /// Spins the wheel's visible parts; made at start over the tyre and hub when the model has none.
    public World.Rolling? rolling;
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
    }

    bool _thresholdDrawn;

    /// Each wheel breaks between once and twice the authored speed. Drawn at its first hit, in the
    /// run, rather than when the model is built: a model is rebuilt before the run as upgrades are
    /// bought, and a replay must meet the same wheels.
    public float DrawThreshold()
    {
        if (_thresholdDrawn) return destroyThreshold;
        _thresholdDrawn = true;
        return destroyThreshold += Rng.Range(0f, 1f) * destroyThreshold;
    }

    // Made with the model, before the run, so the first frame of the run builds nothing.
    protected override void Awake() => rolling ??= GetComponentInChildren<World.Rolling>() ?? MakeSpinner();

    /// Moves the wheel's drawn parts under one spinning node about the axle (the wheel's x axis);
    /// the collider and the tyre mark stay where they are.
    World.Rolling? MakeSpinner()
    {
        var spin = new GameObject("Spin");
        spin.layer = gameObject.layer;
        spin.transform.SetParent(transform, false);
        int moved = 0;
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i);
            if (child == spin.transform || child.gameObject.GetComponent<MeshRenderer>() == null || child.gameObject.GetComponentInChildren<TrailRenderer>() != null) continue;
            child.SetParent(spin.transform, false);
            moved++;
        }
        if (moved == 0)
        {
            Destroy(spin);
            return null;
        }
        return spin.AddComponent<World.Rolling>();
    }

    protected override void Update()
    {
        if (rolling != null && body != null) rolling.RotationSpeed = body.velocity.Length() * rotationToSpeedFactor;
    }

    /// Tyre marks where the ground takes them, never on the ramp.
    protected override void FixedUpdate()
    {
        if (trail == null || Flow.Game.current?.level == null) return;
        bool hit = trailMask != 0 && Physics.SphereCast(transform.position, trail.startWidth, -transform.up, out _, clutchDistance, trailMask, QueryTriggerInteraction.Ignore);
        trail.emitting = hit && vehicle != null && vehicle.state != Vehicle.State.Starting;
        var surface = Flow.Game.current.level.surfaceEffects;
        if (trail.emitting && surface != null) trail.startColor = trail.endColor = surface.wheelTrailColor;
    }

    /// Whether the ground is within clutchDistance below the wheel.
    public bool IsClutch()
        => Physics.Raycast(transform.position, -transform.up, out _, clutchDistance, clutchMask, QueryTriggerInteraction.Ignore);

    /// True when this contact broke the wheel off: it becomes a loose object with its own body.
    public bool HandleCollision(Collision other)
    {
        if (!detachable || col == null || other.contactCount == 0) return false;
        if (other.GetContact(0).thisCollider != col) return false;
        if (other.relativeVelocity.Length() < DrawThreshold()) return false;
        var vehicleObject = vehicle != null ? vehicle.gameObject : body?.gameObject;
        if (vehicleObject != null) gameObject.layer = vehicleObject.layer;
        Vehicle.DetachPiece(gameObject, body, 10f);
        // The tyre's own bounce as it tears off.
        Flow.Game.current?.sound?.PlayFamily("hit_tyre", 1f, 1f, transform.position, 0f);
        // Nobody steers its tyre mark any more: a loose wheel would draw in the air.
        if (trail != null) trail.emitting = false;
        DestroyImmediate(this);
        return true;
    }
}
