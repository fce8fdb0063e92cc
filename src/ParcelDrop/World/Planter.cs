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
        radius = TakeCircle(this);
        int planted = Scatter(transform, radius, (int)MathF.Floor(radius * density), layerMask, maxSpawnHeight, prefabs, null);
        Log.Info("Count Spawned1 : " + planted);
    }

    /// The radius of the circle authored as the object's sphere collider, which then goes: it only
    /// marks the area and must not stop the vehicle.
    public static float TakeCircle(Component c)
    {
        var sphere = c.GetComponent<SphereCollider>();
        if (sphere == null) return 0f;
        float radius = sphere.radius;
        DestroyImmediate(sphere);
        return radius;
    }

    /// count attempts at random spots of the circle around parent, each dropped onto the ground
    /// below it and kept only on an allowed layer; the objects made are children of parent (and
    /// listed in placed when given). Returns how many were made.
    public static int Scatter(Transform parent, float radius, int count, int layerMask, float maxSpawnHeight, Template[] prefabs, List<GameObject>? placed)
    {
        int made = 0;
        var origin = parent.position;
        for (int i = 0; i < count; i++)
        {
            var p = Planter2.GetRandomPosInRadius(radius, origin);
            if (!Physics.Raycast(p, -Vector3.UnitY, out var hit, maxSpawnHeight, Physics.AllLayers)) continue;
            if ((layerMask & (1 << hit.collider.gameObject.layer)) == 0 || prefabs.Length == 0) continue;
            var go = prefabs[Rng.Range(0, prefabs.Length)].Instantiate(parent);
            go.transform.SetPositionAndRotation(hit.point, Quaternion.Identity);
            placed?.Add(go);
            made++;
        }
        return made;
    }
}
