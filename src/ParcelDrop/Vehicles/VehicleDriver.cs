using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Vehicles;

/// A driver who can be thrown out with the HUD's deploy button and keeps boosting on his own.
/// Once thrown out, the run does not end by rest until he has come to rest too.
public sealed class VehicleDriver : Component
{
    public GameObject? driver;
    public Transform? follow;
    public GameObject[] disableOnDeploy = Array.Empty<GameObject>();
    public Vector3 addVelocityToDriver = new(0, 6, 4);
    public Vector3 impulseToVehicle;
    public float dragToVehicle = 0.5f;
    public Transform? boostDirection;
    public float boostStrength = 400f;
    public bool deployed;
    public static VehicleDriver? current;
    /// The current driver's bodies; empty once that driver is gone.
    public static Rigidbody[] bodies = Array.Empty<Rigidbody>();

    protected override void Start()
    {
        current = this;
        bodies = driver != null ? driver.GetComponentsInChildren<Rigidbody>(true) : Array.Empty<Rigidbody>();
        var game = Game.current;
        var button = game?.ui?.hud?.deployButton;
        if (button != null)
        {
            button.gameObject.SetActive(true);
            button.onClick.Add(Deploy);
        }
        if (game?.cameraController != null && follow != null) game.cameraController.followTarget = follow;
    }

    public void Deploy()
    {
        if (deployed || driver == null) return;
        deployed = true;
        foreach (var o in disableOnDeploy) o.SetActive(false);
        var vehicle = GetComponentInParent<Vehicle>();
        var v = vehicle?.body?.velocity ?? Vector3.Zero;
        driver.transform.SetParent(null, true);
        driver.SetActive(true);
        foreach (var b in bodies)
        {
            b.interpolate = true;
            b.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            b.velocity = v + addVelocityToDriver;
        }
        if (vehicle?.body != null)
        {
            vehicle.body.drag += dragToVehicle;
            vehicle.body.AddForce(impulseToVehicle, ForceMode.Impulse);
        }
        Game.current?.ui?.hud?.deployButton?.gameObject.SetActive(false);
    }

    public static void HandleBoost(float dt)
    {
        var d = current;
        if (d == null || !d.deployed || d.boostDirection == null) return;
        var push = d.boostDirection.forward * d.boostStrength * dt;
        foreach (var b in bodies) if (b) b.AddForce(push, ForceMode.Impulse);
    }

    /// A driver of the current scene has registered its bodies.
    public static bool Exists() => current != null && bodies.Length > 0;

    /// True while a thrown-out driver has a body above the rest thresholds. A seated driver
    /// never holds the run up: the run would otherwise never end for a player who keeps him in.
    public static bool IsMoving(float speedThreshold, float angularThreshold)
    {
        var d = current;
        if (d == null || !d.deployed) return false;
        var level = Flow.Game.current?.level;
        foreach (var b in bodies)
            // A rider thrown out of the level has left the run; he does not hold it open.
            if (b && !b.isKinematic && (level == null || level.CheckBounds(b.position) == Vehicle.EndReason.None)
                && (b.velocity.Length() >= speedThreshold || b.angularVelocity.Length() >= angularThreshold)) return true;
        return false;
    }

    public static bool IsBody(Rigidbody? body) => body != null && Exists() && Array.IndexOf(bodies, body) >= 0;

    protected override void OnDestroy()
    {
        if (current != this) return;
        current = null;
        bodies = Array.Empty<Rigidbody>();
    }
}
