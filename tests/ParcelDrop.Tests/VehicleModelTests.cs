using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The garage models: each loads, has four wheels, and carries the parts that make it what it is.
public class VehicleModelTests : GameTest
{
    [Theory]
    [InlineData("Van", "")]
    [InlineData("Pickup", "VehiclePart")]
    [InlineData("Truck", "VehiclePart,DentShape,VehicleColliderActivator")]
    [InlineData("Courier", "VehicleDriver")]
    [InlineData("Aero", "VehicleWings")]
    public void A_model_builds_with_its_own_parts(string model, string parts)
    {
        var go = Templates.Load($"vehicles/{model}.json").Instantiate();
        Assert.Equal(4, go.GetComponentsInChildren<Vehicles.Wheel>(true).Length);
        Assert.NotNull(go.GetComponentInChildren<Vehicles.MassCenterRaw>(true));
        Assert.NotEmpty(go.GetComponentsInChildren<Vehicles.VehicleBoost>(true));
        Assert.NotNull(go.GetComponentInChildren<Vehicles.StopLights>(true));
        Assert.NotNull(go.GetComponentInChildren<Vehicles.VehicleEngineSFX>(true));
        var names = go.GetComponentsInChildren<Component>(true).Select(c => c.GetType().Name).ToHashSet();
        foreach (var part in parts.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.Contains(part, names);
        foreach (var p in go.GetComponentsInChildren<Vehicles.VehiclePart>(true))
            Assert.All(p.destructionPhases, phase => Assert.NotNull(phase));
    }

    [Fact]
    public void The_courier_has_a_ragdoll_of_jointed_bodies_that_waits_inactive()
    {
        var go = Templates.Load("vehicles/Courier.json").Instantiate();
        var seat = go.GetComponentInChildren<Vehicles.VehicleDriver>()!;
        Assert.False(seat.driver!.activeSelf);
        var bodies = seat.driver.GetComponentsInChildren<Rigidbody>(true);
        Assert.True(bodies.Length >= 4, $"{bodies.Length} bodies");
        Assert.Equal(bodies.Length - 1, seat.driver.GetComponentsInChildren<HingeJoint>(true).Length);
        Assert.NotEmpty(seat.disableOnDeploy);
    }

    [Fact]
    public void The_truck_cargo_box_goes_through_three_phases_and_dents()
    {
        var go = Templates.Load("vehicles/Truck.json").Instantiate();
        var cargo = go.GetComponentsInChildren<Vehicles.VehiclePart>(true).Single(p => p.name == "Cargo");
        Assert.Equal(3, cargo.destructionPhases.Length);
        Assert.NotNull(cargo.skinnedMesh);
        Assert.True(cargo.destructionPhases[0].activeSelf && !cargo.destructionPhases[1].activeSelf && !cargo.destructionPhases[2].activeSelf);
    }
}
