using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Spins its object about an axis of the world or of its own frame.
public sealed class RollingLocal : Component
{
    /// Degrees per frame at the target frame rate.
    public float RotationSpeed;
    public Vector3 Direction = Vector3.UnitX;
    public Space space = Space.World;

    protected override void Update()
    {
        if (RotationSpeed == 0) return;
        transform.Rotate(Direction, RotationSpeed * Time.deltaTime * Time.targetFrameRate, space);
    }
}
