using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParcelDrop.Engine;

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// A simulated body. Colliders on its object and on children without a body of their own form its shape.
/// Dynamic bodies write their pose to the transform after each step; kinematic ones follow their transform.
public sealed class Rigidbody : Component
{
    internal JBody? _body;
    internal PhysicsWorld? _world;
    internal long _syncedStamp = -1;
    internal Vector3 _com;             // centre of mass in the object's local frame (unscaled)
    internal bool _autoCom = true;
    internal readonly List<Collider> _colliders = new();
    internal Vector3 _lastGoodPosition;
    internal Quaternion _lastGoodRotation = Quaternion.Identity;
    internal Vector3 _preStepVelocity, _preStepAngular;

    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _useGravity = true;
    bool _isKinematic;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _collisionDetectionMode;
    /// Drawn between physics steps at an interpolated pose (the renderer reads it).
    public bool interpolate;
    /// Smooths contacts on the inner edges of triangle meshes, so long slides do not snag.
    public bool smoothMeshContacts;
    /// Props placed at rest start asleep: a level's worth of them settling at once costs
    /// steps for nothing. Whatever touches them wakes them. Set on a live body, it sleeps now.
    [SerializeField]
    public bool startAsleep
    {
        get => _startAsleep;
        set { _startAsleep = value; if (value && !_isKinematic) _body?.SetActivationState(false); }
    }
    bool _startAsleep;

    [SerializeField]
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Warning($"{this}: mass must be positive, not {value}"); return; }
            _mass = value;
            _world?.RefreshMass(this);
        }
    }

    /// Linear drag in 1/s: velocity falls by v·drag·dt per second of motion.
    [SerializeField]
    public float drag { get => _drag; set { _drag = Math.Max(0f, value); ApplyDamping(); } }
    [SerializeField]
    public float angularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0f, value); ApplyDamping(); } }

    [SerializeField]
    public bool useGravity { get => _useGravity; set { _useGravity = value; if (_body != null) _body.AffectedByGravity = value; } }

    [SerializeField]
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _world?.ApplyMotionType(this);
        }
    }

    [SerializeField]
    public RigidbodyConstraints constraints { get => _constraints; set { _constraints = value; ApplyConstraints(); } }

    [SerializeField]
    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set { _collisionDetectionMode = value; if (_body != null) _body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    public Vector3 velocity
    {
        get => _body?.Velocity.N() ?? Vector3.Zero;
        set { if (CanSetVelocity(value, "velocity")) _body!.Velocity = value.J(); }
    }

    public Vector3 angularVelocity
    {
        get => _body?.AngularVelocity.N() ?? Vector3.Zero;
        set { if (CanSetVelocity(value, "angular velocity")) _body!.AngularVelocity = value.J(); }
    }

    /// Refuses non-finite values (logged) and wakes a sleeping body that is set moving.
    bool CanSetVelocity(Vector3 value, string what)
    {
        if (!PhysicsConvert.IsFinite(value)) { Log.Warning($"{this}: refused {what} {value}"); return false; }
        if (_body == null || _isKinematic) return false;
        if (!_body.IsActive && value.LengthSquared() > 0) _body.SetActivationState(true);
        return true;
    }

    /// World position of the body's origin (its transform), as the physics has it.
    public Vector3 position => _body != null ? _body.Position.N() - Vector3.Transform(_com, rotation) : transform.position;
    public Quaternion rotation => _body?.Orientation.N() ?? transform.rotation;

    /// Centre of mass in the object's local frame.
    public Vector3 centerOfMass
    {
        get => _com;
        set
        {
            if (!PhysicsConvert.IsFinite(value)) return;
            _autoCom = false;
            _world?.SetCenterOfMass(this, value);
        }
    }

    public Vector3 worldCenterOfMass => _body?.Position.N() ?? transform.TransformPoint(_com);

    /// Goes back to the centre of mass computed from the colliders.
    public void ResetCenterOfMass()
    {
        _autoCom = true;
        _world?.RefreshShapes(this);
    }

    public bool IsSleeping() => _body != null && !_body.IsActive;
    public void Sleep() => _body?.SetActivationState(false);
    public void WakeUp() => _body?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force)) return;
        var b = _body!;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(force.J()); break;
            case ForceMode.Acceleration: b.AddForce((force * _mass).J()); break;
            case ForceMode.Impulse: b.Velocity += (force / _mass).J(); break;
            case ForceMode.VelocityChange: b.Velocity += force.J(); break;
        }
        b.SetActivationState(true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force) || !PhysicsConvert.IsFinite(position)) return;
        var b = _body!;
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange)
        {
            var impulse = mode == ForceMode.VelocityChange ? force * _mass : force;
            b.ApplyImpulse(impulse.J(), position.J());
        }
        else
        {
            var f = mode == ForceMode.Acceleration ? force * _mass : force;
            b.AddForce(f.J(), position.J());
        }
        b.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(torque)) return;
        var b = _body!;
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange)
        {
            // Angular impulse: Δω = I⁻¹·L.
            var dw = mode == ForceMode.VelocityChange ? torque : Jitter2.LinearMath.JVector.Transform(torque.J(), b.Data.InverseInertiaWorld).N();
            b.AngularVelocity += dw.J();
        }
        else b.Torque += torque.J();
        b.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// Velocity of the body at a world point.
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (_body == null) return Vector3.Zero;
        return _body.Velocity.N() + Vector3.Cross(_body.AngularVelocity.N(), worldPoint - _body.Position.N());
    }

    /// Moves a kinematic body over the next step (by velocity, so it pushes what it meets).
    public void MovePosition(Vector3 target) => transform.position = target;
    public void MoveRotation(Quaternion target) => transform.rotation = target;

    bool Accept(Vector3 v)
    {
        if (_body == null || _isKinematic) return false;
        if (PhysicsConvert.IsFinite(v)) return true;
        Log.Warning($"{this}: refused non-finite force or impulse {v}");
        return false;
    }

    internal void ApplyDamping()
    {
        if (_body == null) return;
        float h = Time.DefaultFixedDeltaTime;
        // Drag in 1/s becomes the fraction lost per step: v ← v / (1 + drag·h).
        float lin = _drag * h / (1f + _drag * h);
        float ang = _angularDrag * h / (1f + _angularDrag * h);
        _body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyConstraints()
    {
        if (_body == null) return;
        var m = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        _body.AllowedMotion = m;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(gameObject._runtime).AddBody(this);
    protected internal override void OnDisable() => _world?.RemoveBody(this);
}
