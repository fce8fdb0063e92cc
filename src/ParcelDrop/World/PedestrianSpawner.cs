using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.World;

/// Scatters walking pedestrians over the circle of its sphere volume and drives them every
/// physics step. Off unless the process-wide switch is on.
public sealed class PedestrianSpawner : Component
{
    /// Pedestrians per unit of radius.
    public float density = 3.5f;
    public Template[] prefabs = Array.Empty<Template>();
    public int layerMask = 1 << 10;
    public float maxSpawnHeight = 500f;
    [NonSerialized] public float radius;
    [NonSerialized] public List<Pedestrian>? pedestrians;

    /// Process-wide; --pedestrians and the developer switches turn it on.
    public static bool pedestriansEnabled
    {
        get => Interface.DevPane.pedestriansEnabled;
        set => Interface.DevPane.pedestriansEnabled.Value = value;
    }

    protected override void Start()
    {
        if (!pedestriansEnabled)
        {
            Destroy(gameObject);
            return;
        }
        radius = Planter.TakeCircle(this);
        Spawn((int)MathF.Floor(radius * density));
    }

    /// One step: count attempts at random spots of the circle, each dropped onto the ground.
    void Spawn(int count)
    {
        pedestrians = new List<Pedestrian>(count);
        var made = new List<GameObject>(count);
        Planter.Scatter(transform, radius, count, layerMask, maxSpawnHeight, prefabs, made);
        foreach (var go in made)
            if (go.GetComponent<Pedestrian>() is { } ped) pedestrians.Add(ped);
    }

    protected override void FixedUpdate()
    {
        if (pedestrians == null) return;
        var body = Game.current?.vehicle?.body;
        if (body == null) return;
        var pos = body.position;
        var vel = body.velocity;
        for (int i = 0; i < pedestrians.Count; i++)
        {
            var p = pedestrians[i];
            if (p != null) p.UpdateCustom(pos, vel);
        }
    }
}
