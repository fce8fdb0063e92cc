using System.Diagnostics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using static ParcelDrop.Bench.HeadlessGame;

namespace ParcelDrop.Bench;

/// A game scene with both timed events running: the cost of the start frame (the events'
/// start, the decorated level) and the allocation per frame in steady play with the tree
/// counter on the HUD being fed.
public static class EventsBench
{
    /// A clock stopped at a local time; ManualWallClock takes the instant in UTC and the offset apart.
    static ManualWallClock StoppedAt(DateTime local)
    {
        var utc = local.ToUniversalTime();
        return new ManualWallClock(utc, local - utc);
    }

    public static void Run()
    {
        // Once cold to warm the code paths, then the three cases measured.
        Measure(false, false, quiet: true);
        Measure(false, false);
        Measure(true, false);
        Measure(true, true);
    }

    static void Measure(bool events, bool trees, bool quiet = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"parceldrop-bench-events-{Environment.ProcessId}-{events}-{trees}");
        try { Directory.Delete(dir, true); } catch { }
        Game.current = null;
        LevelManagerV2.instance = null;
        Templates.ClearCache();
        var oldClock = WallClock.Current;
        // The baseline runs in June, outside every window.
        WallClock.Current = StoppedAt(events ? new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Local) : new DateTime(2026, 6, 15, 12, 0, 0, DateTimeKind.Local));
        Prefs.Store = new PreferenceStore(dir);
        Prefs.SetFloat("level_best_distance_0", 120);
        Prefs.SetInt("is_gdpr_accepted", 1);
        if (events) Prefs.SetInt("is_event_active_halloween", 1);
        Prefs.SetInt("is_event_offered_halloween", 1);
        Prefs.SetInt("is_event_offered_new_year", 1);
        Prefs.SetString("event_actionvation_time_halloween", WallClock.Now.AddHours(-1).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Prefs.SetInt("moneynew_year", 3);
        var rt = Create();
        // The loading scene first; then the frame in which the game scene starts.
        double startFrame = 0;
        long startBytes = 0;
        for (int i = 0; i < 600 && Game.current == null; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            startFrame = Ms(t0);
            startBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        var game = Game.current;
        if (game == null) { Console.WriteLine("events: the game scene never started"); return; }
        for (int i = 0; i < 600 && game.level == null; i++) rt.Frame(Dt);
        bool both = game.environment == "halloween" && (game.timedEvents?.newYear?.IsActive() ?? false);
        for (int i = 0; i < 60; i++) rt.Frame(Dt);
        var counter = game.ui?.hud?.timedEventMoney;
        var ny = game.timedEvents!.newYear!;
        EngineObject.FindObjectOfType<Vehicles.PointerInput>()?.onStartInput.Invoke();
        for (int i = 0; i < 60; i++) rt.Frame(Dt);   // down the ramp
        const int frames = 300;
        double worst = 0;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // A tree knocked over every half second.
            if (trees && i % 30 == 0) ny.ChangeTrees(1);
            long s = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            worst = Math.Max(worst, Ms(s));
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        var what = events ? (trees ? "both events, trees counted" : "both events, no trees hit") : "no event (baseline)";
        long c0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ny.ChangeTrees(1);
        long perTree = (GC.GetAllocatedBytesForCurrentThread() - c0) / 100;
        if (quiet) { rt.Shutdown(); WallClock.Current = oldClock; return; }
        Console.WriteLine($"{what}: running {both}, HUD tree counter {(counter?.gameObject.activeInHierarchy ?? false ? "on, showing " + counter!.textField?.text : "off")}");
        Console.WriteLine($"  game-scene start frame {startFrame:0.0} ms, {startBytes / 1024.0:0} KB; steady play: worst frame {worst:0.00} ms, {(double)bytes / frames:0.#} B/frame (target 0), vehicle {game.vehicle?.state}; one tree counted: {perTree} B");
        rt.Shutdown();
        WallClock.Current = oldClock;
        try { Directory.Delete(dir, true); } catch { }
    }
}
