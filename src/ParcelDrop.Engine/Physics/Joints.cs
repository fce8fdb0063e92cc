using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParcelDrop.Engine;

/// Joins this object's Rigidbody to another (or to the world). Joined bodies do not collide with
/// each other. A joint whose force exceeds breakForce breaks: OnJointBreak reaches the object's
/// components and the joint component is destroyed.
public abstract class Joint : Component
{
    public Rigidbody? connectedBody;
    /// Anchor in this object's local frame.
    public Vector3 anchor;
    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;

    internal Jitter2.Dynamics.Constraints.Joint? _joint;
    internal JBody? _a, _b;
    internal PhysicsWorld? _world;

    /// Force the joint carried in the last step (newtons).
    public Vector3 currentForce { get; internal set; }

    internal abstract Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor);
    internal abstract Vector3 LinearImpulse();

    protected internal override void OnEnable() => PhysicsWorld.Of(gameObject._runtime).AddJoint(this);
    protected internal override void OnDisable() => _world?.RemoveJoint(this);
}

public sealed class HingeJoint : Joint
{
    /// Rotation axis in this object's local frame.
    public Vector3 axis = Vector3.UnitX;
    public bool useLimits;
    public float minAngle = -90f, maxAngle = 90f;

    internal override Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor)
    {
        var worldAxis = Vector3.Normalize(transform.TransformDirection(axis));
        var limit = useLimits ? AngularLimit.FromDegree(minAngle, maxAngle) : AngularLimit.Full;
        return new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, worldAnchor.J(), worldAxis.J(), limit, JointDrive.None);
    }

    internal override Vector3 LinearImpulse() => ((Jitter2.Dynamics.Constraints.HingeJoint)_joint!).BallSocket.Impulse.N();

    /// Current hinge angle in degrees, measured from where the joint was made.
    public float angle
    {
        get
        {
            if (_a == null) return 0f;
            var rel = Quaternion.Inverse(_initialRelative) * RelativeRotation();
            var worldAxis = Vector3.Normalize(transform.TransformDirection(axis));
            float a = 2f * MathF.Atan2(Vector3.Dot(new Vector3(rel.X, rel.Y, rel.Z), Vector3.Transform(worldAxis, Quaternion.Inverse(_b?.Orientation.N() ?? Quaternion.Identity))), rel.W);
            return Mathf.DeltaAngle(0f, a * Mathf.Rad2Deg);
        }
    }

    internal Quaternion _initialRelative = Quaternion.Identity;
    internal Quaternion RelativeRotation() => Quaternion.Inverse(_b?.Orientation.N() ?? Quaternion.Identity) * _a!.Orientation.N();
}

public sealed class FixedJoint : Joint
{
    internal override Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor)
        => new WeldJoint(world, a, b, worldAnchor.J());

    internal override Vector3 LinearImpulse() => ((WeldJoint)_joint!).BallSocket.Impulse.N();
}
