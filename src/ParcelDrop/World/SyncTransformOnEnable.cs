/*
 * Takes a snapshot in OnEnable: flagged axes come from target, the rest keep this object's own
 * value, and later changes to target are not followed until the next enable.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Copies chosen axes of another object's transform whenever it is enabled.
public sealed class SyncTransformOnEnable : Component
{
    public Transform? target;
    public bool RotationX, RotationY, RotationZ, PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ;

    protected override void OnEnable()
    {
        if (target == null) return;
        if (RotationX || RotationY || RotationZ)
        {
            // With only RotationY set, own angles (10, 20, 30) and target angles (0, 90, 0) give
            // (10, 90, 30).
            var t = target.eulerAngles;
            var o = transform.eulerAngles;
            transform.eulerAngles = new System.Numerics.Vector3(RotationX ? t.X : o.X, RotationY ? t.Y : o.Y, RotationZ ? t.Z : o.Z);
        }
        if (PositionX || PositionY || PositionZ)
        {
            var t = target.position;
            var o = transform.position;
            transform.position = new System.Numerics.Vector3(PositionX ? t.X : o.X, PositionY ? t.Y : o.Y, PositionZ ? t.Z : o.Z);
        }
        // localScale is relative to each object's parent, so under differently scaled parents
        // equal values can differ in world size.
        if (ScaleX || ScaleY || ScaleZ)
        {
            var t = target.localScale;
            var o = transform.localScale;
            transform.localScale = new System.Numerics.Vector3(ScaleX ? t.X : o.X, ScaleY ? t.Y : o.Y, ScaleZ ? t.Z : o.Z);
        }
    }
}
