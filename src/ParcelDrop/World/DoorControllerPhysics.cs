using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Vehicles;

namespace ParcelDrop.World;

/// A door on the vehicle that swings with gravity once a hard hit has freed it, slams shut on
/// harder hits and breaks off after enough hits while the vehicle rolls. The vehicle's contacts on
/// the door's collider reach it through the door's ColliderEvent; its first child is the piece
/// that breaks off.
public sealed class DoorControllerPhysics : Component
{
    public enum Side { Front = 0, Back = 1, Right = 2, Left = 3 }

    /// Yaw limits, compared with the yaw as reported between 0 and 360.
    public struct ClampRotation
    {
        public float Min, Max;
    }

    public Side SideToOpen;
    /// Degrees of yaw per physics step per unit of pull, when the pull is above 0.
    public float RotationMod;
    /// The same when the pull is 0 or below.
    public float RotationModMinus;
    public ClampRotation Clamp;
    public float BaseLocalRotation;
    /// Vehicle impulse above which the door comes loose.
    public float OpenMagnitude;
    /// Seconds a slammed door stays shut.
    public float LockDoorTimer;
    public bool CanBeOpened;
    float _lockClosedTimer;
    public float ClosedRotationState;
    public bool CanBeDestroyed;
    public int DestroyOnCollisionNumber;
    int _currentCollisionCount;
    /// Local Euler angles as read at the last physics step.
    public Vector3 LocalRotation;
    /// Played when an open door bangs shut.
    public string slamSfx = "";
    Vehicle? _vehicle;
    ColliderEvent? _ownEvent;
    ColliderEvent[] _events = Array.Empty<ColliderEvent>();
    Tween? _slam;
    bool _gone;

    public float lockClosedTimer => _lockClosedTimer;
    public int currentCollisionCount => _currentCollisionCount;

    protected override void Awake()
    {
        _lockClosedTimer = LockDoorTimer;
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, BaseLocalRotation, e.Z);
        _vehicle = GetComponentInParent<Vehicle>();
        if (_vehicle == null) return;
        _vehicle.OnCollision.AddListener(OnVehicleCollider);
        _events = GetComponentsInChildren<ColliderEvent>(true);
        _ownEvent = _events.Length > 0 ? _events[0] : null;
        _ownEvent?.onCollisionEnter.AddListener(OnObjectCollide);
    }

    protected override void FixedUpdate()
    {
        LocalRotation = transform.localEulerAngles;
        if (_lockClosedTimer < LockDoorTimer)
        {
            _lockClosedTimer += Time.fixedDeltaTime;
            return;
        }
        if (!CanBeOpened) return;
        float pull = GetTotalVec();
        var e = LocalRotation;
        float yaw = Math.Clamp(e.Y + pull * (pull > 0f ? RotationMod : RotationModMinus), Clamp.Min, Clamp.Max);
        transform.localEulerAngles = new Vector3(e.X, yaw, e.Z);
    }

    public float GetTotalVec() => GetSideGravityMod(GetSideFromEnum(SideToOpen));

    /// The parent's axis the door swings towards; the zero vector for an unknown side.
    public Vector3 GetSideFromEnum(Side side)
    {
        var p = transform.parent;
        if (p == null) return Vector3.Zero;
        return side switch
        {
            Side.Front => p.forward,
            Side.Back => -p.forward,
            Side.Right => p.right,
            Side.Left => -p.right,
            _ => Vector3.Zero,
        };
    }

    /// Pull of gravity on a side: −1 facing straight down, about 0.02 horizontal, 0.9 straight up.
    public float GetSideGravityMod(Vector3 side)
        => Math.Clamp((Vector3.Distance(SafeNormalize(Physics.gravity), SafeNormalize(side)) - 1.4f) * 1.5f, -1f, 1f);

    // The zero vector stays zero rather than becoming NaN.
    static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public void OnVehicleCollider(Collision collision)
    {
        float m = collision.impulse.Length();
        if (collision.contactCount > 0) RelayToColliderEvents(_events, collision);
        HandleVehicleImpulse(m);
    }

    /// A vehicle collision of impulse magnitude m: a hard one frees the door, a harder one slams it.
    public void HandleVehicleImpulse(float m)
    {
        if (_gone) return;
        if (m > OpenMagnitude) CanBeOpened = true;
        if (m > 1.5f * OpenMagnitude) Slam();
    }

    /// Hands the vehicle's contact on to each of the door's ColliderEvents whose object owns the
    /// first contact's own collider.
    internal static void RelayToColliderEvents(ColliderEvent[] events, Collision collision)
    {
        var own = collision.GetContact(0).thisCollider;
        if (own == null) return;
        foreach (var ev in events)
            if (ev && ev.gameObject == own.gameObject) ev.onCollisionEnter.Invoke(collision);
    }

    public void OnObjectCollide(Collision collision) => HandleDoorHit();

    /// A hit on the door's own collider.
    public void HandleDoorHit()
    {
        if (_gone) return;
        if (CanBeDestroyed && _vehicle != null && _vehicle.state == Vehicle.State.Rolling)
        {
            _currentCollisionCount++;
            if (_currentCollisionCount >= DestroyOnCollisionNumber && transform.childCount > 0)
            {
                BreakOff();
                return;
            }
        }
        LockClosed();
    }

    public void LockClosed()
    {
        _lockClosedTimer = 0f;
        Slam();
    }

    void Slam()
    {
        _slam?.Kill();
        // Only a door that stood open makes a bang; one already shut is just pushed again.
        if (MathF.Abs(Mathf.DeltaAngle(transform.localEulerAngles.Y, ClosedRotationState)) > 10f)
            Flow.Game.current?.sound?.PlayEffectAt(slamSfx, transform.position);
        _slam = transform.TweenLocalRotation(new Vector3(0f, ClosedRotationState, 0f), 1f);
    }

    void BreakOff()
    {
        _gone = true;
        _slam?.Kill();
        var piece = transform.GetChild(0);
        var vehicleBody = _vehicle!.body;
        piece.SetParent(null, true);
        var rb = piece.gameObject.GetComponent<Rigidbody>() ?? piece.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = false;
        rb.useGravity = true;
        rb.interpolate = true;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        if (vehicleBody != null) rb.velocity = vehicleBody.velocity;
        _vehicle.piecesLost++;
        Unhook();
        Destroy(this);
    }

    void Unhook()
    {
        _vehicle?.OnCollision.RemoveListener(OnVehicleCollider);
        _ownEvent?.onCollisionEnter.RemoveListener(OnObjectCollide);
    }

    protected override void OnDestroy()
    {
        Unhook();
        _slam?.Kill();
    }
}
