/*
 * Each new contact passes two filters, the striking body and the run's state, before sound is
 * requested at the object's position.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.World;

/// A sound when something hits the object; once only unless multipleCollisions.
public sealed class PlayEffectOnCollision : Component
{
    public string sfx = "";
    public bool multipleCollisions;
    public bool vehicleOnly = true;

    protected override void OnCollisionEnter(Collision collision)
    {
        var vehicle = Game.current?.vehicle;
        if (vehicleOnly && !Vehicle.IsGameVehicleBody(collision.rigidbody)) return;
        // Returning here leaves the single play unspent.
        if (vehicle != null && vehicle.state == Vehicle.State.Completed) return;
        Game.current?.sound?.PlayEffectAt(sfx, transform.position);
        // Removes only this component; the play counts as spent even without a current game.
        if (!multipleCollisions) Destroy(this);
    }
}
