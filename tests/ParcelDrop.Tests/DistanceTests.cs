using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Scoring;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The meter, the traveled distance and the HUD counter in a level whose scene unit is 2 m.
public class DistanceTests : GameTest
{
    readonly Game game;
    readonly Transform van;
    readonly LevelDistanceMeter meter;
    readonly TricksManager tricks;
    readonly Text counter;

    public DistanceTests()
    {
        var g = new GameObject("Game");
        game = g.AddComponent<Game>();
        game.unitToMeter = 2f;
        tricks = g.AddComponent<TricksManager>();
        game.vehicle = new GameObject("Vehicle").AddComponent<Vehicle>();
        van = game.vehicle.transform;

        var level = new GameObject("Level").AddComponent<GameLevel>();
        level.distanceToNext = 100; // metres: 50 scene units
        var m = new GameObject("Meter");
        m.transform.SetParent(level.transform);
        m.transform.position = new Vector3(10, 0, 3);
        m.transform.eulerAngles = new Vector3(0, 90, 0); // facing world +X
        meter = m.AddComponent<LevelDistanceMeter>();
        level.distanceMeter = meter;
        game.level = level;

        var hud = new GameObject("Counter");
        counter = hud.AddComponent<Text>();
        counter.text = "{0} {1}";
        hud.AddComponent<TraveledDistanceUI>().distanceText = counter;
    }

    public override void Dispose()
    {
        TraveledDistanceUI.useFtInsteadOfM.Value = false;
        base.Dispose();
    }

    [Fact]
    public void Distance_is_measured_along_the_track_in_scene_units_and_paid_in_metres()
    {
        // x of the van, then: meter reading (units), traveled (m), level completed, counter.
        var path = new (float x, float units, float metres, bool completed, string shown)[]
        {
            (5f, -5f, -1f, false, "0 m"),          // behind the start line: nothing traveled yet
            (59.9f, 49.9f, 99.8f, false, "99 m"),
            (60f, 50f, 100f, true, "100 m"),       // 50 units are the level's 100 m
            (30f, 20f, 100f, true, "100 m"),       // rolling back keeps the best of the run and the completion
        };
        foreach (var (x, units, metres, completed, shown) in path)
        {
            van.position = new Vector3(x, 4, -7); // height and side do not count
            Frames(3, 0.02);
            Assert.Equal(units, meter.currentDistance, 3);
            Assert.Equal(metres, tricks.traveledDistanceInMeters, 3);
            Assert.Equal(completed, game.level!.isCompleted);
            Assert.Equal(shown, counter.text);
        }

        TraveledDistanceUI.useFtInsteadOfM.Value = true; // the label changes, the number stays metres
        Frames(1);
        Assert.Equal("100 ft", counter.text);
    }
}
