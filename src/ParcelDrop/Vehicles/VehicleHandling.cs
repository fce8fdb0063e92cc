using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// How a model drives, relative to the tuning of the vehicle it is mounted on: the scene's
/// vehicle holds the van's numbers, and each model scales them. Sits on the model's root.
public sealed class VehicleHandling : Component
{
    /// Body mass in kg; 0 keeps the scene's.
    public float mass;
    /// Scales the ramp gas, the boost push and the seconds of boost.
    public float gasFactor = 1f, boostFactor = 1f, boostSecondsFactor = 1f;
    /// Scales the roll-out drag (both ends of the blend) and the turning damping in the air.
    public float dragFactor = 1f, angularDragFactor = 1f;
    /// Scales the bounce at the start of the roll-out.
    public float bounceFactor = 1f;
}
