/*
 * Builds a vehicle whose model carries a seat and an inactive driver made of two loose limbs, then
 * checks what Deploy does to both sides. The tests call Deploy directly and read velocities
 * straight afterwards, with no frame between. VehicleDriver answers Exists, IsBody and IsMoving
 * statically, so its state outlives a single test and is cleared on disposal.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The ejectable driver: thrown out once, holding the run while he moves.
public class DriverTests : GameTest
{
    readonly Vehicle vehicle;
    readonly VehicleDriver seat;
    readonly Rigidbody[] limbs;

    public DriverTests()
    {
        var game = new GameObject("Game").AddComponent<Game>();
        var v = new GameObject("Vehicle");
        v.AddComponent<BoxCollider>();
        // Gravity is off here and on the limbs, so the velocities come only from the tests and
        // from Deploy.
        var rb = v.AddComponent<Rigidbody>();
        rb.useGravity = false;
        vehicle = v.AddComponent<Vehicle>();
        game.vehicle = vehicle;
        var model = new GameObject("Model");
        model.transform.SetParent(v.transform, false);
        seat = model.AddComponent<VehicleDriver>();
        var driver = new GameObject("Driver");
        driver.transform.SetParent(model.transform, false);
        limbs = new Rigidbody[2];
        for (int i = 0; i < 2; i++)
        {
            var limb = new GameObject("Limb" + i);
            limb.transform.SetParent(driver.transform, false);
            limb.transform.localPosition = new Vector3(0, 2 + i, 0);
            limb.AddComponent<SphereCollider>().radius = 0.2f;
            limbs[i] = limb.AddComponent<Rigidbody>();
            limbs[i].useGravity = false;
        }
        // The driver starts inactive under the model; Deploy is what activates him and takes him
        // off his parent.
        driver.SetActive(false);
        seat.driver = driver;
        seat.addVelocityToDriver = new Vector3(0, 5, 0);
        seat.impulseToVehicle = new Vector3(-10, 0, 0);
        seat.dragToVehicle = 0.5f;
        Frames(1, 0.02);
    }

    /// <summary>
    /// The base class does not reset these two statics, and a later test would otherwise start with
    /// this test's driver.
    /// </summary>
    public override void Dispose()
    {
        VehicleDriver.current = null;
        VehicleDriver.bodies = Array.Empty<Rigidbody>();
        base.Dispose();
    }

    [Fact]
    public void Deploying_throws_the_driver_out_once_with_the_vehicle_speed_added()
    {
        Assert.True(VehicleDriver.Exists());
        Assert.True(VehicleDriver.IsBody(limbs[1]));
        vehicle.body!.velocity = new Vector3(20, 0, 0);
        seat.Deploy();
        Assert.True(seat.driver!.activeSelf);
        Assert.Null(seat.driver.transform.parent);
        // The vehicle's (20, 0, 0) plus addVelocityToDriver's (0, 5, 0) gives each limb (20, 5,
        // 0).
        Assert.All(limbs, b => Assert.Equal(new Vector3(20, 5, 0), b.velocity));
        Assert.Equal(0.5f, vehicle.body.drag, 3);
        Assert.Equal(10f, vehicle.body.velocity.X, 3); // 10 N·s back on a 1 kg body
        // A second call must change nothing; adding the drag again would read 1 instead of 0.5.
        seat.Deploy();
        Assert.Equal(0.5f, vehicle.body.drag, 3);
    }

    [Fact]
    public void Only_a_thrown_out_driver_in_motion_holds_the_run_up()
    {
        limbs[0].velocity = new Vector3(9, 0, 0);
        Assert.False(VehicleDriver.IsMoving(0.5f, 0.5f)); // seated: rides along with the van
        seat.Deploy();
        Assert.True(VehicleDriver.IsMoving(0.5f, 0.5f));
        foreach (var b in limbs) { b.velocity = Vector3.Zero; b.angularVelocity = Vector3.Zero; }
        Assert.False(VehicleDriver.IsMoving(0.5f, 0.5f));
        // Spin alone counts as motion, and one limb is enough: 3 is above the limit of 0.5 while
        // both limbs have no linear speed.
        limbs[1].angularVelocity = new Vector3(0, 0, 3);
        Assert.True(VehicleDriver.IsMoving(0.5f, 0.5f));
    }

    [Fact]
    public void A_later_scene_without_a_driver_sees_none()
    {
        Assert.True(VehicleDriver.Exists());
        // Deploy was not called, so the driver is still a child of the model and goes with it.
        EngineObject.DestroyImmediate(seat.gameObject);
        Assert.False(VehicleDriver.Exists());
        Assert.False(VehicleDriver.IsBody(limbs[0]));
    }
}
