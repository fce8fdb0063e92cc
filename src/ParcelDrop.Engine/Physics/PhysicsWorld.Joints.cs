/*
 * Turns queued joints into solver joints and takes them out again, on request or when their load
 * passes breakForce. AddJoint only queues; FixedStep calls CreatePendingJoints before the world
 * step, which moves ready joints into _joints, and CheckJoints after it. Both ways out go through
 * RemoveJoint, which reverses the JoinBodies call made at creation.
 */
namespace ParcelDrop.Engine;

public sealed partial class PhysicsWorld
{
    readonly List<Joint> _joints = new();
    readonly List<Joint> _pendingJoints = new();
    readonly List<Joint> _brokenScratch = new();

    internal void AddJoint(Joint j)
    {
        j._world = this;
        if (!_pendingJoints.Contains(j)) _pendingJoints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        _pendingJoints.Remove(j);
        if (j._joint == null) return;
        j._joint.Remove();
        if (j._a != null && j._b != null) JoinBodies(j._a, j._b, false);
        j._joint = null;
        j._a = j._b = null;
        _joints.Remove(j);
    }

    /// Joints are made at the first step after both bodies exist, so authoring order does not matter.
    void CreatePendingJoints()
    {
        // Backwards, so RemoveAt(i) does not shift entries still to be visited.
        for (int i = _pendingJoints.Count - 1; i >= 0; i--)
        {
            var j = _pendingJoints[i];
            if (!j.isActiveAndEnabled) { _pendingJoints.RemoveAt(i); continue; }
            var own = j.GetComponent<Rigidbody>();
            if (own?._body == null) continue;
            if (j.connectedBody != null && j.connectedBody._body == null) continue;
            var a = own._body;
            // With no connected body the joint holds to the world's null body; _b stays null, so
            // JoinBodies is skipped here and on removal.
            var b = j.connectedBody?._body ?? World.NullBody;
            j._a = a;
            j._b = j.connectedBody?._body;
            j._joint = j.Create(World, a, b, j.transform.TransformPoint(j.anchor));
            if (j._b != null) JoinBodies(a, j._b, true);
            if (j is HingeJoint h) h._initialRelative = h.RelativeRotation();
            _joints.Add(j);
            _pendingJoints.RemoveAt(i);
        }
    }

    void CheckJoints(float dt)
    {
        if (_joints.Count == 0) return;
        _brokenScratch.Clear();
        // For example, an impulse of 1 with dt 0.02 and 4 substeps is 1 / 0.005 = 200 of force.
        float sub = dt / SubSteps;
        foreach (var j in _joints)
        {
            // The solver reports the impulse of its last substep; a force is that over the substep.
            var force = j.LinearImpulse() / sub;
            j.currentForce = force;
            if (force.Length() > j.breakForce) _brokenScratch.Add(j);
        }
        // A second pass, because RemoveJoint changes _joints, which the loop above is walking.
        foreach (var j in _brokenScratch)
        {
            float f = j.currentForce.Length();
            RemoveJoint(j);
            // Walks a copy, so a callback may add or remove components.
            foreach (var c in j.gameObject._components.ToArray())
                if (c._live)
                    try { c.OnJointBreak(f); } catch (Exception e) { Runtime.Report(e, c); }
            EngineObject.Destroy(j);
        }
    }
}
