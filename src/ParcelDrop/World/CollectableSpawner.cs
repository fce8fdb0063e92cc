using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Lays a line of pick-ups along its forward axis, each jittered sideways and set on the ground.
public sealed class CollectableSpawner : Component
{
    /// Units along the forward axis.
    public float length = 40f;
    /// Largest sideways offset.
    public float targetAmplitude = 1f;
    /// Spacing along the line.
    public float interval = 4f;
    /// The pick-up to copy; an inactive object of the level.
    public GameObject? template;
    /// Ground layers to place on.
    public int layerMask = 1 << 10;

    /// Pick-ups placed when it started.
    [NotSerialized] public int placed;

    // Placed as the level is made, so the copies cost nothing once the run is under way.
    protected override void Awake() => Spawn();

    public void Spawn()
    {
        // A spacing of 0 or less would never reach the end of the line.
        if (!(interval > 0) || !float.IsFinite(length))
        {
            Log.Warning($"[CollectableSpawner] {gameObject.name}: interval {interval} must be above 0; nothing placed");
            return;
        }
        if (template == null) return;
        var p0 = transform.position;
        var p1 = p0 + transform.forward * length;
        var right = transform.right;
        float g = length / interval;
        // The wiggle is drawn from the line's own place, not the game's stream: the level is laid
        // out while it loads, before a run's random state is taken, and a replay must find the
        // same pick-ups.
        var wiggle = new Random(unchecked((int)MathF.Round(p0.X * 100f) * 73856093 ^ (int)MathF.Round(p0.Z * 100f) * 19349663));
        for (int i = 0; i < g; i++)
        {
            var point = Vector3.Lerp(p0, p1, i / g) + right * (((float)wiggle.NextDouble() * 2f - 1f) * targetAmplitude);
            if (!Physics.Raycast(point, -Vector3.UnitY, out var hit, 500f, layerMask, QueryTriggerInteraction.Ignore)) continue;
            var item = Instantiate(template, transform);
            item.transform.position = hit.point;
            item.transform.rotation = Quaternion.Identity;
            item.SetActive(true);
            placed++;
        }
    }
}
