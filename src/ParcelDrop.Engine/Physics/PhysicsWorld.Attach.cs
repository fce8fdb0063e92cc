/*
 * Ties Rigidbody and Collider components to Jitter2 bodies and shapes, and keeps the ties right as
 * components are added, removed, edited or reparented. Attach gives a collider to the nearest live
 * body above it, or else to a static body of its own, and Detach undoes either. Whenever a moving
 * body's set of colliders changes, RefreshShapes rebuilds all its shapes around the centre of
 * mass. Register and Unregister keep the shape lookups in step with each collider's own shape
 * list.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParcelDrop.Engine;

public sealed partial class PhysicsWorld
{
    readonly List<Collider> _colliderScratch = new();

    internal void AddBody(Rigidbody rb)
    {
        if (rb._body != null) return;
        var t = rb.transform;
        var body = World.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.position.J();
        body.Orientation = t.rotation.J();
        body.AffectedByGravity = rb.useGravity;
        body.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
        // Must be set before ReattachBelow, because OwnerOf accepts only a Rigidbody that already
        // has a body.
        rb._body = body;
        rb._world = this;
        rb._com = Vector3.Zero;
        rb.ApplyDamping();
        rb.ApplyConstraints();
        _bodies.Add(rb);
        // Colliders below that had no nearer body now belong to this one.
        ReattachBelow(t);
        // Needed even when no collider was found below, since this also places the body and sets
        // its mass.
        RefreshShapes(rb);
        ApplyMotionType(rb);
        // Comes after ApplyMotionType, which ends by waking the body and would undo the sleep.
        if (rb.startAsleep && !rb.isKinematic) body.SetActivationState(false);
        rb._syncedStamp = t.changeStamp;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb._body;
        if (body == null) return;
        // Works on a copy, because rb._colliders is emptied before the colliders find their new
        // owners.
        _colliderScratch.Clear();
        _colliderScratch.AddRange(rb._colliders);
        // The whole body goes: its shapes are forgotten at once, not rebuilt one collider at a time.
        foreach (var c in _colliderScratch)
        {
            Unregister(c);
            c._owner = null;
        }
        ForgetArbitersOf(body);
        World.Remove(body);
        // With the body cleared, OwnerOf passes over this Rigidbody and climbs on to a parent when
        // the colliders are attached again below.
        rb._body = null;
        rb._colliders.Clear();
        _bodies.Remove(rb);
        // What it carried falls back to a parent body, or becomes static.
        foreach (var c in _colliderScratch) if (c._world == this && c.isActiveAndEnabled) Attach(c);
        _colliderScratch.Clear();
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null) return;
        if (rb.isKinematic)
        {
            // A switch to kinematic drops the speed left over from dynamic motion.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.MotionType = MotionType.Kinematic;
        }
        else
        {
            // It starts from where its transform is now, not where the physics last drove it.
            var t = rb.transform;
            b.Orientation = t.rotation.J();
            // The body's position is its centre of mass, not the transform's origin: a transform
            // at (0, 1, 0) with _com (0, 0.5, 0) and no rotation puts the body at (0, 1.5, 0).
            b.Position = (t.position + System.Numerics.Vector3.Transform(rb._com, t.rotation)).J();
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb._syncedStamp = t.changeStamp;
            b.MotionType = MotionType.Dynamic;
            // Has to follow the change of motion type, as RefreshMass does nothing for a body that
            // is not dynamic.
            RefreshMass(rb);
        }
        b.SetActivationState(true);
    }

    internal void RefreshMass(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        // Without shapes there is nothing to derive inertia from, so a simple diagonal is used:
        // mass 10 gives 1 on each axis.
        if (b.Shapes.Count > 0) b.SetMassInertia(rb.mass);
        else b.SetMassInertia(JSymmetricMatrix.Identity * (rb.mass * 0.1f), rb.mass);
    }

    internal void AddCollider(Collider c)
    {
        // Adding an attached collider twice is harmless; one that was detached passes through and
        // gets a new id.
        if (c._world == this && (c._owner != null || c._staticBody != null)) return;
        c._world = this;
        c._id = ++_nextColliderId;
        c._layerCache = c.gameObject.layer;
        if (c.isTrigger) _triggers.Add(c);
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        // c._world stays set, so a disabled collider still calls in when edited; RebuildCollider
        // and ColliderTriggerChanged turn it away because it is not active.
        Detach(c);
        _triggers.Remove(c);
        ForgetTriggerPairs(c);
    }

    internal void ColliderTriggerChanged(Collider c)
    {
        if (!c.isActiveAndEnabled) return;
        // Attaching anew matters for an owned collider because triggers do not count towards the
        // automatic centre of mass.
        Detach(c);
        _triggers.Remove(c);
        if (c.isTrigger) _triggers.Add(c);
        else ForgetTriggerPairs(c);
        Attach(c);
    }

    /// <summary>
    /// Material versions start at 0 and grow, so -1 cannot be taken for the version of the newly
    /// set material.
    /// </summary>
    internal void MaterialChanged(Collider c) => c._materialVersion = -1;

    internal void RebuildCollider(Collider c)
    {
        if (!c.isActiveAndEnabled || c._world != this) return;
        Detach(c);
        Attach(c);
    }

    static Rigidbody? OwnerOf(Collider c)
    {
        // The search starts at the collider's own object, so a body there wins over one on a
        // parent.
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb._body != null) return rb;
        }
        return null;
    }

    /// <summary>
    /// Expects a detached collider; callers run Detach first or have already cleared the old owner.
    /// </summary>
    void Attach(Collider c)
    {
        var owner = OwnerOf(c);
        if (owner != null && !c.CanBeDynamic)
        {
            Log.Warning($"{c}: a triangle mesh cannot move with {owner}; it stays static (mark it convex)");
            owner = null;
        }
        if (owner != null)
        {
            c._owner = owner;
            owner._colliders.Add(c);
            RefreshShapes(owner);
            return;
        }
        // Zero origin and identity rotation ask for shapes in the collider's own frame, as the
        // static body itself carries the world pose.
        var shapes = BuildShapes(c, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        var body = World.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = c.transform.position.J();
        body.Orientation = c.transform.rotation.J();
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
        // A collider whose shape is invalid still gets a body, so it counts as attached and a
        // later Detach works as usual.
        if (shapes.Count > 0) body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        // Static bodies never move on their own: left active, every shape of a big terrain mesh
        // would be refitted in the broad phase each step until the body fell asleep.
        body.SetActivationState(false);
        Register(c, shapes);
        c._staticBody = body;
        c._staticStamp = c.transform.changeStamp;
        _staticColliders.Add(c);
    }

    void Detach(Collider c)
    {
        if (c._owner != null)
        {
            var owner = c._owner;
            c._owner = null;
            // Its shapes must go from the lookups too, or they would keep the collider (and its scene) alive.
            Unregister(c);
            // Leaves the list before RefreshShapes runs, or the rebuild would create its shapes
            // again.
            owner._colliders.Remove(c);
            if (owner._body != null) RefreshShapes(owner);
        }
        else if (c._staticBody != null)
        {
            Unregister(c);
            ForgetArbitersOf(c._staticBody);
            World.Remove(c._staticBody);
            c._staticBody = null;
            _staticColliders.Remove(c);
        }
    }

    /// Rebuilds every shape of a body from its colliders' current poses, re-centring on the centre of mass.
    internal void RefreshShapes(Rigidbody rb)
    {
        var body = rb._body;
        if (body == null) return;
        // Runs while each collider still lists its old shapes, since those are the keys Unregister
        // removes.
        foreach (var c in rb._colliders) Unregister(c);
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var inv = Quaternion.Inverse(rb.transform.rotation);
        var origin = rb.transform.position;
        // Needs two passes: the shapes are first built unshifted to measure the centre, then built
        // again below around it. Masses 1 at x = 0 and 3 at x = 4 give a centre at x = 3.
        if (rb._autoCom)
        {
            // Mass-weighted centre of the solid shapes, in the body's local frame.
            var sum = Vector3.Zero;
            float total = 0;
            foreach (var c in rb._colliders)
            {
                if (c.isTrigger) continue;
                foreach (var s in BuildShapes(c, Vector3.Zero, inv, origin))
                {
                    s.CalculateMassInertia(out _, out var com, out var m);
                    sum += com.N() * m;
                    total += m;
                }
            }
            // A body with only triggers, or with no shapes, keeps its centre at the transform's
            // origin.
            rb._com = total > 0 ? sum / total : Vector3.Zero;
        }
        var all = new List<RigidBodyShape>();
        foreach (var c in rb._colliders)
        {
            var shapes = BuildShapes(c, rb._com, inv, origin);
            Register(c, shapes);
            all.AddRange(shapes);
        }
        var pose = rb.transform;
        if (all.Count > 0) body.AddShapes(all, MassInertiaUpdateMode.Preserve);
        // Balances the -com shift in the shapes: a point p sits at p - com in the body, and the
        // body sits at the rotated com from the transform, so p lands where the transform puts it.
        body.Position = (pose.position + Vector3.Transform(rb._com, pose.rotation)).J();
        RefreshMass(rb);
        rb._syncedStamp = pose.changeStamp;
    }

    internal void SetCenterOfMass(Rigidbody rb, Vector3 com)
    {
        // The value lasts only while rb._autoCom is false; otherwise RefreshShapes replaces it
        // with the computed centre.
        rb._com = com;
        RefreshShapes(rb);
    }

    /// Shapes of a collider placed in a body frame given by (inverse rotation, origin), shifted by -com.
    /// With origin zero and identity rotation they sit in the collider's own frame (static bodies).
    List<RigidBodyShape> BuildShapes(Collider c, Vector3 com, Quaternion invBodyRot, Vector3 bodyOrigin)
    {
        var result = new List<RigidBodyShape>(1);
        var t = c.transform;
        var scale = t.lossyScale;
        var local = c.CreateLocalShapes(scale, out var problem);
        if (local == null)
        {
            Log.Warning($"{c}: no collision shape ({problem})");
            return result;
        }
        // The owner test matters: an owned collider whose body stands unrotated at the world
        // origin passes the same arguments but still needs its pose relative to that body.
        bool own = c._owner == null && bodyOrigin == Vector3.Zero && invBodyRot == Quaternion.Identity;
        var relRot = own ? Quaternion.Identity : Quaternion.Normalize(invBodyRot * t.rotation);
        var relPos = own ? Vector3.Zero : Vector3.Transform(t.position - bodyOrigin, invBodyRot);
        // The centre is scaled and turned with the collider before it is added: scale 2, centre
        // (0, 0.5, 0) and relPos (1, 0, 0) give (1, 1, 0) when nothing is rotated and com is zero.
        var offset = relPos + Vector3.Transform(c.center * scale, relRot) - com;
        // Uses the absolute W because q and -q are the same rotation; a pose this close to none
        // needs no wrapper.
        bool identity = offset.LengthSquared() < 1e-12f && MathF.Abs(relRot.W) > 0.999999f;
        foreach (var s in local)
        {
            // Triangle meshes only ever sit on their own static body, in their own frame.
            if (identity || s is TriangleShape) result.Add(s);
            else result.Add(new TransformedShape(s, offset.J(), PhysicsConvert.JMatrixFrom(relRot)));
        }
        return result;
    }

    void Register(Collider c, List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes)
        {
            _shapeOwner[s] = c;
            _byShapeId[s.ShapeId] = c;
            c._shapes.Add(s);
        }
    }

    void Unregister(Collider c)
    {
        // The collider's own list says which lookup entries to remove, so it is cleared only
        // afterwards.
        foreach (var s in c._shapes)
        {
            _shapeOwner.Remove(s);
            _byShapeId.Remove(s.ShapeId);
        }
        c._shapes.Clear();
    }

    void ReattachBelow(Transform t)
    {
        _colliderScratch.Clear();
        t.gameObject.GetComponentsInChildren(_colliderScratch);
        foreach (var c in _colliderScratch.ToArray())
        {
            // Colliders that were never added here or are inactive are left alone; AddCollider
            // attaches them when they are enabled.
            if (c._world != this || !c.isActiveAndEnabled) continue;
            Detach(c);
            Attach(c);
        }
        _colliderScratch.Clear();
    }

    void OnParentChanged(Transform t)
    {
        // A moved subtree may now belong to another body (or none).
        var rb = t.gameObject.GetComponent<Rigidbody>();
        // A subtree root with its own body keeps its colliders, but its shapes are rebuilt because
        // lossyScale can change with the parent.
        if (rb != null && rb._body != null) { RefreshShapes(rb); return; }
        ReattachBelow(t);
    }
}
