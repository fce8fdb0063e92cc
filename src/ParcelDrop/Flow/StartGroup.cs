using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// The start ramp group. Its right axis is the direction of the vehicle's side force.
public sealed class StartGroup : Component
{
    /// Attaches the group to the level's player position (zero local pose) and returns it.
    public StartGroup Init()
    {
        var anchor = Game.current?.level?.playerPosition;
        if (anchor != null)
        {
            transform.SetParent(anchor, false);
            transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }
        return this;
    }
}
