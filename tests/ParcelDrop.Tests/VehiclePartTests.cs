/*
 * Drops a vehicle onto flat ground so that its one panel takes the landing, then checks what the
 * hit did to the panel. The constructor builds a panel with two phases that stays attached, and
 * each test changes its settings before LandOnce launches the vehicle and waits for it to roll.
 * Two further tests need no landing: when a wheel draws its random breaking speed, and when wings
 * are shown.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// A vehicle whose only collider is a breakable panel underneath, dropped onto the ground in flight.
public class VehiclePartTests : GameTest
{
    const int GroundLayer = 10;
    readonly Vehicle vehicle;
    readonly GameObject panel;
    readonly VehiclePart part;
    readonly GameObject[] phases;

    public VehiclePartTests()
    {
        var game = new GameObject("Game").AddComponent<Game>();
        var ground = new GameObject("Ground") { layer = GroundLayer };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);

        var v = new GameObject("Vehicle");
        v.transform.position = new Vector3(0, 2, 0);
        v.AddComponent<Rigidbody>().mass = 100;
        vehicle = v.AddComponent<Vehicle>();
        vehicle.groundLayerMask = 1 << GroundLayer;
        game.vehicle = vehicle;
        panel = new GameObject("Panel");
        panel.transform.SetParent(v.transform, false);
        panel.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 4);
        part = panel.AddComponent<VehiclePart>();
        // A probability of 1 takes chance out of the tests: every hit that qualifies does damage.
        part.destructionProbability = 1f;
        phases = new[] { new GameObject("Whole"), new GameObject("Bent") };
        foreach (var p in phases) p.transform.SetParent(panel.transform, false);
        phases[1].SetActive(false);
        part.destructionPhases = phases;
    }

    /// <summary>
    /// Needs one frame before the launch for the panel to switch its collider off, then allows 4 s
    /// for the fall.
    /// </summary>
    void LandOnce()
    {
        Frames(1, 0.02);
        Assert.False(panel.GetComponent<BoxCollider>()!.enabled); // not solid on the ramp
        vehicle.HandleLaunch();
        for (int i = 0; i < 200 && vehicle.state != Vehicle.State.Rolling; i++) Frames(1, 0.02);
        Assert.Equal(Vehicle.State.Rolling, vehicle.state);
    }

    [Fact]
    public void A_wheel_draws_its_breaking_speed_at_its_first_hit_not_when_the_model_is_built()
    {
        // A model is rebuilt before the run as upgrades are bought; a replay must meet the same wheels.
        var w = new GameObject("Wheel");
        w.transform.SetParent(vehicle.transform, false);
        w.AddComponent<SphereCollider>().radius = 0.4f;
        var wheel = w.AddComponent<Wheel>();
        wheel.destroyThreshold = 20f;
        // Comparing the generator's state before and after shows whether any random number was
        // taken, which looking at the wheel alone could not.
        var before = Rng.Capture();
        Frames(2);
        Assert.Equal(before, Rng.Capture());
        float t = wheel.DrawThreshold();
        Assert.InRange(t, 20f, 40f);
        // The second call returns the stored value. A fresh draw at every hit would keep changing
        // how strong the wheel is.
        Assert.Equal(t, wheel.DrawThreshold());
        Assert.NotEqual(before, Rng.Capture());
    }

    [Fact]
    public void A_hit_moves_a_part_one_phase_on_and_it_stays_on_the_vehicle()
    {
        LandOnce();
        // Index 1 is the last of the two phases. The part was not made detachable, so reaching it
        // doesn't remove the panel.
        Assert.Equal(1, part.destructionIdx);
        Assert.False(phases[0].activeSelf);
        Assert.True(phases[1].activeSelf);
        Assert.Same(vehicle.transform, panel.transform.parent);
    }

    [Fact]
    public void A_detachable_part_falls_off_as_a_loose_piece_keeping_the_vehicle_speed()
    {
        part.detachable = true;
        // With a single phase the part is already at its last one, so the landing detaches it at
        // once.
        part.destructionPhases = new[] { phases[0] };
        vehicle.GetComponent<Rigidbody>()!.velocity = new Vector3(10, 0, 0);
        LandOnce();
        Frames(2, 0.02);
        Assert.Null(panel.transform.parent);
        var loose = panel.GetComponent<Rigidbody>();
        Assert.NotNull(loose);
        Assert.True(loose!.velocity.X > 5f, $"the piece should leave with the van's speed, not stop dead: {loose.velocity}");
        Assert.Null(panel.GetComponent<VehiclePart>());
        Assert.True(phases[0].activeSelf); // a single phase never changes
        // The panel was the vehicle's only collider, and losing it must not turn the vehicle's
        // position into an invalid number.
        Assert.True(float.IsFinite(vehicle.transform.position.Y));
    }

    [Fact]
    public void A_dented_part_holds_on_until_the_dent_is_full()
    {
        part.detachable = true;
        var dent = panel.AddComponent<DentShape>();
        part.skinnedMesh = dent;
        // At 10 a contact the dent needs ten contacts to reach 100. The landing makes only a few,
        // so the weight stays within 5 to 40 and the part holds although it is detachable.
        part.blendValuePerDestruction = 10f; // every contact of the landing dents a little
        part.maxBlendValue = 100f;
        LandOnce();
        float first = dent.GetBlendShapeWeight(0);
        Assert.InRange(first, 5f, 40f);
        Assert.Same(vehicle.transform, panel.transform.parent); // dented, not yet off
        Assert.True(panel.transform.localScale.Y < 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wings_show_only_in_prestige_mode(bool prestige)
    {
        // Stored before the wings are added, because they read the mode as they are added: the
        // check follows with no frame in between.
        Prefs.SetInt("is_prestige_mode", prestige ? 1 : 0);
        var wings = new GameObject("Wings");
        wings.transform.SetParent(vehicle.transform, false);
        wings.AddComponent<VehicleWings>();
        Assert.Equal(prestige, wings.activeSelf);
    }
}
