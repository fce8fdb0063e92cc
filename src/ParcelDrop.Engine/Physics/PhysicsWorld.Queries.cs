/*
 * Answers ray, sphere-sweep and overlap questions against the world's dynamic tree. Each query
 * first stores its layer mask and trigger choice in fields, which Accepts reads to filter the
 * shapes the tree offers. Casts hand Accepts to the tree as a callback and return one hit;
 * overlaps gather candidates by bounding box, then filter and test each shape exactly. Because of
 * those shared fields and the shared scratch list, queries on one world must not run at the same
 * time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ParcelDrop.Engine;

public enum QueryTriggerInteraction { Ignore, Collide }

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The filter's arguments travel in fields so that the delegates below can be made once and
    /// reused, not allocated as closures on each query. Every query must set both before it touches
    /// the tree.
    /// </summary>
    int _queryMask;
    bool _queryTriggers;
    Jitter2.Collision.DynamicTree.RayCastFilterPre? _rayPre;
    Jitter2.Collision.DynamicTree.SweepCastFilterPre? _sweepPre;
    Jitter2.Collision.DynamicTree.SweepCastFilterPost? _sweepPost;

    /// Like most engines, a sphere cast ignores what already overlaps the sphere where it starts.
    static bool NotStartingInside(Jitter2.Collision.DynamicTree.SweepCastResult r)
        => r.Lambda > 1e-6f && float.IsFinite(r.Normal.X + r.Normal.Y + r.Normal.Z);

    bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s, out var c)) return false;
        if (c.isTrigger && !_queryTriggers) return false;
        // Bit n of the mask admits layer n: a collider on layer 3 tests bit 8, so a mask of 8 or 9
        // accepts it and 7 does not.
        return (_queryMask & (1 << c._layerCache)) != 0;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        float len = direction.Length();
        // Written as negated comparisons so that NaN fails too; a plain len <= 1e-12f would let it
        // through.
        if (!(len > 1e-12f) || !PhysicsConvert.IsFinite(origin) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.Collide;
        _rayPre ??= Accepts;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        if (!World.DynamicTree.RayCast(origin.J(), dir.J(), max, _rayPre, null, out var proxy, out var normal, out var lambda))
        {
            // A ray exactly along a shared mesh edge can slip between two triangles: try once more a hair aside.
            // Aside along neither grid axis nor its diagonals.
            var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var w = Vector3.Cross(dir, u);
            // u and w are unit vectors square to the ray, so the shift is about 0.00012 units
            // sideways and none along it.
            var side = (u + w * 0.618f) * 1e-4f;
            if (!World.DynamicTree.RayCast((origin + side).J(), dir.J(), max, _rayPre, null, out proxy, out normal, out lambda))
                return false;
        }
        // dir has unit length, so lambda is already a distance. The point is measured from the
        // asked origin even after the shifted retry, which keeps it on the caller's ray.
        hit = new RaycastHit
        {
            collider = _shapeOwner[(RigidBodyShape)proxy!],
            distance = lambda,
            point = origin + dir * lambda,
            normal = Vector3.Normalize(normal.N()),
        };
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(radius > 0) || !PhysicsConvert.IsFinite(origin)) return false;
        var dir = direction / len;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e5f;
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.Collide;
        _sweepPre ??= Accepts;
        _sweepPost ??= NotStartingInside;
        // The sweep vector is the whole path, so lambda comes back as a fraction of it, unlike in
        // Raycast: with max 20, a lambda of 0.25 is a distance of 5.
        var sweep = (dir * max).J();
        var pos = origin.J();
        if (!World.DynamicTree.SweepCastSphere(radius, in pos, in sweep, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        if (lambda > 1f) return false;
        hit = new RaycastHit
        {
            collider = _shapeOwner[(RigidBodyShape)proxy!],
            distance = lambda * max,
            point = pointB.N(),
            // Jitter2 gives the sweep direction into the surface; the game wants the surface normal.
            normal = -Vector3.Normalize(normal.N()),
        };
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggerInteraction triggers)
        => Overlap(new SphereShape(Math.Max(1e-4f, radius)), center, Quaternion.Identity, new Vector3(radius), results, layerMask, triggers);

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask, QueryTriggerInteraction triggers)
    {
        // A flat box, with a zero half extent, is given a little thickness so the probe shape
        // still has volume.
        var size = Vector3.Max(halfExtents * 2f, new Vector3(1e-4f));
        // The half diagonal bounds the box at any orientation: half extents (1, 2, 2) give a reach
        // of 3 on each axis.
        float r = halfExtents.Length();
        return Overlap(new BoxShape(size.J()), center, orientation, new Vector3(r), results, layerMask, triggers);
    }

    int Overlap(RigidBodyShape probe, Vector3 center, Quaternion orientation, Vector3 reach, List<Collider> results, int layerMask, QueryTriggerInteraction triggers)
    {
        // The caller's list is overwritten, not appended to, so the returned count covers this
        // query alone.
        results.Clear();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.Collide;
        var box = new JBoundingBox((center - reach).J(), (center + reach).J());
        // UpdateTriggers uses this list too, but has finished with it before it sends callbacks,
        // so a trigger callback may run an overlap query.
        _proxyScratch.Clear();
        var sink = new ProxySink { list = _proxyScratch };
        World.DynamicTree.Query(ref sink, in box);
        var ori = orientation.J();
        var pos = center.J();
        foreach (var proxy in _proxyScratch)
        {
            if (!Accepts(proxy)) continue;
            var s = (RigidBodyShape)proxy;
            var body = s.RigidBody;
            if (body == null) continue;
            var c = _shapeOwner[s];
            // A collider can own several shapes; it is listed once, and its other shapes skip the
            // exact test.
            if (results.Contains(c)) continue;
            // The tree compared only axis-aligned boxes, so a shape near a corner of the query box
            // can get this far without touching the probe.
            if (NarrowPhase.Overlap(probe, s, ori, body.Orientation, pos, body.Position)) results.Add(c);
        }
        return results.Count;
    }
}
