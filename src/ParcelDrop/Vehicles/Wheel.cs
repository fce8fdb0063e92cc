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
        if (vehicleObject != null)
        {
            gameObject.layer = vehicleObject.layer;
            transform.SetParent(vehicleObject.transform.parent, true);
        }
        var rb = gameObject.AddComponent<Rigidbody>();
        rb.mass = 10f;
        if (body != null) rb.velocity = body.GetPointVelocity(transform.position);
        DestroyImmediate(this);
        return true;
    }
}

/// Brake lights: the lit lamps are shown while braking or at rest.
public sealed class StopLights : Component
{
    public GameObject? onActivated;
    public void SetEnabled(bool val) => onActivated?.SetActive(val);
}

/// Its local position becomes the vehicle body's centre of mass.
public sealed class MassCenterRaw : Component { }

/// One boost nozzle: flames and streaks while the boost burns.
public sealed class VehicleBoost : Component
{
    ParticleSystem[]? _particles;
    TrailRenderer[]? _trails;
    public bool isFiring { get; private set; }

    protected override void Start()
    {
        Collect();
        SetEnabled(false, force: true);
    }

    void Collect()
    {
        _particles ??= GetComponentsInChildren<ParticleSystem>(true);
        _trails ??= GetComponentsInChildren<TrailRenderer>(true);
    }

    public void SetEnabled(bool boostEnabled, bool force = false)
    {
        Collect();
        if (boostEnabled == isFiring && !force) return;
        isFiring = boostEnabled;
        foreach (var p in _particles!)
        {
            p.emissionEnabled = boostEnabled;
            if (boostEnabled) p.Restart();
        }
        foreach (var t in _trails!) t.emitting = boostEnabled;
    }
}
