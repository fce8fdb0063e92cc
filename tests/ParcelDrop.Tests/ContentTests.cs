using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// Checks on the shipped content that playing would only show as glitches.
public class ContentTests : GameTest
{
    [Theory]
    [InlineData("levels/Level01.json")]
    [InlineData("levels/Level02.json")]
    [InlineData("levels/Level03.json")]
    public void Loose_props_rest_on_the_ground_where_they_are_placed(string level)
    {
        // Props sleep until hit: one placed in the air would hang there, one sunk in would pop out.
        var go = Templates.Load(level).Instantiate();
        var bad = new List<string>();
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>())
        {
            var col = rb.GetComponent<BoxCollider>();
            if (col == null) continue;
            var p = rb.transform.position;
            float half = col.size.Y * rb.transform.localScale.Y / 2f;
            rb.gameObject.SetActive(false);
            bool hit = Physics.Raycast(p + new Vector3(0, 10, 0), -Vector3.UnitY, out var h, 30);
            rb.gameObject.SetActive(true);
            if (!hit) { bad.Add($"{rb.name}: no ground under it"); continue; }
            float gap = p.Y - half - h.point.Y;
            if (gap is < -0.02f or > 0.1f) bad.Add($"{rb.name} at x {p.X:0.0}: bottom {gap:+0.00;-0.00} m from the ground at {h.point.Y:0.000}");
            Assert.True(rb.startAsleep, $"{rb.name} should start asleep");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}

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
