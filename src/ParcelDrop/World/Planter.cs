using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// The older planter: one circle, taken from its own sphere volume, planted afresh each start
/// without the pool.
public sealed class Planter : Component
{
    public static float density = 3.5f;
    public Template[] prefabs = Array.Empty<Template>();
    public int layerMask = 1 << 10;
    public float maxSpawnHeight = 500f;
    [NonSerialized] public float radius;

    protected override void Start()
    {
        var sphere = GetComponent<SphereCollider>();
        radius = sphere != null ? sphere.radius : 0f;
        if (sphere != null) DestroyImmediate(sphere);
        int count = (int)MathF.Floor(radius * density);
        int planted = 0;
        var origin = transform.position;
        for (int i = 0; i < count; i++)
        {
            var u = Rng.insideUnitCircle;
            var p = origin + new Vector3(u.X * radius, 0f, u.Y * radius);
            if (!Physics.Raycast(p, -Vector3.UnitY, out var hit, maxSpawnHeight, Physics.AllLayers)) continue;
            if ((layerMask & (1 << hit.collider.gameObject.layer)) == 0 || prefabs.Length == 0) continue;
            var go = prefabs[Rng.Range(0, prefabs.Length)].Instantiate(transform);
            go.transform.SetPositionAndRotation(hit.point, Quaternion.Identity);
            planted++;
        }
        Log.Info("Count Spawned1 : " + planted);
    }
}
