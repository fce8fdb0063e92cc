/*
 * Measures the living parts of the levels headless: planting, scene restarts, steady frames and
 * the physics step. Run first starts each of seven levels, times one planting from an empty pool
 * and scores how much lives there. The level with the highest score is then started again and kept
 * for the restart, allocation and physics measurements, which share one runtime and run in that
 * order. Start and Stop bracket each session: Start points the static preference store at a
 * temporary directory and resets the game's static references, and Stop deletes that directory.
 */
using System.Diagnostics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;
using ParcelDrop.World;
using static ParcelDrop.Bench.HeadlessGame;

namespace ParcelDrop.Bench;

/// The living levels: what planting costs on a level's first start and on a restart, the physics
/// step with traffic, planted trees and pedestrians all on, and what a steady frame allocates.
public static class LifeBench
{
    /// <summary>
    /// Prints results as it goes and returns nothing, so a missed target shows in the text and not
    /// as a failure.
    /// </summary>
    public static void Run()
    {
        PedestrianSpawner.pedestriansEnabled = true;
        AutoCloseAds();
        // Starting most at -1 lets level 0 become the busiest even with a load of zero.
        int busiest = 0, most = -1;
        Console.WriteLine("first start of each level (planting from an empty pool):");
        for (int level = 0; level < 7; level++)
        {
            var (rt, dir) = Start(level);
            var planter = Game.current!.level!.planter!;
            // Plant again from empty, timed on its own; the level's own first planting warmed the code.
            TreePoolManager.Instance.ClearPool();
            // One frame passes between emptying the pool and the stopwatch, so work that frame
            // does after the clearing stays out of the planting time.
            rt.Frame(Dt);
            var sw = Stopwatch.StartNew();
            planter.Plant();
            double ms = sw.Elapsed.TotalMilliseconds;
            int lines = EngineObject.FindObjectsOfType<TrafficLine>().Sum(l => l.items.Count);
            int peds = EngineObject.FindObjectsOfType<Pedestrian>().Count;
            rt.Frame(Dt);
            int verts = Vertices(Game.current.level.transform.Find("Life")!) + Vertices(TreePoolManager.Instance.transform);
            int level0 = Vertices(Game.current.level.transform) - Vertices(Game.current.level.transform.Find("Life")!);
            Console.WriteLine($"  level {level + 1}: planting {ms:0.00} ms, {planter._totalSpawned:0} objects instantiated; {lines} traffic vehicles, {peds} pedestrians; " +
                              $"living things and planted objects draw {verts} vertices (the rest of the level {level0})");
            // Vehicles and pedestrians weigh ten planted objects each: 50 planted, 3 vehicles and
            // 2 pedestrians give 50 + 30 + 20 = 100.
            int load = (int)planter._totalSpawned + lines * 10 + peds * 10;
            // The strict comparison keeps the earlier level on a tie.
            if (load > most) { most = load; busiest = level; }
            Stop(dir);
        }

        {
            var (rt, dir) = Start(busiest);
            var restarts = new List<double>();
            int instantiated = 0, moved = 0;
            // Six restarts give five samples: the first, k = 0, is left out of the times but still
            // counts towards the instantiated total.
            for (int k = 0; k < 6; k++)
            {
                var game = Game.current!;
                game.ReloadScene(false);
                var sw = Stopwatch.StartNew();
                bool swapped = false;
                double armed = 0;
                // The reload shows as a new object in Game.current, so frames run until that has
                // happened and the vehicle is armed, or until 600 have passed.
                for (int i = 0; i < 600; i++)
                {
                    long s = Stopwatch.GetTimestamp();
                    rt.Frame(Dt);
                    // s is taken before the frame, so armed is the whole duration of the one frame
                    // during which Game.current changed.
                    if (!swapped && Game.current != game) { swapped = true; sw.Restart(); armed = Ms(s); }
                    if (swapped && Armed) break;
                }
                // From the frame that swaps the scene in to the vehicle armed on the ramp.
                if (k > 0) restarts.Add(armed);
                // The planter is read from the new Game, so its counters belong to the restart
                // just made. Spawned objects add up over the restarts, while moved keeps the last
                // value.
                var p = Game.current!.level!.planter!;
                instantiated += (int)p._totalSpawned;
                moved = p._totalMoved;
            }
            Console.WriteLine($"restart of level {busiest + 1}, every planted object pooled: reload frame to armed vehicle mean {restarts.Average():0.0} ms, worst {restarts.Max():0.0} ms (target <= 100 ms); " +
                              $"{instantiated} objects instantiated for planting over {restarts.Count + 1} restarts (target 0), {moved} moved each time");

            // Steady frames on the ramp: traffic driving, pedestrians walking, trees swaying.
            for (int i = 0; i < 300; i++) rt.Frame(Dt);
            // The counter covers the current thread, so allocations made on other threads do not
            // show in these figures.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            const int frames = 1200;
            for (int i = 0; i < frames; i++) rt.Frame(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            int walking = EngineObject.FindObjectsOfType<Pedestrian>().Count(x => !x.isJumped);
            // The same frames with the level's living things switched off, to tell their share from the rest of the scene's.
            var life = Game.current!.level!.transform.Find("Life")!.gameObject;
            life.SetActive(false);
            // Sixty frames run before the second reading, which keeps the cost of switching the
            // objects off out of the comparison.
            for (int i = 0; i < 60; i++) rt.Frame(Dt);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) rt.Frame(Dt);
            long without = GC.GetAllocatedBytesForCurrentThread() - b0;
            life.SetActive(true);
            Console.WriteLine($"steady frames with traffic driving and {walking} pedestrians walking: {(double)bytes / frames:0.#} B/frame, {(double)without / frames:0.#} B/frame without them (target: the living things add 0)");

            // Physics step during runs with everything on.
            var steps = new List<double>();
            int hits = 0, dodged = 0;
            for (int run = 0; run < 4; run++)
            {
                var game = Game.current!;
                EngineObject.FindObjectOfType<PointerInput>()!.onStartInput.Invoke();
                long f0 = rt.Clock.frameCount;
                bool released = false;
                // The frame limit ends a run whose vehicle never reaches Completed, so one stuck
                // run cannot hang the benchmark.
                while (game.vehicle!.state != Vehicle.State.Completed && rt.Clock.frameCount - f0 < 20000)
                {
                    // A rendered frame need not contain a fixed step. Comparing the step count
                    // before and after keeps an old step time from being recorded twice.
                    int step0 = PhysicsWorld.Of(rt).StepCount;
                    rt.Frame(Dt);
                    // The pattern after "is" covers both states as one test, so the step-count
                    // condition applies to Rolling as well as to Flying.
                    if (PhysicsWorld.Of(rt).StepCount != step0 && game.vehicle.state is Vehicle.State.Flying or Vehicle.State.Rolling)
                        steps.Add(PhysicsWorld.Of(rt).LastFixedStepMilliseconds);
                    // Input is let go once per run, on the first frame seen rolling; released
                    // blocks a repeat on later frames.
                    if (!released && game.vehicle.state == Vehicle.State.Rolling) { EngineObject.FindObjectOfType<PointerInput>()!.onStopInput.Invoke(); released = true; }
                }
                // A run adds at most one hit however many lines were struck, whereas dodged counts
                // single pedestrians.
                if (EngineObject.FindObjectsOfType<TrafficLine>().Any(l => l.WasHitBy(game.vehicle.body))) hits++;
                dodged += EngineObject.FindObjectsOfType<Pedestrian>().Count(x => x.isJumped);
                game.ReloadScene(false);
                // Waits for a different Game whose vehicle is Preparing. A null game or vehicle
                // compares as not Preparing, so the wait goes on, up to 600 frames.
                for (int i = 0; i < 600 && (Game.current == game || Game.current?.vehicle?.state != Vehicle.State.Preparing); i++) rt.Frame(Dt);
            }
            // Percentiles are read by index from the sorted list: with 400 samples, p50 is entry
            // 200 and p99 is entry 396.
            steps.Sort();
            Console.WriteLine($"physics step in flight and roll-out on level {busiest + 1} with traffic, trees and pedestrians on: p50 {steps[steps.Count / 2]:0.000} ms, p99 {steps[steps.Count * 99 / 100]:0.000} ms (target p99 <= 2 ms); the vehicle struck traffic in {hits} of 4 runs, {dodged} dodges");
            Stop(dir);
        }
    }

    /// <summary>
    /// Sums per renderer and not per distinct mesh: ten renderers sharing a 200-vertex mesh count
    /// 2000. Renderers without a mesh add nothing.
    /// </summary>
    static int Vertices(Transform root)
    {
        int n = 0;
        foreach (var r in root.gameObject.GetComponentsInChildren<MeshRenderer>())
            if (r.mesh != null) n += r.mesh.vertices.Length;
        return n;
    }

    /// <summary>
    /// The store must be replaced before the level and consent values are set, and both before
    /// Create, so that they go to the temporary directory and are there when the game starts.
    /// </summary>
    static (Runtime, string) Start(int level)
    {
        // The process id and level in the name keep parallel runs and different levels apart.
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-bench-life-" + Environment.ProcessId + "-" + level);
        Prefs.Store = new PreferenceStore(dir);
        Prefs.SetInt(ParcelDrop.Save.SaveManager.LEVEL_INDEX, level);
        Prefs.SetInt(ParcelDrop.Services.Consent.Key, 1);
        LevelManagerV2.instance = null;
        Game.current = null;
        var rt = Create();
        rt.Frames(() => Armed, 900);
        for (int i = 0; i < 5; i++) rt.Frame(Dt);
        return (rt, dir);
    }

    static void Stop(string dir)
    {
        // A directory that cannot be deleted is left behind and the benchmark carries on.
        try { Directory.Delete(dir, true); } catch { }
    }
}
