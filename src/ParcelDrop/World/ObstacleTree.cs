using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Gives a tree a random heading when it starts, or squares it up.
public sealed class ObstacleTree : Component
{
    public bool randomRotation = true;
    /// Set on a tree made again with the heading it had (a replay's pool): it keeps that one.
    [NonSerialized] public bool headingGiven;

    protected override void Start()
    {
        if (headingGiven) return;
        transform.eulerAngles = new System.Numerics.Vector3(0f, randomRotation ? Rng.value * 360f : 0f, 0f);
    }
}
