using ParcelDrop.Engine;
using ParcelDrop.Vehicles;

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

/// The trigger at the ramp's end: a vehicle leaving it while Starting is launched, with a spin.
public sealed class StartingArea : Component
{
    /// Radians per second, world axes.
    public System.Numerics.Vector3 angularVelocity;

    protected override void OnTriggerExit(Collider other)
    {
        var body = other.attachedRigidbody;
        var v = body?.GetComponent<Vehicle>();
        if (v == null || v.state != Vehicle.State.Starting) return;
        body!.angularVelocity = angularVelocity;
        v.HandleLaunch();
    }
}

/// A trigger inside a level: the game vehicle entering it completes the level.
public sealed class FinishArea : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var game = Game.current;
        if (game?.vehicle == null || other.attachedRigidbody == null || other.attachedRigidbody != game.vehicle.body) return;
        var lvl = GetComponentInParent<GameLevel>();
        if (lvl != null) lvl.isCompleted = true;
        Destroy(gameObject);
    }
}
