using ParcelDrop.Engine;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Flow;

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
