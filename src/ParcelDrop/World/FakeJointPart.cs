using ParcelDrop.Engine;
using ParcelDrop.Vehicles;

namespace ParcelDrop.World;

/// A loosely hanging part that jiggles about its local yaw when the vehicle is hit, rests at its
/// limits, and may break off on a lucky hit of its own collider.
public sealed class FakeJointPart : Component
{
    public float minAngle, maxAngle;
    /// Impulse below which hits are ignored.
    public float minThreshold;
    public float angleFactor;
    /// Chance per hit contact to break off.
    public float destroyProbability;
    public bool detachable;
    /// Degrees per second.
    public float angleSpeed;
    public float lastDirection = 1f;
    [NotSerialized] public Collider? col;
    Vehicle? _vehicle;
    // Its own draws: how a mirror rattles must not move the run's random stream (thrown boxes,
    // breaking parts), or a replay meets other boxes than the run did.
    readonly Random _random = new(0x51ee);
    float Draw() => (float)_random.NextDouble();

    protected override void Start()
    {
        _vehicle = GetComponentInParent<Vehicle>();
        _vehicle?.OnCollision.AddListener(HandleParentCollision);
        col = GetComponent<Collider>();
    }

    // In fixed steps, like the collider it carries.
    protected override void FixedUpdate()
    {
        var e = transform.localEulerAngles;
        float y = e.Y;
        while (y > 180f) y -= 360f;
        float d = y + angleSpeed * Time.deltaTime;
        if (d > maxAngle) { HandleMinMaxAngle(); d = maxAngle; }
        if (d < minAngle) { HandleMinMaxAngle(); d = minAngle; }
        transform.localEulerAngles = new System.Numerics.Vector3(e.X, d, e.Z);
    }

    /// At a limit: now and then a rebound with part of the speed, else it rests there.
    public void HandleMinMaxAngle()
    {
        if (Draw() < 0.1f) angleSpeed = -(angleSpeed * Draw());
        else angleSpeed = 0f;
    }

    public void HandleParentCollision(Collision other)
    {
        if (!Jiggle(other.impulse.Length())) return;
        var contacts = other.contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            if (contacts[i].thisCollider != col || col == null || !detachable) continue;
            if (destroyProbability < Draw()) continue;
            transform.SetParent(_vehicle != null ? _vehicle.transform.parent : null, true);
            gameObject.AddComponent<Rigidbody>();
            if (_vehicle != null) _vehicle.piecesLost++;
            _vehicle?.OnCollision.RemoveListener(HandleParentCollision);
            _vehicle = null;
            Destroy(this);
            return;
        }
    }

    /// A vehicle hit of impulse magnitude m sets the part swinging; false when too soft to count.
    public bool Jiggle(float m)
    {
        float excess = m - minThreshold;
        if (excess <= 0f) return false;
        float draw1 = Draw();
        float draw2 = Draw();
        angleSpeed += excess * (angleFactor * draw1) * (draw2 > 0.5f ? 1f : -1f);
        lastDirection = -lastDirection;
        return true;
    }

    protected override void OnDestroy() => _vehicle?.OnCollision.RemoveListener(HandleParentCollision);
}
