using System.Diagnostics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;
using static ParcelDrop.Bench.HeadlessGame;

namespace ParcelDrop.Bench;

/// The shipped game, headless: how much faster than real time a run simulates, what a frame of a
/// run costs and allocates, and how long a restart of the same level takes.
public static class GameBench
{
    // Frame time by phase of the run, to see where a slow run spends it.
    static readonly Dictionary<Vehicle.State, double> StateT = new();
    static readonly Dictionary<Vehicle.State, int> StateN = new();
    static readonly Dictionary<Vehicle.State, long> StateB = new();
    /// vehicleId picks the garage vehicle (the van by default); the breakable ones show what
    /// wrecking costs the physics step.
    public static void Run(string? vehicleId)
    {
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-bench-game-" + Environment.ProcessId);
        Prefs.Store = new PreferenceStore(dir);
        if (vehicleId != null) Prefs.SetString(ParcelDrop.Save.SaveManager.CUSTOMIZATION_ITEM_CURRENT, vehicleId);
        var steps = new List<double>(1 << 16);
        int pieces = 0;
        long waitFrames = 0, waitBytes = 0, openBytes = 0;
        long resultsCount = 0, resultsCountBytes = 0, resultsSwingBytes = 0, resultsFinalBytes = 0;
        long allocFrames = 0, bigAllocBytes = 0;
        // PD_ALLOCSIZES: which frame sizes recur, to tell a steady leak from one-off events.
        var sizes = Environment.GetEnvironmentVariable("PD_ALLOCSIZES") != null ? new Dictionary<(Vehicle.State, long), int>() : null;
        AutoCloseAds();
        var rt = Create();

        AllocTypes? types = Environment.GetEnvironmentVariable("PD_ALLOCTYPES") != null ? new AllocTypes() : null;
        // Who allocates in flight and roll-out, by component and stage.
        if (Environment.GetEnvironmentVariable("PD_ALLOCPROBE") != null) rt.allocationProbe = new AllocationProbe { on = false };
        // One warm-up run, then measured runs.
        double gameSeconds = 0, wallSeconds = 0, worstRestart = 0, sumRestart = 0;
        long frames = 0, allocated = 0;
        var frameTimes = new List<double>(1 << 16); // sized up front: its growth would count as the game's
        int runs = int.TryParse(Environment.GetEnvironmentVariable("PD_RUNS"), out var r0) ? r0 : 4;
        for (int run = 0; run <= runs; run++)
        {
            var sw = Stopwatch.StartNew();
            rt.Frames(() => Armed, 600);
            var restart = sw.Elapsed.TotalMilliseconds;
            var game = Game.current!;
            var input = EngineObject.FindObjectOfType<PointerInput>()!;
            input.onStartInput.Invoke();
            double t0 = rt.Clock.time;
            var wall = Stopwatch.StartNew();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long f0 = rt.Clock.frameCount;
            bool released = false;
            long closing = 0;
            if (types != null) types.on = run > 0 && Environment.GetEnvironmentVariable("PD_ALLOCRESULTS") == null;
            while (game.vehicle!.state != Vehicle.State.Completed && rt.Clock.frameCount - f0 < 20000)
            {
                long s = Stopwatch.GetTimestamp();
                long before = GC.GetAllocatedBytesForCurrentThread();
                int step0 = PhysicsWorld.Of(rt).StepCount;
                if (rt.allocationProbe != null) rt.allocationProbe.on = run > 0 && (Environment.GetEnvironmentVariable("PD_ALLOCPROBE") == "start" ? game.vehicle.state == Vehicle.State.Starting : game.vehicle.state is Vehicle.State.Flying or Vehicle.State.Rolling);
                rt.Frame(Dt);
                // The frame that closes the run is the results' load, not a steady one.
                rt.allocationProbe?.EndFrame(keep: game.vehicle.state != Vehicle.State.Completed);
                if (run > 0) frameTimes.Add(Ms(s));
                if (run > 0 && PhysicsWorld.Of(rt).StepCount != step0 && game.vehicle.state is Vehicle.State.Flying or Vehicle.State.Rolling)
                    steps.Add(PhysicsWorld.Of(rt).LastFixedStepMilliseconds);
                if (run > 0)
                {
                    var st = game.vehicle.state;
                    StateT[st] = StateT.GetValueOrDefault(st) + frameTimes[^1];
                    StateN[st] = StateN.GetValueOrDefault(st) + 1;
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    StateB[st] = StateB.GetValueOrDefault(st) + bytes;
                    if (bytes > 0 && st != Vehicle.State.Completed)
                    {
                        allocFrames++;
                        if (bytes > 4096) bigAllocBytes += bytes;
                        if (sizes != null) { var key = (st, bytes); sizes[key] = sizes.GetValueOrDefault(key) + 1; }
                    }
                }
                // The closing frame stores the results: a one-off, not the steady state.
                if (game.vehicle.state == Vehicle.State.Completed) closing += GC.GetAllocatedBytesForCurrentThread() - before;
                if (!released && game.vehicle.state == Vehicle.State.Rolling) { input.onStopInput.Invoke(); released = true; }
            }
            if (types != null) types.on = false;
            if (rt.allocationProbe != null) rt.allocationProbe.on = false;
            // The run itself ends here; the results screen is measured on its own below.
            double runWall = wall.Elapsed.TotalSeconds, runGame = rt.Clock.time - t0;
            long runAlloc = GC.GetAllocatedBytesForCurrentThread() - a0 - closing, runFrames = rt.Clock.frameCount - f0;
            // The results screen: once it is open, its count-up, lines and bar run on tweens made
            // when it opened, so its frames should allocate nothing.
            var results = game.ui?.completed;
            if (results != null)
            {
                // Frame by frame: the delay before the screen, the frame that opens it (tweens
                // and lines are made), the count, the final step (saves, buttons), the bar.
                long Bytes(Action a) { long b0 = GC.GetAllocatedBytesForCurrentThread(); a(); return GC.GetAllocatedBytesForCurrentThread() - b0; }
                long wait = 0, open = 0, count = 0, final = 0, swing = 0;
                int wf = 0, cf = 0;
                while (wf < 600)
                {
                    long b = Bytes(() => rt.Frame(Dt));
                    if (results.gameObject.activeInHierarchy) { open = b; break; }
                    wait += b; wf++;
                }
                while (cf < 1200)
                {
                    long b = Bytes(() => rt.Frame(Dt));
                    if (results.areShowAnimationsFinished) { final = b; break; }
                    count += b; cf++;
                }
                for (int k = 0; k < 120; k++) swing += Bytes(() => rt.Frame(Dt));
                if (run > 0)
                {
                    waitFrames += wf; waitBytes += wait; openBytes += open;
                    resultsCount += cf; resultsCountBytes += count; resultsFinalBytes += final; resultsSwingBytes += swing;
                }
                results.restartButton?.onClick.Invoke();
            }
            if (run == 0) continue;
            pieces += game.vehicle.piecesLost;
            wallSeconds += runWall;
            gameSeconds += runGame;
            allocated += runAlloc;
            frames += runFrames;
            // The restart: the frame in which the reloaded scene swaps in, builds the kept level and arms the vehicle.
            double r = 0;
            for (int i = 0; i < 600 && Game.current == game; i++)
            {
                long s = Stopwatch.GetTimestamp();
                rt.Frame(Dt);
                r = Ms(s);
            }
            rt.Frames(() => Armed, 600);
            sumRestart += r;
            worstRestart = Math.Max(worstRestart, r);
        }
        foreach (var k in StateT.Keys) Console.WriteLine($"  {k}: {StateN[k]} frames, {StateT[k] / StateN[k]:0.000} ms and {(double)StateB[k] / StateN[k]:0.#} B per frame");
        frameTimes.Sort();
        if (rt.allocationProbe != null)
            foreach (var (name, phase, bytes, calls) in rt.allocationProbe.Top(20))
                Console.WriteLine($"  allocates in flight and roll-out: {bytes,9} B in {calls,6} calls, {name} ({phase})");
        if (types != null) foreach (var (k, v) in types.Counts.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"  alloc sample {v}: {k}");
        Console.WriteLine($"game run headless: {gameSeconds / wallSeconds:0}x real time (target >= 200x), frame p50 {frameTimes[frameTimes.Count / 2]:0.000} ms, p99 {frameTimes[frameTimes.Count * 99 / 100]:0.000} ms, {(double)allocated / frames:0.#} B/frame (target 0)");
        Console.WriteLine($"  frames that allocated: {allocFrames} of {frames}; frames over 4 KB hold {bigAllocBytes * 100.0 / Math.Max(1, allocated):0}% of the bytes");
        if (sizes != null) foreach (var (k, v) in sizes.OrderByDescending(kv => kv.Value * kv.Key.Item2).Take(15)) Console.WriteLine($"  {v} frames of {k.Item2} B in {k.Item1}");
        steps.Sort();
        Console.WriteLine($"physics step in flight and roll-out ({vehicleId ?? "van"}, {pieces} pieces broke off in {runs} runs): p50 {steps[steps.Count / 2]:0.000} ms, p99 {steps[steps.Count * 99 / 100]:0.000} ms, max {steps[^1]:0.000} ms (target p99 <= 2 ms)");
        Console.WriteLine($"  the scene at rest before the results open: {(double)waitBytes / Math.Max(1, waitFrames):0.#} B/frame over {waitFrames / runs} frames");
        Console.WriteLine($"results screen: {(double)resultsCountBytes / Math.Max(1, resultsCount):0.#} B/frame while counting ({resultsCount / runs} frames a screen), {resultsSwingBytes / (120.0 * runs):0.#} B/frame with the bar swinging (target 0); opening {openBytes / runs} B and the final step {resultsFinalBytes / runs} B, once each");
        Console.WriteLine($"restart of the same level, reload to armed vehicle: mean {sumRestart / runs:0.0} ms, worst {worstRestart:0.0} ms (target <= 100 ms)");
        try { Directory.Delete(dir, true); } catch { }
    }
}
