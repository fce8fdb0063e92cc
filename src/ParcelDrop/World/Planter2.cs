/*
 * Fills a level's areas with objects by drawing random points, filtering them by each area's
 * SpawnType and dropping them onto the ground with a downward ray. Awake registers the planter
 * with its level, and Plant, called from outside or by Start, chooses between two paths.
 * FirstPlanting instantiates through SpawnTree and files each object in TreePoolManager under a
 * key per area. Reuse looks up the same keys and only gives the objects new positions. Both walk
 * SpawnPositions in order, because an area may exclude points inside the one before it.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.World;

/// Scatters trees and small obstacles over a list of areas. The objects live in the tree pool:
/// the first start of a level instantiates them, every later start only moves them.
public sealed partial class Planter2 : Component
{
    public SpawnPosition[] SpawnPositions = Array.Empty<SpawnPosition>();
    /// Layers a planted object may stand on.
    public int layerMask = 1 << 10;
    /// Layers the downward ray can hit.
    public int layerMaskRayCast = Physics.DefaultRaycastLayers;
    public float maxSpawnHeight = 500f;
    [NonSerialized] public float _totalSpawned;
    /// Objects the last planting moved instead of instantiating.
    [NonSerialized] public int _totalMoved;
    bool _planted;
    /// <summary>
    /// Path of the template SpawnTree used last; FirstPlanting reads it straight after a successful
    /// call, before the next one overwrites it.
    /// </summary>
    string _lastTemplate = "";

    protected override void Awake()
    {
        var level = GetComponentInParent<GameLevel>(true);
        if (level != null) level.planter = this;
    }

    protected override void Start()
    {
        // Plant may already have been called through level.planter; planting again here would move
        // everything a second time.
        if (!_planted) Plant();
    }

    /// Plants afresh while the pool is empty, else moves the pooled objects.
    public void Plant()
    {
        _planted = true;
        var pool = TreePoolManager.Instance;
        string owner = GetComponentInParent<GameLevel>(true)?.name ?? gameObject.name;
        // A pool with no recorded owner passes this test and is reused as it is.
        if (pool.IsPoolContainsElements && pool.owner != null && pool.owner != owner)
        {
            // Another level's trees would stand here and none of ours; start this level afresh.
            Log.Warning($"[Planter2] the tree pool holds {pool.owner}'s objects, not {owner}'s; planting afresh");
            pool.ClearPool();
        }
        // Asked again rather than remembered, so a pool just emptied above takes the planting
        // branch.
        if (pool.IsPoolContainsElements) Reuse();
        else
        {
            pool.owner = owner;
            FirstPlanting();
        }
    }

    void FirstPlanting()
    {
        var pool = TreePoolManager.Instance;
        _totalSpawned = 0;
        _totalMoved = 0;
        SpawnPosition? prev = null;
        for (int i = 0; i < SpawnPositions.Length; i++)
        {
            var area = SpawnPositions[i];
            if (area == null) continue;
            if (area.SpawnType == SpawnType.DontSpawnInThisCircle) continue;
            // Reuse rebuilds this sum to find the area's objects, so reordering SpawnPositions
            // between plantings breaks the match. The index counts null and skipped entries too.
            int key = i + area.GetGUID;
            pool.InitSphere(key);
            float n = area.density * area.GetRadiusOrExtends;
            if (n > 0f)
            {
                // These are attempts, not objects: density 0.5 with radius 5 gives 2.5, hence 3
                // tries, and each rejected point leaves one object fewer.
                int attempts = Math.Max(1, (int)MathF.Ceiling(n));
                var centre = Centre(area);
                for (int k = 0; k < attempts; k++)
                {
                    var go = SpawnTree(area.Collider, centre, area, prev, area.prefabs);
                    if (go == null) continue;
                    pool.AddTreeToPool(key, go, _lastTemplate);
                    _totalSpawned++;
                }
            }
            // An area that got no attempts still becomes prev; null and DontSpawnInThisCircle
            // entries do not.
            prev = area;
        }
    }

    void Reuse()
    {
        var pool = TreePoolManager.Instance;
        _totalMoved = 0;
        SpawnPosition? prev = null;
        for (int i = 0; i < SpawnPositions.Length; i++)
        {
            var area = SpawnPositions[i];
            if (area == null) continue;
            var list = pool.GetTrees(i + area.GetGUID);
            var centre = Centre(area);
            for (int k = 0; k < list.Count; k++)
            {
                var go = list[k];
                if (go == null) continue;
                var p = GetPositionInCollider(area.Collider, centre);
                // Up to four redraws; if the last point is still inside the previous area it is
                // used anyway, since the object already exists. SpawnTree instead gives up after
                // one draw.
                if (area.SpawnType == SpawnType.DontSpawnInsidePrevCircle && prev != null)
                    for (int tries = 1; tries < 5 && IsVectorInsideCollider(prev.Collider, p); tries++)
                        p = GetPositionInCollider(area.Collider, centre);
                // Skipping leaves the object at its old position and out of _totalMoved, and so
                // does a failed drop below.
                if (area.SpawnType == SpawnType.SpawnOnlyInsideThisCircle && InsideAnyOther(area, p)) continue;
                if (!Drop(p, out var at)) continue;
                go.transform.position = at;
                _totalMoved++;
            }
            prev = area;
        }
    }

    /// <summary>
    /// Without a collider the centre is the world origin, which GetPositionInCollider then returns
    /// unchanged.
    /// </summary>
    static Vector3 Centre(SpawnPosition area) => area.Collider != null ? area.Collider.transform.position : Vector3.Zero;

    /// <summary>
    /// Makes one attempt and returns null when the point is rejected, finds no allowed ground or
    /// there are no prefabs. The area tests come before the ray because they need only the
    /// horizontal position.
    /// </summary>
    public GameObject? SpawnTree(Collider? collider, Vector3 position, SpawnPosition current, SpawnPosition? prev, Template[] prefabs)
    {
        var p = GetPositionInCollider(collider, position);
        if (prev != null && current.SpawnType == SpawnType.DontSpawnInsidePrevCircle && IsVectorInsideCollider(prev.Collider, p)) return null;
        if (current.SpawnType == SpawnType.SpawnOnlyInsideThisCircle && InsideAnyOther(current, p)) return null;
        if (current.SpawnType == SpawnType.DontSpawnInThisCircle) return null;
        if (!Drop(p, out var at) || prefabs.Length == 0) return null;
        var template = prefabs[Rng.Range(0, prefabs.Length)];
        _lastTemplate = template.Path;
        // Parented to the pool, not to this planter, because the pool keeps the objects for later
        // starts.
        var go = template.Instantiate(TreePoolManager.Instance.transform);
        go.transform.SetPositionAndRotation(at, Quaternion.Identity);
        return go;
    }

    /// The ground under p on an allowed layer.
    bool Drop(Vector3 p, out Vector3 at)
    {
        at = p;
        // The ray starts at the height of the area's centre, so ground more than maxSpawnHeight
        // below that is missed.
        if (!Physics.Raycast(p, -Vector3.UnitY, out var hit, maxSpawnHeight, layerMaskRayCast)) return false;
        // Only the first surface hit counts: with the default mask 1 << 10 an object on layer 10
        // passes, while one on another layer rejects the point even if allowed ground lies beneath
        // it.
        if ((layerMask & (1 << hit.collider.gameObject.layer)) == 0) return false;
        at = hit.point;
        return true;
    }

    /// <summary>
    /// Tests against areas of every SpawnType, not just the excluding ones.
    /// </summary>
    bool InsideAnyOther(SpawnPosition current, Vector3 p)
    {
        foreach (var other in SpawnPositions)
            if (other != null && other != current && IsVectorInsideCollider(other.Collider, p)) return true;
        return false;
    }

    /// A random point of the area in the horizontal plane. A box scatters its x offset over its z
    /// size and its z offset over its x size.
    public static Vector3 GetPositionInCollider(Collider? collider, Vector3 position) => collider switch
    {
        SphereCollider s => GetRandomPosInRadius(s.radius, position),
        BoxCollider b => GetRandomPosInBox(b.size, position),
        _ => position,
    };

    public static Vector3 GetRandomPosInRadius(float radius, Vector3 position)
    {
        var u = Rng.insideUnitCircle;
        return position + new Vector3(u.X * radius, 0f, u.Y * radius);
    }

    public static Vector3 GetRandomPosInBox(Vector3 side, Vector3 pos)
    {
        float r1 = Rng.value, r2 = Rng.value;
        return new Vector3(pos.X + (r1 - 0.5f) * side.Z, pos.Y, pos.Z + (r2 - 0.5f) * side.X);
    }

    /// <summary>
    /// Compares in the horizontal plane only, ignoring height. The border counts as outside: for
    /// radius 5 around the origin, x 3 and z 4 give 25 &lt; 25, which is false. A null collider
    /// contains nothing, so such an area excludes no point.
    /// </summary>
    public static bool IsVectorInsideCollider(Collider? collider, Vector3 pos)
    {
        switch (collider)
        {
            case SphereCollider s:
            {
                var c = s.transform.position;
                float dx = pos.X - c.X, dz = pos.Z - c.Z;
                return dx * dx + dz * dz < s.radius * s.radius;
            }
            case BoxCollider b:
            {
                var c = b.transform.position;
                var h = b.size * 0.5f;
                return pos.X > c.X - h.X && pos.X < c.X + h.X && pos.Z > c.Z - h.Z && pos.Z < c.Z + h.Z;
            }
            default:
                return false;
        }
    }
}
