/*
 * Plays every chosen vehicle on levels 0 to 6 with six release moments, 42 runs a vehicle, and
 * gathers how far each run strayed and how it ended. Run does the counting and printing, while
 * Play builds one headless game from a new save, drives it and returns its measurements. Play
 * replaces process-wide state (the current game, the level manager and the preference store), so
 * runs must follow one another. The result is 0 only when no run left the level other than past
 * its far end.
 */
using System.Diagnostics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;
using static ParcelDrop.Bench.HeadlessGame;

namespace ParcelDrop.Bench;

/// How far sideways each vehicle strays at high upgrades, on every level: each run lets go of
/// the boost at another moment, as players do. Prints the widest course, how runs ended and any
/// run that ended by leaving the level (flying out past the far end is counted apart).
public static class VeerBench
{
    static readonly string[] Vehicles = { "van", "pickup", "truck", "courier", "aero", "icecream", "mailtruck", "rocket", "monster", "limo" };
    /// Seconds after the launch at which the boost is let go; 0 holds it to the landing.
    static readonly double[] Releases = { 0, 0.4, 0.8, 1.2, 1.8, 2.5 };

    public static int Run(int upgrades, string? only)
    {
        int outside = 0;
        var sw = Stopwatch.StartNew();
        foreach (var id in only != null ? new[] { only } : Vehicles)
        {
            float widest = 0;
            string widestAt = "";
            var endings = new Dictionary<string, int>();
            for (int level = 0; level < 7; level++)
                foreach (var release in Releases)
                {
                    // With farEnd at 300, an OutOfBounds end at x 310 is filed as past the far
                    // end, and one at x 120 keeps its own name.
                    var (reason, z, at, end, farEnd) = Play(id, level, upgrades, release);
                    // Flying out past the far end is a run the player watched leave; anything else is cut short.
                    string key = reason == Vehicle.EndReason.OutOfBounds && end.X >= farEnd ? "past the far end" : reason.ToString();
                    endings[key] = endings.GetValueOrDefault(key) + 1;
                    // Widths compare by size but keep their sign, so -6 replaces 5; on a tie the
                    // earlier run stays.
                    if (MathF.Abs(z) > MathF.Abs(widest)) { widest = z; widestAt = $"level {level}, let go at {release:0.0} s, x {at:0}"; }
                    if (reason is Vehicle.EndReason.OutOfBounds or Vehicle.EndReason.Fell)
                    {
                        // The key still equals the reason's name only if it was not renamed above,
                        // so a flight past the far end is printed but not counted.
                        if (key == reason.ToString()) outside++;
                        Console.WriteLine($"  {id} level {level} let go at {release:0.0} s: {key} at ({end.X:0.0}, {end.Y:0.0}, {end.Z:0.0})");
                    }
                }
            Console.WriteLine($"veer {id} at E{upgrades} B{upgrades}: widest |z| {MathF.Abs(widest):0.0} m ({widestAt}); ended by "
                + string.Join(", ", endings.OrderByDescending(e => e.Value).Select(e => $"{e.Key} {e.Value}")));
        }
        Console.WriteLine($"veer: {outside} runs left the level by a side, the top or the floor (goal 0), {sw.Elapsed.TotalSeconds:0} s");
        return outside == 0 ? 0 : 1;
    }

    static (Vehicle.EndReason reason, float widestZ, float widestX, System.Numerics.Vector3 end, float farEnd) Play(string id, int level, int upgrades, double release)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"parceldrop-veer-{Environment.ProcessId}");
        // All runs of a process share this folder, so the previous run's save has to go before the
        // store is opened. On the first run there is none, and the exception is swallowed.
        try { Directory.Delete(dir, true); } catch { }
        Game.current = null;
        LevelManagerV2.instance = null;
        Prefs.Store = new PreferenceStore(dir);
        Prefs.SetInt("is_gdpr_accepted", 1);
        Prefs.SetInt(ParcelDrop.Save.SaveManager.LEVEL_INDEX, level);
        for (int l = 0; l <= level; l++) Prefs.SetInt("level_unlocked_" + l, 1);
        Prefs.SetInt(ParcelDrop.Save.SaveManager.CUSTOMIZATION_ITEM_UNLOCKED_ + id, 1);
        Prefs.SetString(ParcelDrop.Save.SaveManager.CUSTOMIZATION_ITEM_CURRENT, id);
        for (int u = 0; u < 3; u++) Prefs.SetInt(ParcelDrop.Save.SaveManager.UPGRADE_LEVEL_ + u, upgrades);
        AutoCloseAds();
        var rt = Create();
        // A level that does not arm within 1200 frames throws and ends the whole benchmark, since
        // a skipped run would distort the counts.
        if (!rt.Frames(() => Armed, 1200)) throw new Exception($"{id} on level {level}: the level never armed");
        var game = Game.current!;
        var v = game.vehicle!;
        var input = EngineObject.FindObjectOfType<PointerInput>()!;
        // Positions are taken relative to the level, so z is the sideways distance from its own
        // axis wherever it stands in the world.
        var origin = game.level!.transform;
        input.onStartInput.Invoke();
        float widest = 0, widestX = 0;
        double launched = -1;
        bool released = false;
        // The cap of 4200 frames ends the loop even if the vehicle never completes its run.
        for (int f = 0; f < 60 * 70 && v.state != Vehicle.State.Completed; f++)
        {
            rt.Frame(Dt);
            if (launched < 0 && v.state == Vehicle.State.Flying) launched = rt.Clock.time;
            // Rolling lets go whatever the release time. With release 1.2 and a launch at 10.0 s,
            // the first frame at 11.2 s or later lets go; with 0 only rolling does.
            bool letGo = v.state == Vehicle.State.Rolling || (release > 0 && launched >= 0 && rt.Clock.time - launched >= release);
            if (!released && letGo) { input.onStopInput.Invoke(); released = true; }
            var p = origin.InverseTransformPoint(v.transform.position);
            if (MathF.Abs(p.Z) > MathF.Abs(widest)) { widest = p.Z; widestX = p.X; }
        }
        var end = origin.InverseTransformPoint(v.transform.position);
        var reason = v.endReason;
        float farEnd = game.level.boundsMax.X;
        rt.Quit(0);
        return (reason, widest, widestX, end, farEnd);
    }
}
