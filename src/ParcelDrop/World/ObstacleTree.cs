using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Gives a tree a random heading when it starts, or squares it up.
public sealed class ObstacleTree : Component
{
    public bool randomRotation = true;

    protected override void Start() => transform.eulerAngles = new System.Numerics.Vector3(0f, randomRotation ? Rng.value * 360f : 0f, 0f);
}
