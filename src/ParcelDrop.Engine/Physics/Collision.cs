using System.Numerics;

namespace ParcelDrop.Engine;

/// One contact of a collision, seen from the receiving collider.
public struct ContactPoint
{
    public Vector3 point;
    /// Points from the other collider towards this one (a ball on the ground gets +Y).
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    public float separation;
}

/// What one collider pair did in one physics step, as delivered to one side of it. The record is
/// reused: copy what you need to keep beyond the callback.
public sealed class Collision
{
    internal readonly ContactPoint[] _contacts = new ContactPoint[8];
    internal int _contactCount;

    /// Drops every reference, so a pooled record keeps no collider (or its scene) alive.
    internal void Release()
    {
        Array.Clear(_contacts);
        _contactCount = 0;
        collider = null!;
        rigidbody = null;
    }

    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody { get; internal set; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// The other side's velocity minus this side's, at the first contact.
    public Vector3 relativeVelocity { get; internal set; }
    /// Total impulse of the step, along the normals, pushing this side away.
    public Vector3 impulse { get; internal set; }
    public int contactCount => _contactCount;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    public ReadOnlySpan<ContactPoint> contacts => _contacts.AsSpan(0, _contactCount);
}

/// A hit of a ray or sphere cast.
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider.transform;
}
