using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.World;

/// A trigger volume whose throwers hurl objects around the vehicle while it passes through,
/// advanced once per physics step however many of the vehicle's colliders are inside.
public sealed class ThrowArea : Component
{
    [NonSerialized] public Thrower[] throwers = Array.Empty<Thrower>();
    [NonSerialized] public Rigidbody? target;
    [NonSerialized] public bool ticked;

    protected override void Start()
    {
        target = Game.current?.vehicle?.body;
        throwers = GetComponentsInChildren<Thrower>();
    }

    protected override void FixedUpdate() => ticked = false;

    protected override void OnTriggerStay(Collider other) => Stay(other.attachedRigidbody);

    /// A collider of body is inside the volume during this physics step.
    internal void Stay(Rigidbody? body)
    {
        var vehicle = Game.current?.vehicle;
        if (vehicle == null || vehicle.state is not (Vehicle.State.Flying or Vehicle.State.Rolling) || ticked) return;
        // The vehicle's body may have been rebuilt since this area started.
        if (target == null || target != vehicle.body) target = vehicle.body;
        if (target == null || body != target) return;
        ticked = true;
        var v = target.velocity;
        var p = target.position;
        for (int i = 0; i < throwers.Length; i++) throwers[i].UpdateTime(Time.fixedDeltaTime, v, p);
    }
}
