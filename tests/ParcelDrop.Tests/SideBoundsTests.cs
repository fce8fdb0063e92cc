using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// Fast runs stray sideways; the levels' wide ground, banks and canyon walls keep them in, so a
/// run ends where the player sees it stop, never at an edge of the level's box.
public class SideBoundsTests : ShippedSceneTest
{
    /// The monster truck strays furthest of the fleet at the upgrade levels a long session ends
    /// with (the bot's 1,000 runs end at 200 of each).
    const string Widest = "monster";
    const int Highest = 200;
    /// Seconds after the launch the boost is let go; 0 holds it to the landing.
    static readonly double[] Releases = { 0, 0.4, 0.8, 1.2, 1.8, 2.5 };

    public static TheoryData<int> LevelIndexes() => new(Enumerable.Range(0, Fixtures.ShippedLevels().Length));

    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void Runs_of_the_widest_straying_vehicle_at_the_highest_upgrades_end_inside_the_level(int level)
    {
        Seed($"current_level={level};upgrade_level_0={Highest};upgrade_level_1={Highest};upgrade_level_2={Highest};customization_item_unlocked_{Widest}=1");
        for (int l = 0; l <= level; l++) Seed($"level_unlocked_{l}=1");
        Prefs.SetString(ParcelDrop.Save.SaveManager.CUSTOMIZATION_ITEM_CURRENT, Widest);
        Prefs.Flush();
        var bad = new List<string>();
        foreach (var release in Releases)
        {
            var game = StartGame();
            var vehicle = game.vehicle!;
            Assert.Equal(Widest, game.customization?.GetCurrent()?.id);
            var input = EngineObject.FindObjectOfType<PointerInput>()!;
            var box = game.level!;
            input.onStartInput.Invoke();
            double launched = -1;
            bool letGo = false;
            float widest = 0;
            for (int f = 0; f < 60 * 60 && vehicle.state != Vehicle.State.Completed; f++)
            {
                rt.Frame(1.0 / 60);
                if (launched < 0 && vehicle.state == Vehicle.State.Flying) launched = Time.timeAsDouble;
                if (!letGo && (vehicle.state == Vehicle.State.Rolling || (release > 0 && launched >= 0 && Time.timeAsDouble - launched >= release)))
                {
                    input.onStopInput.Invoke();
                    letGo = true;
                }
                widest = MathF.Max(widest, MathF.Abs(box.transform.InverseTransformPoint(vehicle.transform.position).Z));
            }
            var end = box.transform.InverseTransformPoint(vehicle.transform.position);
            if (vehicle.endReason is not (Vehicle.EndReason.Rest or Vehicle.EndReason.Finish))
                bad.Add($"let go at {release} s: ended by {vehicle.endReason} at ({end.X:0}, {end.Y:0}, {end.Z:0}), widest {widest:0} m");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
