/*
 * Checks the garage vehicles first as built objects (parts, wheel layout, damage phases, driver,
 * handling) and then by driving each one down the shipped level. The per-model theories and the
 * handling comparison go through ModelNames, while the collection tests read the three collection
 * documents and tie their ids to models, pictures, the save and the option help. Most checks
 * instantiate a template without starting a game. The stored-vehicle test writes its preference
 * before StartGame, whereas the driving test swaps the vehicle in afterwards.
 */
using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Progression;
using ParcelDrop.Vehicles;
using Xunit.Abstractions;

namespace ParcelDrop.Tests;

/// The garage models: each loads, has four wheels, carries the parts that make it what it is,
/// drives in its own way, and finishes a run on the shipped level.
public class VehicleModelTests : ShippedSceneTest
{
    readonly ITestOutputHelper _output;

    public VehicleModelTests(ITestOutputHelper output) => _output = output;

    /// Every model a collection ships, as file names under vehicles/.
    static readonly string[] ModelNames = { "Van", "Pickup", "Truck", "Courier", "Aero", "IceCream", "MailTruck", "Rocket", "Monster", "Limo" };

    /// <summary>
    /// Feeds the three theories that run once per model. A model has to be added to ModelNames to
    /// be covered by them and by the handling comparison.
    /// </summary>
    public static TheoryData<string> Models => new(ModelNames);

    [Theory]
    [InlineData("Van", "")]
    [InlineData("Pickup", "VehiclePart")]
    [InlineData("Truck", "VehiclePart,DentShape,VehicleColliderActivator")]
    [InlineData("Courier", "VehicleDriver")]
    [InlineData("Aero", "VehicleWings")]
    [InlineData("IceCream", "VehicleHandling,VehiclePart,VehicleWings")]
    [InlineData("MailTruck", "VehicleHandling,VehiclePart,DentShape,VehicleWings")]
    [InlineData("Rocket", "VehicleHandling,VehiclePart,VehicleWings")]
    [InlineData("Monster", "VehicleHandling,VehiclePart,VehicleWings")]
    [InlineData("Limo", "VehicleHandling,VehiclePart,DentShape,VehicleColliderActivator,VehicleWings")]
    public void A_model_builds_with_its_own_parts(string model, string parts)
    {
        // The searches below pass true to include inactive objects, since later damage phases and
        // the ragdoll start switched off.
        var go = Templates.Load($"vehicles/{model}.json").Instantiate();
        Assert.Equal(4, go.GetComponentsInChildren<Vehicles.Wheel>(true).Length);
        Assert.NotNull(go.GetComponentInChildren<Vehicles.MassCenterRaw>(true));
        Assert.NotEmpty(go.GetComponentsInChildren<Vehicles.VehicleBoost>(true));
        Assert.NotNull(go.GetComponentInChildren<Vehicles.StopLights>(true));
        Assert.NotNull(go.GetComponentInChildren<Vehicles.VehicleEngineSFX>(true));
        var names = go.GetComponentsInChildren<Component>(true).Select(c => c.GetType().Name).ToHashSet();
        // The list is a minimum: a model may carry more component types than its row names.
        // Dropping empty entries lets a row ask for no extra part.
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
        // Joining n bodies into one figure without loops takes n - 1 hinges, for example 3 for 4
        // bodies. Fewer would leave a limb loose.
        Assert.Equal(bodies.Length - 1, seat.driver.GetComponentsInChildren<HingeJoint>(true).Length);
        Assert.NotEmpty(seat.disableOnDeploy);
    }

    [Fact]
    public void The_couriers_seated_driver_sits_on_the_vehicle_rather_than_floating_above_it()
    {
        var go = Templates.Load("vehicles/Courier.json").Instantiate();
        // Returns the lowest and highest world height of a mesh. Each vertex goes through the
        // object's matrix, so rotation, scale and parent offsets count.
        static (float min, float max) Heights(MeshRenderer r)
        {
            var m = r.transform.localToWorldMatrix;
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var v in r.mesh!.vertices)
            {
                float y = System.Numerics.Vector3.Transform(v, m).Y;
                lo = Math.Min(lo, y);
                hi = Math.Max(hi, y);
            }
            return (lo, hi);
        }
        float bodyTop = Heights(go.GetComponent<MeshRenderer>()!).max;
        var seated = go.GetComponentInChildren<Vehicles.VehicleDriver>()!.disableOnDeploy[0];
        float seatBottom = seated.GetComponentsInChildren<MeshRenderer>(true).Min(r => Heights(r).min);
        // The gap may be 0.05 either way: a seat bottom at 1.23 over a body top of 1.20 passes,
        // while 1.30 floats and 1.10 is sunk in.
        Assert.InRange(seatBottom - bodyTop, -0.05f, 0.05f);
    }

    [Fact]
    public void The_truck_cargo_box_goes_through_three_phases_and_dents()
    {
        var go = Templates.Load("vehicles/Truck.json").Instantiate();
        // Single ties this test to the object name in the template: a renamed or second Cargo part
        // makes it throw.
        var cargo = go.GetComponentsInChildren<Vehicles.VehiclePart>(true).Single(p => p.name == "Cargo");
        Assert.Equal(3, cargo.destructionPhases.Length);
        Assert.NotNull(cargo.skinnedMesh);
        Assert.True(cargo.destructionPhases[0].activeSelf && !cargo.destructionPhases[1].activeSelf && !cargo.destructionPhases[2].activeSelf);
    }

    /// Every part starts in its first phase with the later ones hidden, so nothing shows twice.
    [Theory]
    [MemberData(nameof(Models))]
    public void Each_breakable_part_shows_only_its_first_phase(string model)
    {
        var go = Templates.Load($"vehicles/{model}.json").Instantiate();
        // Tests each phase's own active flag, so a phase hidden merely by an inactive parent still
        // counts as shown.
        foreach (var p in go.GetComponentsInChildren<VehiclePart>(true))
            for (int i = 0; i < p.destructionPhases.Length; i++)
                Assert.True(p.destructionPhases[i].activeSelf == (i == 0), $"{p.name}: phase {i} {(i == 0 ? "hidden" : "shown")}");
    }

    /// Wheels sit on the wheel layers (8, 9), which the ramp switches off against the road; they
    /// stand in mirrored pairs, and each ground probe reaches past its own tyre, or the gas would
    /// never find the ramp.
    [Theory]
    [MemberData(nameof(Models))]
    public void The_wheels_stand_in_mirrored_pairs_and_probe_past_their_tyres(string model)
    {
        var go = Templates.Load($"vehicles/{model}.json").Instantiate();
        var wheels = go.GetComponentsInChildren<Wheel>(true);
        foreach (var w in wheels)
        {
            var p = w.transform.localPosition;
            // The layer matters for the physics: a wheel on another layer would not be covered by
            // what the ramp switches off for these two.
            Assert.Contains(w.gameObject.layer, new[] { 8, 9 });
            float radius = w.GetComponent<SphereCollider>()!.radius;
            Assert.True(w.clutchDistance > radius, $"{w.name}: probe {w.clutchDistance} within its tyre of {radius}");
            Assert.True(w.trail != null && w.trail.transform.IsChildOf(w.transform), $"{w.name} draws no tyre mark of its own");
            // A partner has the opposite X and the same Y and Z, within 0.0001: a wheel at (0.8,
            // 0.3, 1.2) needs one at (-0.8, 0.3, 1.2).
            Assert.Contains(wheels, o => MathF.Abs(o.transform.localPosition.X + p.X) < 1e-4f
                && MathF.Abs(o.transform.localPosition.Y - p.Y) < 1e-4f && MathF.Abs(o.transform.localPosition.Z - p.Z) < 1e-4f);
        }
        // With four wheels to a model, this splits them evenly, two ahead of Z = 0 and two not, so
        // both pairs cannot sit at one end.
        Assert.Equal(2, wheels.Count(w => w.transform.localPosition.Z > 0));
    }

    [Theory]
    [InlineData("Common", "van,pickup,truck,courier,aero")]
    [InlineData("Extra", "icecream,mailtruck")]
    [InlineData("Hidden", "rocket,monster,limo")]
    public void A_collection_lists_its_vehicles_in_order_and_each_has_a_model_and_a_picture(string collection, string ids)
    {
        var c = Templates.LoadData<CustomizationCollection>($"vehicles/collections/{collection}.json");
        // Compares order and length too, so adding or moving a vehicle in a collection means
        // updating its row here.
        Assert.Equal(ids.Split(','), c.items.Select(i => i.id));
        foreach (var item in c.items)
        {
            Assert.NotNull(item.preview);
            Assert.Equal(4, item.model!.Instantiate().GetComponentsInChildren<Wheel>(true).Length);
        }
    }

    /// <summary>
    /// The save refers to the current vehicle by id alone, so an id shared between collections
    /// would be ambiguous.
    /// </summary>
    [Fact]
    public void No_two_vehicles_share_an_id()
    {
        var ids = new[] { "Common", "Extra", "Hidden" }
            .SelectMany(c => Templates.LoadData<CustomizationCollection>($"vehicles/collections/{c}.json").items)
            .Select(i => i.id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// A stored current vehicle is the one built at the next start, whichever collection holds it:
    /// a lootbox vehicle chosen at its reveal must still be there after the scene reloads.
    [Theory]
    [InlineData("pickup", "Pickup")]
    [InlineData("mailtruck", "MailTruck")]
    [InlineData("rocket", "Rocket")]
    [InlineData("limo", "Limo")]
    public void The_stored_current_vehicle_is_the_one_built(string id, string model)
    {
        // Written and flushed before StartGame, because the vehicle is chosen while the game
        // starts. The rows draw on all three collections: pickup is in Common, mailtruck in Extra,
        // rocket and limo in Hidden.
        Prefs.SetString(Save.SaveManager.CUSTOMIZATION_ITEM_CURRENT, id);
        Prefs.Flush();
        var game = StartGame();
        Assert.Equal(model, game.vehicle!.vehicle!.name);
    }

    /// The help of --vehicle (and its README line) names every vehicle a collection holds.
    [Fact]
    public void The_vehicle_option_names_every_vehicle()
    {
        var help = Desktop.CommandLine.Flags.Single(f => f.Name == "--vehicle").Help;
        // Climbs five folders from the test output, through framework, configuration, bin, project
        // and tests, to the repository root. The table row is found by its first cell, and exactly
        // one may match.
        var readme = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "../../../../../README.md")).Single(l => l.StartsWith("| `--vehicle"));
        foreach (var c in new[] { "Common", "Extra", "Hidden" })
            foreach (var item in Templates.LoadData<CustomizationCollection>($"vehicles/collections/{c}.json").items)
            {
                Assert.Contains(item.id, help);
                Assert.Contains($"`{item.id}`", readme);
            }
    }

    /// No model drives like another, nor like the plain tuning a model without a record gets.
    [Fact]
    public void No_two_handling_records_are_alike()
    {
        // Holds the same seven values in the same order as the key built below, mass first.
        // Changing the fields or their order there means changing this text, or the comparison
        // stops matching.
        const string plain = "0 1 1 1 1 1 1";
        var seen = new Dictionary<string, string>();
        foreach (var model in ModelNames)
        {
            var h = Templates.Load($"vehicles/{model}.json").Instantiate().GetComponent<VehicleHandling>();
            if (h == null) continue;
            var key = string.Join(' ', new[] { h.mass, h.gasFactor, h.boostFactor, h.boostSecondsFactor, h.dragFactor, h.angularDragFactor, h.bounceFactor }
                .Select(v => v.ToString(CultureInfo.InvariantCulture)));
            // Keys are formatted with the invariant culture, so a decimal comma on the machine
            // cannot alter them.
            Assert.NotEqual(plain, key);
            Assert.False(seen.TryGetValue(key, out var twin), $"{model} drives exactly like {twin}");
            seen[key] = model;
        }
        // Models without a record are skipped above, so this floor keeps the test from passing on
        // few or none: at least eight of the ten must have one.
        Assert.True(seen.Count >= 8, string.Join(", ", seen.Values));
    }

    /// Driven the way a player does it (held down the ramp and through the boost, let go on
    /// landing), each model gets gas from all four wheels, leaves the ramp at speed and comes to rest
    /// well down the level, inside it.
    [Theory]
    [MemberData(nameof(Models))]
    public void A_run_with_the_model_ends_at_rest_well_down_the_level(string model)
    {
        // Seeded before the game starts, so the random draws of the start and the run repeat from
        // one test run to the next.
        Rng.Seed(11);
        var game = StartGame();
        var vehicle = game.vehicle!;
        // StartGame has already built the stored vehicle, so the model under test is set and the
        // vehicle built again.
        vehicle.testVehicle = Templates.Load($"vehicles/{model}.json");
        vehicle.BuildVehicle();
        rt.Frame(1.0 / 60);
        var input = EngineObject.FindObjectOfType<PointerInput>()!;
        input.onStartInput.Invoke();
        // The highest number of wheels gripping at one check during the start. Counts of 2, 4 and
        // 3 give 4, while wheels that grip in turn but not together fall short.
        int gripping = 0;
        // The condition also takes the measurement: each poll updates gripping before it tests for
        // flight.
        Until(() =>
        {
            if (vehicle.state == Vehicle.State.Starting) gripping = Math.Max(gripping, vehicle.wheels.Count(w => w.IsClutch()));
            return vehicle.state == Vehicle.State.Flying;
        }, 1200, () => $"never left the ramp: {vehicle.state} at {vehicle.transform.position}");
        // Read as soon as flight begins, before the air or the landing changes the speed.
        float launch = vehicle.GetKmsPerHourSpeed();
        Until(() => vehicle.state != Vehicle.State.Flying, 60 * 20, "never landed");
        // The input has been held since the ramp. Letting go at touchdown leaves the vehicle to
        // roll out and stop by itself.
        input.onStopInput.Invoke();
        Until(() => vehicle.state == Vehicle.State.Completed, 60 * 50, () => $"still {vehicle.state} at {vehicle.transform.position}");
        var meter = game.level!.distanceMeter!;
        // The distance along X from the meter to the level's far end, used below as the upper
        // limit for a run that stays inside the level.
        float end = (game.level.FarEnd - meter.transform.position).X;
        // Written ahead of the assertions, so the figures are there for a failing model too.
        _output.WriteLine($"{model}: {meter.currentDistance:0.0} m, launch {launch:0} km/h, {vehicle.piecesLost} pieces lost, ended by {vehicle.endReason}");
        Assert.Equal(4, gripping);
        Assert.InRange(launch, 60f, 200f);
        Assert.True(vehicle.endReason is Vehicle.EndReason.Rest or Vehicle.EndReason.Finish, $"ended by {vehicle.endReason}");
        Assert.InRange(meter.currentDistance, 80f, end);
    }
}
