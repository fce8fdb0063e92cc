using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParcelDrop.Engine;

/// The runtime's physics: one Jitter2 world stepped inside each fixed step, with the game's layers,
/// triggers, collision records and queries on top.
public sealed partial class PhysicsWorld : IRuntimeSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    public const int SubSteps = 2;

    readonly Runtime _rt;
    internal readonly World World;
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _staticColliders = new();
    readonly List<Collider> _triggers = new();
    readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ulong, Collider> _byShapeId = new();
    readonly uint[] _layerCollides = new uint[32];
    readonly HashSet<ulong> _joinedBodies = new();
    int _nextColliderId;

    /// Steps taken so far; collision records compare against it.
    public int StepCount { get; private set; }
    /// Milliseconds the last Jitter2 step took.
    public double LastStepMilliseconds { get; private set; }
    /// Milliseconds the whole last step took: Jitter2's step plus syncing poses, triggers and contacts.
    public double LastFixedStepMilliseconds { get; private set; }

    PhysicsWorld(Runtime rt)
    {
        _rt = rt;
        World = new World
        {
            SubstepCount = SubSteps,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
            AllowDeactivation = true,
        };
        World.BroadPhaseFilter = this;
        World.NarrowPhaseFilter = this;
        World.PostSubStep += OnPostSubStep;
        Array.Fill(_layerCollides, uint.MaxValue);
        rt.ParentChanged += OnParentChanged;
        GameObject.LayerChanged += OnLayerChanged;
    }

    /// The physics of a runtime, created on first use.
    public static PhysicsWorld Of(Runtime rt)
    {
        var w = rt.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(rt);
        rt.AddSystem(w);
        return w;
    }

    public Vector3 Gravity { get => World.Gravity.N(); set { if (PhysicsConvert.IsFinite(value)) World.Gravity = value.J(); } }

    public int BodyCount => _bodies.Count;

    void IRuntimeSystem.Shutdown()
    {
        GameObject.LayerChanged -= OnLayerChanged;
        _rt.ParentChanged -= OnParentChanged;
    }

    // ---- layers -------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        uint bitA = 1u << a, bitB = 1u << b;
        if (ignore) { _layerCollides[a] &= ~bitB; _layerCollides[b] &= ~bitA; }
        else { _layerCollides[a] |= bitB; _layerCollides[b] |= bitA; }
        if (ignore) RemoveArbiters(c1 => c1._layerCache, a, b);
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (_layerCollides[a] & (1u << b)) == 0;

    bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    /// A pair switched off while touching must stop at once, so its contacts go too.
    void RemoveArbiters(Func<Collider, int> layer, int a, int b)
    {
        _arbiterScratch.Clear();
        foreach (var arb in _arbiters)
        {
            if (arb.Handle.IsZero) continue;
            ref var d = ref arb.Handle.Data;
            if (!_byShapeId.TryGetValue(d.Key.Key1, out var c1) || !_byShapeId.TryGetValue(d.Key.Key2, out var c2)) continue;
            int l1 = layer(c1), l2 = layer(c2);
            if (l1 == a && l2 == b || l1 == b && l2 == a) _arbiterScratch.Add(arb);
        }
        foreach (var arb in _arbiterScratch) { _arbiters.Remove(arb); World.Remove(arb); }
        _arbiterScratch.Clear();
    }

    void OnLayerChanged(GameObject go)
    {
        if (go._runtime != _rt) return;
        foreach (var c in go._components)
            if (c is Collider col && col._world == this) col._layerCache = go.layer;
    }

    // ---- filters (asked by Jitter2 inside Step) -------------------------------------------------

    /// The collider a shape belongs to. Asked for every pair in every step, so the common cases
    /// (a static collider's own body, a body with one collider) read the body's tag instead of a
    /// hash lookup; only bodies with several colliders look the shape up.
    Collider? OwnerOf(RigidBodyShape s)
    {
        switch (s.RigidBody?.Tag)
        {
            case Collider c: return c;
            case Rigidbody { _colliders.Count: 1 } rb: return rb._colliders[0];
            default: return _shapeOwner.TryGetValue(s, out var owner) ? owner : null;
        }
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ca = OwnerOf(sa);
        var cb = OwnerOf(sb);
        if (ca == null || cb == null) return true;
        if ((_layerCollides[ca._layerCache] & (1u << cb._layerCache)) == 0) return false;
        // Triggers are found by our own overlap pass, never by contacts.
        if (ca.isTrigger || cb.isTrigger) return false;
        if (_joinedBodies.Count > 0 && sa.RigidBody != null && sb.RigidBody != null && _joinedBodies.Contains(PairKey(sa.RigidBody.RigidBodyId, sb.RigidBody.RigidBodyId)))
            return false;
        return true;
    }

    readonly TriangleEdgeCollisionFilter _edgeFilter = new();

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Triggers never get here: the broad phase already turned their pairs away.
        // Bodies sliding over a triangle mesh snag on its inner edges without the edge filter.
        // It costs, so only bodies that slide along the ground for long (the vehicle) ask for it.
        if (shapeA is TriangleShape && shapeB.RigidBody?.Tag is Rigidbody { smoothMeshContacts: true }
            || shapeB is TriangleShape && shapeA.RigidBody?.Tag is Rigidbody { smoothMeshContacts: true })
            return _edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        return true;
    }

    static ulong PairKey(ulong a, ulong b) => a < b ? (a << 32) ^ b : (b << 32) ^ a;

    internal void JoinBodies(JBody a, JBody b, bool joined)
    {
        var key = PairKey(a.RigidBodyId, b.RigidBodyId);
        if (joined) _joinedBodies.Add(key); else _joinedBodies.Remove(key);
    }
}
