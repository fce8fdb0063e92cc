/*
 * Checks trick counting, combos and run payments on a small scene built by hand. The constructor
 * wires the game, its trick manager, a HUD banner, a vehicle and a level, then runs one frame; the
 * tests turn the vehicle in small steps, or call the manager's handlers, and read counts, money
 * and banner text. Flips are paid as they are completed, while launch, landing and finish are paid
 * from speed or distance.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Scoring;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// Tricks and run rewards with a vehicle turned by hand, step by step, facing world +X.
public class TricksTests : GameTest
{
    readonly TricksManager tricks;
    readonly Vehicle vehicle;
    readonly Rigidbody body;
    readonly Text title, money;
    /// <summary>
    /// Banner titles in the order they appeared, without immediate repeats. Only Pitch fills it, so
    /// a title that was soon replaced can still be checked.
    /// </summary>
    readonly List<string> titles = new();

    public TricksTests()
    {
        var g = new GameObject("Game");
        var game = g.AddComponent<Game>();
        tricks = g.AddComponent<TricksManager>();
        tricks.moneyPerBackFlip = 20;
        tricks.moneyPerForwardFlip = 25;
        tricks.comboCooldown = 2f;
        game.tricks = tricks;

        var hud = new GameObject("HUD").AddComponent<GameHUD>();
        game.ui = hud.gameObject.AddComponent<GameUI>();
        game.ui.hud = hud;
        var banner = new GameObject("Banner");
        banner.transform.SetParent(hud.transform);
        banner.AddComponent<CanvasGroup>();
        var item = banner.AddComponent<TrickItemUI>();
        title = new GameObject("Title").AddComponent<Text>();
        money = new GameObject("Money").AddComponent<Text>();
        // A format string: the amount of a trick goes into {0}, so 20 shows as +20.
        money.text = "+{0}";
        item.titleText = title;
        item.moneyText = money;
        hud.tricks = hud.gameObject.AddComponent<TricksUI>();
        hud.tricks.generalItem = item;

        var v = new GameObject("Vehicle");
        // A yaw of 90° turns the forward axis from +Z to +X. The distance meter below gets the
        // same yaw so that both face the same way.
        v.transform.eulerAngles = new Vector3(0, 90, 0);
        v.AddComponent<BoxCollider>();
        body = v.AddComponent<Rigidbody>();
        // Without gravity the vehicle does not fall while the frames run, so its attitude comes
        // from the turns a test makes.
        body.useGravity = false;
        vehicle = v.AddComponent<Vehicle>();
        v.AddComponent<TrickVehicle>();
        game.vehicle = vehicle;

        // Combos only run out while a level is loaded.
        var level = new GameObject("Level").AddComponent<GameLevel>();
        level.distanceToNext = 1000;
        level.distanceMeter = new GameObject("Meter").AddComponent<LevelDistanceMeter>();
        level.distanceMeter.transform.eulerAngles = new Vector3(0, 90, 0);
        game.level = level;
        // Runs once everything is wired, before any test turns the vehicle.
        Frames(1, 0.02);
    }

    /// Turns the vehicle about its own right axis (negative is nose up) in steps of at most 10°.
    void Pitch(float degrees)
    {
        // Rounding up keeps each step within 10°: -725° becomes 73 steps of about -9.9°. At 0.02 s
        // a step that takes 1.46 s, so both flips fall inside the 2 s combo window. Zero degrees
        // gives no steps and no division.
        int n = (int)MathF.Ceiling(MathF.Abs(degrees) / 10f);
        for (int i = 0; i < n; i++)
        {
            vehicle.transform.Rotate(new Vector3(degrees / n, 0, 0), Space.Self);
            Frames(1, 0.02);
            if (titles.Count == 0 || titles[^1] != title.text) titles.Add(title.text);
        }
    }

    [Fact]
    public void Two_back_flips_in_one_jump_are_a_combo_and_each_pays_the_same()
    {
        // Two full turns and 5° to spare, so rounding cannot leave the second flip short. The
        // total is 2 × 20 = 40, while the banner shows only the latest trick's 20.
        Pitch(-725f); // nose up, all the way round twice
        Assert.Equal(2, tricks.totalBackFlips);
        Assert.Equal(0, tricks.totalForwardFlips);
        Assert.Equal(40, tricks.earnedMoney);
        Assert.Equal("Back flip x2", title.text);
        Assert.Contains("Back flip", titles);
        Assert.Equal("+20", money.text);
    }

    void Roll(float degrees)
    {
        int n = (int)MathF.Ceiling(MathF.Abs(degrees) / 10f);
        for (int i = 0; i < n; i++)
        {
            vehicle.transform.Rotate(new Vector3(0, 0, degrees / n), Space.Self);
            Frames(1, 0.02);
        }
    }

    /// <summary>
    /// 200° and 170° make 370°, one roll with 10° over. Turning back 10° and then 725° adds two
    /// rolls the other way, so three rolls at 15 pay 45.
    /// </summary>
    [Fact]
    public void Rolls_count_either_way_and_pieces_add_up_to_a_combo_of_three()
    {
        tricks.moneyPerBarrelRoll = 15;
        Roll(200f);
        Roll(170f); // the two pieces make one roll
        Roll(-10f);
        Roll(-725f); // back the other way: two more
        Assert.Equal(3, tricks.totalBarrelFlips);
        Assert.Equal("Barrel roll x3", title.text);
        Assert.Equal(45, tricks.earnedMoney);
    }

    [Fact]
    public void Half_a_flip_each_way_pays_nothing()
    {
        Pitch(-180f);
        Pitch(180f);
        // The turn is summed with its sign, so -180° and +180° cancel; the range of 1° allows for
        // rounding.
        Assert.InRange(vehicle.GetComponent<TrickVehicle>()!.totalX, -1f, 1f);
        Assert.Equal(0, tricks.earnedMoney);
    }

    /// <summary>
    /// The 3 s pause is longer than the 2 s cooldown, so the second flip shows a plain title
    /// without a count. Both still pay: 2 × 25 = 50. The first turn's extra 5° carries over, so
    /// 360° is enough for the second.
    /// </summary>
    [Fact]
    public void Flips_further_apart_than_the_combo_window_start_over()
    {
        Pitch(365f); // nose down: a forward flip
        Frames(150, 0.02); // 3 s
        Pitch(360f);
        Assert.Equal(2, tricks.totalForwardFlips);
        Assert.Equal("Front flip", title.text);
        Assert.Equal(50, tricks.earnedMoney);
    }

    /// <summary>
    /// 54 km/h × 0.5 is 27, and 53.9 × 0.5 is 26.95, which is cut to 26. Counting the climb of 5
    /// m/s would raise the first speed to about 56.9 km/h and pay 28.
    /// </summary>
    [Theory]
    [InlineData(54f, 27)]
    [InlineData(53.9f, 26)]
    public void The_launch_pays_for_horizontal_km_per_hour_rounded_down(float kmh, int expected)
    {
        tricks.moneyPerLaunchSpeed = 0.5f;
        body.velocity = new Vector3(kmh / 3.6f, 5f, 0); // climbing does not count
        tricks.HandleLaunch();
        Assert.Equal(expected, tricks.launchSpeedEarnings);
        Assert.Equal(expected, tricks.earnedMoney);
    }

    [Fact]
    public void Distances_pay_what_was_measured_and_a_distance_not_yet_measured_pays_nothing()
    {
        tricks.moneyPerLandingDistance = 1f;
        tricks.monetPerTotalDistance = 2f;
        tricks.HandleLanding(); // still -1 m: a debt would be a fault
        Assert.Equal(0, tricks.landingDistanceEarnings);
        tricks.traveledDistanceInMeters = 80.6f;
        tricks.HandleLanding();
        Assert.Equal(80, tricks.landingDistanceEarnings);

        tricks.traveledDistanceInMeters = 150.2f;
        // The finish pays for the whole distance on top of the landing: 150.2 × 2 is cut to 300,
        // and with the earlier 80 the run stands at 380.
        vehicle.HandleFinishImpact(); // the game closes the run and pays the finish
        Assert.Equal(300, tricks.finishDistanceEarnings);
        Assert.Equal(380, tricks.earnedMoney);

        // Once completed, only the finish is paid.
        Pitch(-365f);
        // Neither the full back flip above nor this destruction may change the 380 once the run is
        // completed.
        tricks.HandleDestruction(Vector3.Zero, 50);
        Assert.Equal(380, tricks.earnedMoney);
        Assert.Equal(0, tricks.totalBackFlips);
    }
}
