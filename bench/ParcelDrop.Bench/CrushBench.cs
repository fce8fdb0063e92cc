/*
 * Prints two independent measurements, one after the other. The dent test calls a crusher directly
 * on a bare runtime with no game scene. The level test plays whole runs through the input events
 * and, after each frame, reads the timings the physics world keeps of its own steps. Both do
 * unrecorded warm-up work before they collect dent or step times. The level test keeps its save in
 * a temporary folder named by process id, which has to be in place before the game is created.
 */
using System.Diagnostics;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;
using ParcelDrop.World;
using static ParcelDrop.Bench.HeadlessGame;

namespace ParcelDrop.Bench;

/// Destruction: what one dent costs on a big mesh, and what the physics step costs on the
/// busiest level while the vehicle ploughs through its props and their pieces fly.
public static class CrushBench
{
    public static void Run(string? levelArg)
    {
        // The dent test goes first, on a runtime of its own. A level argument that is not a whole
        // number makes int.Parse throw only after the dent figures are printed.
        Dent();
        Level(levelArg != null ? int.Parse(levelArg) : BusiestLevel());
    }

    static void Dent()
    {
        var rt = new Runtime();
        var mesh = MeshBuilder.SubdividedBox(new Vector3(4, 2, 6), (13, 13, 13));
        var go = new GameObject("Container");
        go.AddComponent<MeshRenderer>().mesh = mesh;
        var crusher = go.AddComponent<MeshCrusher>();
        crusher.deep = 3;
        // The whole first frame is timed, so the figure is the preparation plus anything else that
        // frame does.
        long p0 = Stopwatch.GetTimestamp();
        rt.Frame(Dt);
        double prepare = Ms(p0);
        // A second object on the same mesh starts from the tables the first one made.
        var twin = new GameObject("Twin");
        twin.AddComponent<MeshRenderer>().mesh = mesh;
        twin.AddComponent<MeshCrusher>().deep = 3;
        long t0 = Stopwatch.GetTimestamp();
        rt.Frame(Dt);
        double share = Ms(t0);

        var rng = new Random(7);
        // Points lie on the plane y = 1, with x from -2 to 2 and z from -3 to 3, matching the
        // box's 4 by 6 footprint. The fixed seed repeats the same dents on every launch.
        Vector3 Point() => new((float)rng.NextDouble() * 4 - 2, 1f, (float)rng.NextDouble() * 6 - 3);
        crusher.Crush(10f, Point(), -Vector3.UnitY); // the first dent makes the object's copy
        for (int i = 0; i < 200; i++) crusher.Crush(10f, Point(), -Vector3.UnitY); // warm the code
        const int n = 2000;
        var times = new double[n];
        var points = new Vector3[n];
        // Points are drawn before the byte counter is read, so the loop below holds little more
        // than the dents themselves.
        for (int i = 0; i < n; i++) points[i] = Point();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            long s = Stopwatch.GetTimestamp();
            crusher.Crush(10f, points[i], -Vector3.UnitY);
            times[i] = Ms(s);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        // Sorting makes the middle entry the median and the last the worst: of 2000 times, indexes
        // 1000 and 1999.
        Array.Sort(times);
        Console.WriteLine($"dent, {mesh.triangleCount} triangles ({mesh.vertexCount} vertices), deep 3: median {times[n / 2]:0.0000} ms, worst {times[^1]:0.0000} ms (target < 0.2 ms), {(double)bytes / n:0.#} B a dent after the first copy (target 0)");
        Console.WriteLine($"  tables: {prepare:0.0} ms to prepare the mesh once at load, {share:0.00} ms for another object sharing it");
    }

    /// The level with the most props placed.
    static int BusiestLevel()
    {
        // Level 1 is the answer if no file exists. Starting from -1 lets even a level with no
        // props count as a candidate.
        int best = 1, most = -1;
        for (int i = 1; i <= 7; i++)
        {
            var path = Assets.Resolve($"levels/props/Level0{i}.json");
            if (!File.Exists(path)) continue;
            // Splitting gives one part more than there are matches: three props give four parts,
            // hence the subtraction.
            int count = File.ReadAllText(path).Split("\"template\"").Length - 1;
            // The strict comparison leaves a tie with the lower level number.
            if (count > most) { most = count; best = i; }
        }
        return best;
    }

    static void Level(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-bench-crush-" + Environment.ProcessId);
        Prefs.Store = new PreferenceStore(dir);
        // The saved index counts from zero, so level 3 is stored as 2. It is written before
        // Create, which requests the first scene.
        Prefs.SetInt(ParcelDrop.Save.SaveManager.LEVEL_INDEX, level - 1);
        AutoCloseAds();
        var rt = Create();

        var steps = new List<double>(1 << 15);
        var crashSteps = new List<double>(1 << 14);
        var crashSolver = new List<double>(1 << 14);
        int runs = int.TryParse(Environment.GetEnvironmentVariable("PD_RUNS"), out var r0) ? r0 : 6;
        int broken = 0, dents = 0, maxBodies = 0, props = 0;
        // Run 0 only warms the code, so the default of 6 plays seven runs and reports six.
        // PD_RUNS=0 leaves the lists empty.
        for (int run = 0; run <= runs; run++)
        {
            rt.Frames(() => Armed, 600);
            var game = Game.current!;
            if (run == 0) props = EngineObject.FindObjectsOfType<Destructible>().Count + EngineObject.FindObjectsOfType<MeshCrusher>().Count;
            var input = EngineObject.FindObjectOfType<PointerInput>()!;
            input.onStartInput.Invoke();
            bool released = false;
            long f0 = rt.Clock.frameCount;
            var physics = PhysicsWorld.Of(rt);
            // The frame limit ends a run whose vehicle never completes; 20000 frames are about 333
            // seconds of game time.
            while (game.vehicle!.state != Vehicle.State.Completed && rt.Clock.frameCount - f0 < 20000)
            {
                int step0 = physics.StepCount, broken0 = RunTally.broken;
                rt.Frame(Dt);
                // A frame may pass without a physics step. Comparing the step counts keeps the
                // previous step's time from being recorded twice.
                if (run > 0 && physics.StepCount != step0 && game.vehicle.state is Vehicle.State.Flying or Vehicle.State.Rolling)
                {
                    steps.Add(physics.LastFixedStepMilliseconds);
                    // From the first prop broken on, while pieces are about.
                    if (RunTally.broken > 0)
                    {
                        crashSteps.Add(physics.LastFixedStepMilliseconds);
                        crashSolver.Add(physics.LastStepMilliseconds);
                    }
                    maxBodies = Math.Max(maxBodies, physics.BodyCount);
                }
                // The press is released once per run, after the first frame that leaves the
                // vehicle rolling.
                if (!released && game.vehicle.state == Vehicle.State.Rolling) { input.onStopInput.Invoke(); released = true; }
            }
            if (run > 0) { broken += RunTally.broken; dents += RunTally.dents; }
            // Straight on to the next run: the results screen is measured elsewhere.
            rt.Scenes.LoadSceneAsync(1);
            // Waits for a different Game instance, because the finished one may still hold its
            // level and would pass a plain null check.
            rt.Frames(() => Game.current != game && Game.current?.level != null, 600);
        }
        steps.Sort();
        crashSteps.Sort();
        crashSolver.Sort();
        // Expects an ascending list. With 200 samples, p50 is index 100, p99 index 198 and worst
        // index 199. The empty case is caught first, since indexing would throw.
        static string Stats(List<double> s) => s.Count == 0 ? "none" : $"p50 {s[s.Count / 2]:0.000} ms, p99 {s[s.Count * 99 / 100]:0.000} ms, worst {s[^1]:0.000} ms";
        Console.WriteLine($"physics step on level {level} ({props} props), {runs} runs: {broken} props broken, {dents} dents, up to {maxBodies} bodies");
        Console.WriteLine($"  flight and roll-out: {Stats(steps)}");
        Console.WriteLine($"  from the first prop broken on ({crashSteps.Count} steps): {Stats(crashSteps)} (target p99 <= 2 ms)");
        // Each list is sorted on its own, so the solver's p99 need not come from the same step as
        // the p99 above.
        Console.WriteLine($"  of which the solver: {Stats(crashSolver)}");
        try { Directory.Delete(dir, true); } catch { }
    }
}
