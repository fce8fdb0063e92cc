using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParcelDrop.Engine;

public sealed partial class PhysicsWorld
{
    /// One collider pair's contact in one step; a is the collider with the lower id.
    sealed class PairState
    {
        public Collider a = null!, b = null!;
        public ulong key;
        public int step = -1;
        public bool entered;
        public readonly Collision forA = new(), forB = new();
        public Vector3 impulseOnA;          // summed over substeps, pushing a away from b
        public Vector3 normalOnA;           // first contact's normal, pointing from b towards a
        public Vector3 firstPoint;
        public int contacts;
    }

    readonly OrderedSet<Arbiter> _arbiters = new();
    readonly List<Arbiter> _sortedArbiters = new();

    /// Jitter2 makes contacts in an order that differs between processes (its sets are ordered by
    /// identity hash). The solver does not care, but the game's callbacks and the sums made here
    /// do, so contacts are taken in the order of their shape ids, which every run repeats.
    /// A Comparison, not an IComparer: List.Sort wraps a comparer in a new delegate on every call.
    static readonly Comparison<Arbiter> s_byShapeIds = static (x, y) =>
    {
        ref var a = ref x.Handle.Data;
        ref var b = ref y.Handle.Data;
        int c = a.Key.Key1.CompareTo(b.Key.Key1);
        return c != 0 ? c : a.Key.Key2.CompareTo(b.Key.Key2);
    };
    readonly List<Arbiter> _arbiterScratch = new();
    readonly Dictionary<ulong, PairState> _pairs = new();
    // The pairs in the order they first touched. Callbacks go out in this order: a dictionary walks
    // in an order its history of removals sets, which a replay in a fresh process does not share.
    readonly List<PairState> _pairOrder = new();
    readonly Stack<PairState> _pairPool = new();
    readonly Dictionary<Arbiter, Vector3> _impulses = new(ReferenceEqualityComparer.Instance);

    void OnBeginCollide(Arbiter arb)
    {
        _arbiters.Add(arb);
        if (!arb.Handle.IsZero) CombineMaterials(arb);
    }

    void OnEndCollide(Arbiter arb) => _arbiters.Remove(arb);

    /// Slots in use. The low four bits mark touching contacts; the next four mark kept ones, which
    /// include the speculative contacts of fast bodies that the solver already acts on.
    static uint Slots(uint usage) => (usage | (usage >> 4)) & ContactData.MaskContactAll;

    /// Gap below which a contact counts as touching.
    public const float ContactOffset = 0.05f;

    static uint Touching(ref ContactData d, uint mask, Vector3 b1, Vector3 b2)
    {
        static bool Near(ref ContactData.Contact c, Vector3 b1, Vector3 b2)
            => Vector3.Dot(b2 + c.RelativePosition2.N() - (b1 + c.RelativePosition1.N()), c.Normal.N()) <= ContactOffset;
        uint m = 0;
        if ((mask & ContactData.MaskContact0) != 0 && Near(ref d.Contact0, b1, b2)) m |= ContactData.MaskContact0;
        if ((mask & ContactData.MaskContact1) != 0 && Near(ref d.Contact1, b1, b2)) m |= ContactData.MaskContact1;
        if ((mask & ContactData.MaskContact2) != 0 && Near(ref d.Contact2, b1, b2)) m |= ContactData.MaskContact2;
        if ((mask & ContactData.MaskContact3) != 0 && Near(ref d.Contact3, b1, b2)) m |= ContactData.MaskContact3;
        return m;
    }

    void ForgetArbitersOf(JBody body)
    {
        CollectArbitersOf(body);
        foreach (var arb in _arbiterScratch) _arbiters.Remove(arb);
        _arbiterScratch.Clear();
    }

    /// The body's arbiters into the scratch list, in our own order: Jitter2's per-body set walks
    /// by identity hash, which differs between processes and would make runs unrepeatable.
    void CollectArbitersOf(JBody body)
    {
        _arbiterScratch.Clear();
        foreach (var arb in _arbiters)
            if (arb.Body1 == body || arb.Body2 == body) _arbiterScratch.Add(arb);
    }

    void BeginStepContacts() => _impulses.Clear();

    /// Jitter2 keeps only the last substep's impulses, so add them up as the substeps go.
    void OnPostSubStep(Jitter2.TimeStep step)
    {
        foreach (var arb in _arbiters)
        {
            // An arbiter Jitter2 let go of without telling us has a zero handle.
            if (arb.Handle.IsZero) continue;
            ref var d = ref arb.Handle.Data;
            var sum = Vector3.Zero;
            uint mask = Slots(d.UsageMask);
            if ((mask & ContactData.MaskContact0) != 0) sum += d.Contact0.Normal.N() * d.Contact0.Impulse;
            if ((mask & ContactData.MaskContact1) != 0) sum += d.Contact1.Normal.N() * d.Contact1.Impulse;
            if ((mask & ContactData.MaskContact2) != 0) sum += d.Contact2.Normal.N() * d.Contact2.Impulse;
            if ((mask & ContactData.MaskContact3) != 0) sum += d.Contact3.Normal.N() * d.Contact3.Impulse;
            if (sum == Vector3.Zero) continue;
            _impulses[arb] = _impulses.TryGetValue(arb, out var prev) ? prev + sum : sum;
        }
    }

    void DeliverContacts()
    {
        int step = StepCount;
        _arbiterScratch.Clear();
        _sortedArbiters.Clear();
        foreach (var arb in _arbiters)
        {
            if (arb.Handle.IsZero) _arbiterScratch.Add(arb);
            else _sortedArbiters.Add(arb);
        }
        _sortedArbiters.Sort(s_byShapeIds);
        foreach (var arb in _sortedArbiters)
        {
            ref var d = ref arb.Handle.Data;
            uint mask = Slots(d.UsageMask);
            if (mask == 0) continue;
            if (!_byShapeId.TryGetValue(d.Key.Key1, out var c1) || !_byShapeId.TryGetValue(d.Key.Key2, out var c2))
            {
                    continue;
            }
            bool c1IsA = c1._id < c2._id;
            var a = c1IsA ? c1 : c2;
            var b = c1IsA ? c2 : c1;
            ulong key = ((ulong)(uint)a._id << 32) | (uint)b._id;
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = _pairPool.Count > 0 ? _pairPool.Pop() : new PairState();
                pair.a = a; pair.b = b; pair.key = key; pair.entered = false; pair.step = -1;
                _pairs[key] = pair;
                _pairOrder.Add(pair);
            }
            if (pair.step != step)
            {
                pair.step = step;
                pair.contacts = 0;
                pair.impulseOnA = Vector3.Zero;
                pair.forA._contactCount = 0;
                pair.forB._contactCount = 0;
            }
            // The solver's normal points from body 1 to body 2; turn it to point at a.
            float toA = c1IsA ? -1f : 1f;
            var body1Pos = arb.Body1.Position.N();
            var body2Pos = arb.Body2.Position.N();
            // Speculative contacts of fast bodies are kept ahead of time; only those within the
            // contact offset are touching as far as the game is concerned.
            mask = Touching(ref d, mask, body1Pos, body2Pos);
            if (mask == 0) continue;
            if (_impulses.TryGetValue(arb, out var imp)) pair.impulseOnA += imp * toA;
            AddContact(pair, ref d.Contact0, mask & ContactData.MaskContact0, body1Pos, toA);
            AddContact(pair, ref d.Contact1, mask & ContactData.MaskContact1, body1Pos, toA);
            AddContact(pair, ref d.Contact2, mask & ContactData.MaskContact2, body1Pos, toA);
            AddContact(pair, ref d.Contact3, mask & ContactData.MaskContact3, body1Pos, toA);
        }
        foreach (var stale in _arbiterScratch) _arbiters.Remove(stale);
        _arbiterScratch.Clear();

        int kept = 0;
        for (int i = 0; i < _pairOrder.Count; i++)
        {
            var pair = _pairOrder[i];
            if (pair.step == step)
            {
                Fill(pair);
                bool enter = !pair.entered;
                pair.entered = true;
                Send(pair.a, pair.forA, enter ? CallKind.Enter : CallKind.Stay);
                Send(pair.b, pair.forB, enter ? CallKind.Enter : CallKind.Stay);
                _pairOrder[kept++] = pair;
                continue;
            }
            if (pair.a.isActiveAndEnabled && pair.b.isActiveAndEnabled)
            {
                Send(pair.a, pair.forA, CallKind.Exit);
                Send(pair.b, pair.forB, CallKind.Exit);
            }
            _pairs.Remove(pair.key);
            pair.a = null!; pair.b = null!;
            pair.forA.Release();
            pair.forB.Release();
            _pairPool.Push(pair);
        }
        _pairOrder.RemoveRange(kept, _pairOrder.Count - kept);
    }

    static void AddContact(PairState pair, ref ContactData.Contact c, uint used, Vector3 body1Pos, float toA)
    {
        if (used == 0) return;
        var point = body1Pos + c.RelativePosition1.N();
        var n = c.Normal.N() * toA;
        if (pair.contacts == 0) { pair.firstPoint = point; pair.normalOnA = n; }
        if (pair.forA._contactCount < pair.forA._contacts.Length)
        {
            pair.forA._contacts[pair.forA._contactCount++] = new ContactPoint { point = point, normal = n, thisCollider = pair.a, otherCollider = pair.b };
            pair.forB._contacts[pair.forB._contactCount++] = new ContactPoint { point = point, normal = -n, thisCollider = pair.b, otherCollider = pair.a };
        }
        pair.contacts++;
    }

    static void Fill(PairState pair)
    {
        // Velocities from before the step: after it the solver has already stopped the impact.
        var va = PreStepPointVelocity(pair.a, pair.firstPoint);
        var vb = PreStepPointVelocity(pair.b, pair.firstPoint);
        var fa = pair.forA;
        fa.collider = pair.b;
        fa.rigidbody = pair.b._owner;
        fa.relativeVelocity = vb - va;
        fa.impulse = pair.impulseOnA;
        var fb = pair.forB;
        fb.collider = pair.a;
        fb.rigidbody = pair.a._owner;
        fb.relativeVelocity = va - vb;
        fb.impulse = -pair.impulseOnA;
    }

    static Vector3 PreStepPointVelocity(Collider c, Vector3 point)
    {
        var rb = c._owner;
        if (rb?._body == null) return Vector3.Zero;
        return rb._preStepVelocity + Vector3.Cross(rb._preStepAngular, point - rb._body.Position.N());
    }

    enum CallKind { Enter, Stay, Exit }

    static void Send(Collider receiver, Collision record, CallKind kind) => Deliver(receiver, record, null, kind);

    static void SendTrigger(Collider receiver, Collider other, CallKind kind) => Deliver(receiver, null, other, kind);

    /// Calls the contact callbacks on every live component of the object that owns receiver's body
    /// (or of receiver's own object when it has none): collision ones when record is set, else trigger ones.
    static void Deliver(Collider receiver, Collision? record, Collider? other, CallKind kind)
    {
        var go = receiver._owner != null ? receiver._owner.gameObject : receiver.gameObject;
        if (go._destroyed || !go.activeInHierarchy) return;
        var comps = go._components;
        var probe = Runtime.Current?.allocationProbe;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp._live) continue;
            long a = probe?.Mark() ?? 0;
            try
            {
                if (record != null)
                    switch (kind)
                    {
                        case CallKind.Enter: comp.OnCollisionEnter(record); break;
                        case CallKind.Stay: comp.OnCollisionStay(record); break;
                        default: comp.OnCollisionExit(record); break;
                    }
                else
                    switch (kind)
                    {
                        case CallKind.Enter: comp.OnTriggerEnter(other!); break;
                        case CallKind.Stay: comp.OnTriggerStay(other!); break;
                        default: comp.OnTriggerExit(other!); break;
                    }
            }
            catch (Exception e) { Runtime.Report(e, comp); }
            probe?.Add(comp, FramePhase.Fixed, a);
        }
    }

    // ---- triggers -----------------------------------------------------------------------------

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    readonly List<IDynamicTreeProxy> _proxyScratch = new();
    HashSet<ulong> _triggerNow = new(), _triggerBefore = new();
    readonly Dictionary<ulong, (Collider trigger, Collider other)> _triggerPairs = new();
    readonly List<ulong> _triggerScratch = new(), _triggerOrder = new();

    void UpdateTriggers()
    {
        if (_triggers.Count == 0 && _triggerBefore.Count == 0) return;
        (_triggerNow, _triggerBefore) = (_triggerBefore, _triggerNow);
        _triggerNow.Clear();
        var sink = new ProxySink { list = _proxyScratch };
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            foreach (var shape in trig._shapes)
            {
                var bodyA = shape.RigidBody;
                if (bodyA == null) continue;
                _proxyScratch.Clear();
                var box = shape.WorldBoundingBox;
                World.DynamicTree.Query(ref sink, in box);
                foreach (var proxy in _proxyScratch)
                {
                    if (proxy is not RigidBodyShape other || OwnerOf(other) is not { } oc) continue;
                    if (oc == trig || oc.isTrigger || other.RigidBody == null || other.RigidBody == bodyA) continue;
                    // Like contacts, trigger events need something that moves on one side.
                    if (trig._owner == null && oc._owner == null) continue;
                    if (!LayersCollide(trig._layerCache, oc._layerCache)) continue;
                    ulong key = ((ulong)(uint)trig._id << 32) | (uint)oc._id;
                    if (_triggerNow.Contains(key)) continue;
                    var bodyB = other.RigidBody;
                    if (!NarrowPhase.Overlap(shape, other, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position)) continue;
                    _triggerNow.Add(key);
                    _triggerPairs[key] = (trig, oc);
                }
            }
        }
        // In key order, not the tree query's, so every run delivers them alike.
        _triggerOrder.Clear();
        foreach (var key in _triggerNow) _triggerOrder.Add(key);
        _triggerOrder.Sort();
        foreach (var key in _triggerOrder)
        {
            // A callback before this one may have switched one side off (a prop that breaks on
            // the first of a vehicle's colliders to enter), which forgets its pairs.
            if (!_triggerPairs.TryGetValue(key, out var pair)) continue;
            var (t, o) = pair;
            var kind = _triggerBefore.Contains(key) ? CallKind.Stay : CallKind.Enter;
            SendTrigger(t, o, kind);
            SendTrigger(o, t, kind);
        }
        _triggerScratch.Clear();
        foreach (var key in _triggerBefore) if (!_triggerNow.Contains(key)) _triggerScratch.Add(key);
        _triggerScratch.Sort();
        foreach (var key in _triggerScratch)
        {
            if (_triggerPairs.TryGetValue(key, out var p))
            {
                SendTrigger(p.trigger, p.other, CallKind.Exit);
                SendTrigger(p.other, p.trigger, CallKind.Exit);
            }
        }
        foreach (var key in _triggerScratch) _triggerPairs.Remove(key);
    }

    void ForgetTriggerPairs(Collider c)
    {
        _triggerScratch.Clear();
        foreach (var (key, p) in _triggerPairs)
            if (p.trigger == (object)c || p.other == (object)c) _triggerScratch.Add(key);
        foreach (var key in _triggerScratch)
        {
            _triggerPairs.Remove(key);
            _triggerNow.Remove(key);
            _triggerBefore.Remove(key);
        }
    }
}
