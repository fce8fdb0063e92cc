using System.Diagnostics;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ParcelDrop.Engine;

public sealed partial class PhysicsWorld
{
    /// One physics step, after components' FixedUpdate: push moved transforms in, step, pull poses
    /// out, then report triggers, contacts and broken joints.
    void IRuntimeSystem.FixedStep()
    {
        float dt = _rt.Clock.fixedDeltaTime;
        long start = Stopwatch.GetTimestamp();
        var probe = _rt.allocationProbe;
        long a = probe?.Mark() ?? 0;
        CreatePendingJoints();
        PushTransforms(dt);
        ApplyMaterials();
        BeginStepContacts();
        probe?.Add("physics: before the step", FramePhase.Fixed, a);
        long t0 = Stopwatch.GetTimestamp();
        if (probe != null) a = probe.Mark();
        World.Step(dt, multiThread: false);
        probe?.Add(World, FramePhase.Fixed, a);
        LastStepMilliseconds = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        StepCount++;
        if (probe != null) a = probe.Mark();
        PullTransforms();
        probe?.Add("physics: poses", FramePhase.Fixed, a);
        if (probe != null) a = probe.Mark();
        UpdateTriggers();
        probe?.Add("physics: triggers", FramePhase.Fixed, a);
        if (probe != null) a = probe.Mark();
        DeliverContacts();
        probe?.Add("physics: contacts", FramePhase.Fixed, a);
        if (probe != null) a = probe.Mark();
        CheckJoints(dt);
        probe?.Add("physics: joints", FramePhase.Fixed, a);
        LastFixedStepMilliseconds = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
    }

    /// Beyond these a kinematic body's move in one step is taken as a jump, not a motion.
    const float MaxKinematicTurn = 0.35f, MaxKinematicMove = 5f;

    void PushTransforms(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb._body!;
            var t = rb.transform;
            rb._preStepVelocity = b.Velocity.N();
            rb._preStepAngular = b.AngularVelocity.N();
            if (rb.isKinematic)
            {
                // Kinematic bodies chase their transform by velocity, so they push what they meet.
                var rot = t.rotation;
                var target = t.position + Vector3.Transform(rb._com, rot);
                var v = (target - b.Position.N()) / dt;
                var dq = rot * Quaternion.Inverse(b.Orientation.N());
                if (dq.W < 0) dq = -dq;
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                if (angle > MaxKinematicTurn || Vector3.DistanceSquared(target, b.Position.N()) > MaxKinematicMove * MaxKinematicMove)
                {
                    // A jump (re-parenting, a placed object) is no motion: velocity would smear it
                    // over a step, and a big turn integrated in one step comes out wrong.
                    b.Position = target.J();
                    b.Orientation = rot.J();
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                    continue;
                }
                float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                var w = s < 1e-6f ? Vector3.Zero : new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
                bool moving = v.LengthSquared() > 1e-10f || w.LengthSquared() > 1e-10f;
                b.Velocity = v.J();
                b.AngularVelocity = w.J();
                if (moving && !b.IsActive) b.SetActivationState(true);
            }
            else if (t.changeStamp != rb._syncedStamp)
            {
                var rot = t.rotation;
                var at = t.position + Vector3.Transform(rb._com, rot);
                // A change of scale alone (a loose piece shrinking away) leaves the body where it
                // is, and asleep if it sleeps; only a real move is a teleport.
                if (Vector3.DistanceSquared(at, b.Position.N()) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, b.Orientation.N())) < 0.9999999f)
                {
                    // The game moved a dynamic body by hand: teleport it.
                    b.Orientation = rot.J();
                    b.Position = at.J();
                    b.SetActivationState(true);
                }
                rb._syncedStamp = t.changeStamp;
            }
        }
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var t = c.transform;
            if (t.changeStamp == c._staticStamp) continue;
            var b = c._staticBody!;
            b.Position = t.position.J();
            b.Orientation = t.rotation.J();
            c._staticStamp = t.changeStamp;
        }
    }

    void PullTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.isKinematic) continue;
            var b = rb._body!;
            var p = b.Position.N();
            var q = b.Orientation.N();
            if (!PhysicsConvert.IsFinite(p) || !float.IsFinite(q.X + q.Y + q.Z + q.W) || !PhysicsConvert.IsFinite(b.Velocity.N()))
            {
                // Never let a NaN spread: put the body back where it last was sound and stop it.
                Log.Warning($"{rb}: physics produced an invalid pose; restored the last good one");
                b.Position = (rb._lastGoodPosition + Vector3.Transform(rb._com, rb._lastGoodRotation)).J();
                b.Orientation = rb._lastGoodRotation.J();
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                p = b.Position.N();
                q = rb._lastGoodRotation;
            }
            if (!b.IsActive && rb.transform.changeStamp == rb._syncedStamp) continue;
            var t = rb.transform;
            var origin = p - Vector3.Transform(rb._com, q);
            t.SetPositionAndRotation(origin, q);
            rb._syncedStamp = t.changeStamp;
            rb._lastGoodPosition = origin;
            rb._lastGoodRotation = q;
        }
    }

    /// Friction and bounce follow the colliders' materials, existing contacts included.
    void ApplyMaterials()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb._colliders.Count == 0) continue;
            var c = rb._colliders[0];
            var m = c.sharedMaterial;
            int v = m.version ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m);
            if (v == c._materialVersion) continue;
            c._materialVersion = v;
            SetBodyMaterial(rb._body!, m);
        }
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var m = c.sharedMaterial;
            int v = m.version ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m);
            if (v == c._materialVersion) continue;
            c._materialVersion = v;
            SetBodyMaterial(c._staticBody!, m);
        }
    }

    void SetBodyMaterial(Jitter2.Dynamics.RigidBody b, PhysicsMaterial m)
    {
        bool bounceChanged = b.Restitution != m.bounciness;
        b.Friction = m.dynamicFriction;
        b.Restitution = m.bounciness;
        if (bounceChanged)
        {
            // The solver fixes a contact's bounce when the contact is made, so remake this body's contacts.
            CollectArbitersOf(b);
            foreach (var arb in _arbiterScratch) { _arbiters.Remove(arb); World.Remove(arb); }
            _arbiterScratch.Clear();
        }
        else foreach (var arb in b.Contacts) if (!arb.Handle.IsZero) CombineMaterials(arb);
    }

    /// Two materials meet at their average, for new and existing contacts alike.
    static void CombineMaterials(Arbiter arb)
    {
        ref var d = ref arb.Handle.Data;
        d.Friction = 0.5f * (arb.Body1.Friction + arb.Body2.Friction);
        d.Restitution = 0.5f * (arb.Body1.Restitution + arb.Body2.Restitution);
    }
}
