/*
 * Launches a vehicle in the game scene, forces its run to end in different ways and checks the
 * reason, the distance and that the run closes once. Flying starts the run and counts closes; a
 * test then moves the vehicle or changes a limit and hands over to EndsOnce, which waits for
 * Completed and checks the outcome. The last test skips the flight and asks CheckBounds directly.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// Every run ends: a vehicle that leaves the level, falls below it or never comes to rest still
/// closes its run, once, with a distance inside the level.
public class RunEndTests : ShippedSceneTest
{
    (Game game, Vehicle vehicle, Func<int> closes) Flying()
    {
        var game = StartGame();
        int closes = 0;
        // Subscribed before the launch, so an early close is counted too.
        game.onRunClosed.Add(() => closes++);
        var vehicle = Launch(game);
        // The count is returned as a function because it changes later; a plain int would stay at
        // its value from now.
        return (game, vehicle, () => closes);
    }

    void EndsOnce(Game game, Vehicle vehicle, Func<int> closes, Vehicle.EndReason reason, int frames = 600)
    {
        Until(() => vehicle.state == Vehicle.State.Completed, frames, () => $"still {vehicle.state} at {vehicle.transform.position}");
        Frames(120); // past the moment a second close could come
        Assert.Equal(reason, vehicle.endReason);
        Assert.Equal(1, closes());
        Assert.True(vehicle.body!.isKinematic, "a stopped run holds the vehicle still");
        // The distance meter measures from its own position, so the furthest valid distance is the
        // far end's X minus the meter's X.
        float end = (game.level!.FarEnd - game.level.distanceMeter!.transform.position).X;
        Assert.InRange(game.level.distanceMeter.currentDistance, -100f, end + 0.01f);
        Assert.Equal(game.level.distanceMeter.currentDistance, Prefs.GetFloat("level_best_distance_0"), 0.01f);
    }

    [Theory]
    [InlineData(0f, 5f, 400f, Vehicle.EndReason.OutOfBounds)]  // off a side, past the banks
    [InlineData(0f, -40f, 0f, Vehicle.EndReason.Fell)]         // below the level
    [InlineData(900f, 5f, 0f, Vehicle.EndReason.OutOfBounds)]  // past the far end
    public void A_vehicle_that_leaves_the_level_closes_its_run_once(float x, float y, float z, Vehicle.EndReason reason)
    {
        var (game, vehicle, closes) = Flying();
        var p = vehicle.transform.position;
        // An x of 0 keeps the vehicle's current X: the first row moves it only to height 5 and 400
        // to the side.
        vehicle.body!.MovePosition(new Vector3(x == 0 ? p.X : x, y, z));
        EndsOnce(game, vehicle, closes, reason);
    }

    [Fact]
    public void A_run_that_ends_in_the_air_counts_its_air_time_up_to_the_end()
    {
        var game = StartGame();
        var line = new Replays.RunLine();
        line.Attach(game.vehicle!);
        var vehicle = Launch(game);
        // The vehicle must be in the air before it is moved, or there would be no air time to
        // count.
        Until(() => vehicle.state == Vehicle.State.Flying, 600, () => $"still {vehicle.state}");
        vehicle.body!.MovePosition(new Vector3(vehicle.transform.position.X, 5f, 400f));
        Until(() => vehicle.state == Vehicle.State.Completed, 600, () => $"still {vehicle.state}");
        double air = line.AirTime(Time.timeAsDouble);
        // Air time cannot exceed the time since launch; 1e-9 allows for rounding.
        Assert.InRange(air, 0.0, Time.timeAsDouble - line.launchTime + 1e-9);
        Assert.Contains($"{air.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s in the air", line.Format(1, game));
    }

    [Fact]
    public void A_vehicle_that_never_comes_to_rest_is_stopped_by_the_level_time_limit()
    {
        var (game, vehicle, closes) = Flying();
        // Speed is never negative, so it cannot drop below -1.
        vehicle.noMovingSpeedThreshold = -1f; // it never counts as resting
        game.level!.maxRunSeconds = 20f;
        // 1500 frames are 25 seconds, five more than the limit of 20.
        EndsOnce(game, vehicle, closes, Vehicle.EndReason.TimeLimit, 60 * 25);
        Assert.InRange(game.level.runSeconds, 0f, 0.001f);
    }

    [Fact]
    public void The_far_end_catches_a_vehicle_that_overshoots_the_level()
    {
        var (game, vehicle, closes) = Flying();
        // Low and fast towards the end: the fence stops it and it comes to rest inside.
        float end = game.level!.FarEnd.X;
        // Starts 60 units before the end at speed 45, so it gets there in under two seconds, and
        // has 30 seconds to come to rest.
        vehicle.body!.MovePosition(new Vector3(end - 60f, 4f, 0f));
        vehicle.body.velocity = new Vector3(45f, 0f, 0f);
        EndsOnce(game, vehicle, closes, Vehicle.EndReason.Rest, 60 * 30);
        Assert.True(vehicle.transform.position.X < end, $"went through to {vehicle.transform.position}");
    }

    /// <summary>
    /// Comparisons with NaN are false, so a plain greater-than test would miss it; CheckBounds must
    /// still report it as out of bounds.
    /// </summary>
    [Theory]
    [InlineData(1e6f)]
    [InlineData(float.NaN)]
    public void A_thrown_out_rider_outside_the_level_holds_no_run_open(float x)
    {
        var game = StartGame();
        Assert.Equal(Vehicle.EndReason.OutOfBounds, game.level!.CheckBounds(new Vector3(x, 0, 0)));
        // A point inside the level gives None, which shows that the check does not simply reject
        // everything.
        Assert.Equal(Vehicle.EndReason.None, game.level.CheckBounds(new Vector3(100, 1, 0)));
    }
}
