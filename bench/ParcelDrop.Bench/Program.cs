/*
 * Dispatches the benchmark named by the first command-line argument, or a default group of them in
 * sequence when none is given. The engine's basics are measured here: frame overhead, template
 * instantiation, the physics step and the preference store's flush; the rest is handed to other
 * bench classes. The local benchmarks create a Runtime before the objects that are to live in it,
 * then step it with a constant delta so the work doesn't depend on the wall clock. Medians and
 * percentiles are read by index from sorted samples. Byte counts cover only the calling thread.
 */
using System.Diagnostics;
using System.Text;
using ParcelDrop.Engine;

namespace ParcelDrop.Bench;

/// Hand-run benchmarks; each prints its numbers and the target they are held against.
public static class Program
{
    /// <summary>
    /// The tests are independent string matches, so a name that fits none runs nothing and exits
    /// with 0. Branches that return hand the bench's own result to the shell as exit code; the
    /// others fall through to 0.
    /// </summary>
    public static int Main(string[] args)
    {
        // Comes before any bench starts, so log lines don't mix with the printed numbers.
        Log.ToConsole = false;
        var which = args.Length > 0 ? args[0] : "all";
        // Only branches that also accept "all" belong to the default group; a new bench that is
        // long or needs arguments should match its own name alone.
        if (which is "all" or "loop") EmptyLoop();
        if (which is "all" or "template") TemplateInstantiate();
        if (which is "all" or "store") StoreFlush();
        if (which is "all" or "physics") PhysicsStep();
        if (which == "render") RenderBench.Run();
        if (which is "all" or "garage") GarageBench.Run();
        if (which is "all" or "analytics") AnalyticsBench.Run();
        if (which is "all" or "sound") SoundBench.Run();
        if (which == "preview") GarageBench.Window();
        if (which is "all" or "game") GameBench.Run(args.Length > 1 ? args[1] : null);
        if (which == "soak") return SoakBench.Soak(args.Length > 1 ? int.Parse(args[1]) : 1000);
        if (which == "repeat") return SoakBench.Repeat(args.Length > 1 ? int.Parse(args[1]) : 20, args.Length > 2 ? int.Parse(args[2]) : 20);
        // These arguments have no defaults: leaving one out throws an index exception before the
        // session starts.
        if (which == "session") return SoakBench.Session(int.Parse(args[1]), int.Parse(args[2]), args[3]);
        if (which == "services") ServicesBench.Run();
        if (which == "life") LifeBench.Run();
        if (which == "events") EventsBench.Run();
        if (which == "veer") return VeerBench.Run(args.Length > 1 ? int.Parse(args[1]) : 200, args.Length > 2 ? args[2] : null);
        if (which == "trees") return TreesBench.Run(args.Length > 1 ? int.Parse(args[1]) : 60, args.Length > 2 ? int.Parse(args[2]) : 1,
            args.Length > 3 ? int.Parse(args[3]) : -1, args.Length > 4 ? int.Parse(args[4]) : 1);
        if (which == "scale") return ScaleBench.Run();
        if (which == "scale-one") return ScaleBench.One(int.Parse(args[1]), int.Parse(args[2]));
        if (which == "replay-info") return ReplayBench.Info(args[1]);
        if (which == "replay-here") return ReplayHereBench.Run(args.Length > 1 ? int.Parse(args[1]) : 40);
        if (which == "replay") return ReplayBench.Run(args.Length > 1 ? int.Parse(args[1]) : 100, args.Length > 2 ? int.Parse(args[2]) : 1);
        if (which == "crush") CrushBench.Run(args.Length > 1 ? args[1] : null);
        if (which == "physics-hash") PhysicsHash(args.Length > 1 ? int.Parse(args[1]) : 300);
        return 0;
    }

    sealed class Spinner : Component
    {
        public float speed = 1f;
        protected internal override void Update() { }
    }

    sealed class Marker : Component
    {
        /// <summary>
        /// Filled from the "value" entry that TemplateInstantiate writes for each child, which
        /// gives the template a field to set.
        /// </summary>
        public int value;
        protected internal override void FixedUpdate() { }
    }

    /// <summary>
    /// Measures the engine's own cost per frame: the components' callbacks are empty, so what
    /// remains is the loop and the dispatch to them.
    /// </summary>
    static void EmptyLoop()
    {
        var rt = new Runtime();
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Marker>();
        }
        const double dt = 1.0 / 60;
        for (int i = 0; i < 2000; i++) rt.Frame(dt); // warm up
        const int frames = 60_000;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();

        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Frame(dt);
        sw.Stop();
        // Read before the result line is formatted, so the strings of that line are not counted as
        // the loop's.
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double fps = frames / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"empty loop, 1000 objects x 2 components: {fps:0} frames/s (target >= 20000), {(double)alloc / frames:0.###} B/frame (target 0)");
    }

    static void TemplateInstantiate()
    {
        // A root with 499 children makes 500 objects. Child 400, for example, gets position
        // [400,1,2] and, since 400 % 360 is 40, a rotation of [0,40,0].
        var sb = new StringBuilder("{\"name\":\"Big\",\"children\":[");
        for (int i = 0; i < 499; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($"{{\"name\":\"n{i}\",\"position\":[{i},1,2],\"rotation\":[0,{i % 360},0],\"components\":[{{\"type\":\"{typeof(Marker).FullName}\",\"value\":{i}}}]}}");
        }
        sb.Append("]}");
        // The JSON names the component by its full type name, so the type is registered before the
        // template is parsed and instantiated.
        ComponentTypes.Register(typeof(Marker));
        var t = Templates.Parse(sb.ToString(), "bench/big.json");
        var rt = new Runtime();
        for (int i = 0; i < 20; i++) EngineObject.DestroyImmediate(t.Instantiate()); // warm up
        var times = new List<double>();
        for (int i = 0; i < 100; i++)
        {
            // Only the instantiation is timed. The copy is destroyed after the watch stops, so
            // copies don't pile up from one sample to the next.
            var sw = Stopwatch.StartNew();
            var go = t.Instantiate();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            EngineObject.DestroyImmediate(go);
        }
        times.Sort();
        Console.WriteLine($"instantiate {t.ObjectCount}-object template: median {times[50]:0.000} ms, worst {times[^1]:0.000} ms (target <= 5 ms)");
    }

    static void PhysicsStep()
    {
        // A first pass warms every code path the run takes, so the measured pass shows steady state.
        PhysicsPass(print: false);
        PhysicsPass(print: true);
    }

    /// <summary>
    /// Both passes do the same work on a fresh runtime and scene; print only decides whether
    /// anything is reported.
    /// </summary>
    static void PhysicsPass(bool print)
    {
        var rt = new Runtime();
        // An unset or unparsable variable gives the default, so PD_TREES=abc still builds 400
        // trees.
        int Env(string k, int d) => int.TryParse(Environment.GetEnvironmentVariable(k), out var v) ? v : d;
        var vehicle = PhysicsScene.Build(trees: Env("PD_TREES", 400), traffic: Env("PD_TRAFFIC", 40), debris: Env("PD_DEBRIS", 100));
        var world = PhysicsWorld.Of(rt);
        // Let the debris come to rest (and sleep) before the vehicle sets off, as props do in a level.
        var driver = vehicle.GetComponent<PhysicsScene.Driver>()!;
        driver.enabled = false;
        for (int i = 0; i < 300; i++) rt.Frame(0.02);
        driver.enabled = true;
        // Twenty unmeasured steps, 0.4 s of simulated time, keep the vehicle's setting off out of
        // the samples.
        for (int i = 0; i < 20; i++) rt.Frame(0.02);
        const int steps = 300;
        var times = new double[steps];
        var jitter = new double[steps];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();

        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(0.02); // one frame = one fixed step
            times[i] = HeadlessGame.Ms(t0);
            jitter[i] = world.LastStepMilliseconds;
            // Tested after times[i] is stored, so printing a slow step doesn't lengthen the time
            // reported for it.
            if (print && Environment.GetEnvironmentVariable("PD_TRACE") != null && times[i] > 2.0)
            {
                var dt = world.World.DebugTimings.ToArray();
                Console.WriteLine($"  step {i}: {times[i]:0.00} ms narrow {dt[1]:0.00} solve {dt[5]:0.00} broad {dt[9]:0.00} vehicle z {vehicle.transform.position.Z:0.0}");
            }
        }
        Array.Sort(jitter);
        var names = Enum.GetNames(typeof(Jitter2.World.Timings));
        var span = world.World.DebugTimings.ToArray();
        // Leaves out the enum's last name, and Min keeps k within both arrays.
        if (print) Console.WriteLine("  last step by phase (ms): " + string.Join(", ", Enumerable.Range(0, Math.Min(names.Length - 1, span.Length)).Select(k => $"{names[k]} {span[k]:0.000}")));
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        if (!print) return;

        // With 300 sorted samples p50 is index 150 and p99 is index 297, which leaves two slower
        // steps above it.
        Console.WriteLine($"physics reference scene ({world.BodyCount} bodies, vehicle at z {vehicle.transform.position.Z:0}): step p50 {times[steps / 2]:0.000} ms, p99 {times[steps * 99 / 100]:0.000} ms, max {times[^1]:0.000} ms (target p99 <= 2 ms), {(double)alloc / steps:0.#} B/step (target 0); Jitter2's own step p50 {jitter[steps / 2]:0.000} ms, p99 {jitter[steps * 99 / 100]:0.000} ms");
    }

    /// <summary>
    /// Prints the hash alone, without timings, so the output of two runs with the same step count
    /// can be compared as it stands.
    /// </summary>
    static void PhysicsHash(int steps)
    {
        var rt = new Runtime();
        PhysicsScene.Build();
        for (int i = 0; i < steps; i++) rt.Frame(0.02);
        Console.WriteLine(PhysicsScene.PoseHash(EngineObject.FindObjectsOfType<Rigidbody>()));
    }

    static void StoreFlush()
    {
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var store = new PreferenceStore(dir);
            for (int i = 0; i < 2000; i++)
            {
                // Mixes the three value types almost evenly: 667 ints, 667 floats and 666 strings.
                switch (i % 3)
                {
                    case 0: store.SetInt("level_unlocked_" + i, i); break;
                    case 1: store.SetFloat("level_best_distance_" + i, i * 1.5f); break;
                    default: store.SetString("customization_item_current" + i, "item;" + i); break;
                }
            }
            var times = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                // A new value each round gives the flush a change to write; it is set before the
                // watch starts, so only the flush is timed.
                store.SetInt("money", i);
                var sw = Stopwatch.StartNew();
                // A failed flush ends the bench instead of entering the samples as a time; the
                // finally block still removes the folder.
                if (!store.Flush()) throw new Exception("flush failed");
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"flush 2000 keys (write, fsync, rename, folder sync): median {times[30]:0.000} ms, worst {times[^1]:0.000} ms (target <= 10 ms)");
        }
        finally { Directory.Delete(dir, true); }
    }
}
