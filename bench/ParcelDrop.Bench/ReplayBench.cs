using System.Diagnostics;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Replays;

namespace ParcelDrop.Bench;

/// Replays: what recording costs per fixed step and per run's file, and whether recorded autoplay
/// runs played again headless, each in a fresh process, print the very lines their session printed.
public static class ReplayBench
{
    public static int Run(int runs, int seed)
    {
        RecordingCost();
        var dir = Path.Combine(Path.GetTempPath(), $"parceldrop-bench-replay-{Environment.ProcessId}");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var sw = Stopwatch.StartNew();
        var original = Child(dir, "--headless", "--autoplay", runs.ToString(), "--seed", seed.ToString(), "--data-dir", Path.Combine(dir, "rec"), "--set", "Replays.keepEveryRun=true");
        var files = Directory.GetFiles(Path.Combine(dir, "rec", "replays"), "run-*" + ReplayStore.Extension).OrderBy(f => f).ToArray();
        var sizes = files.Select(f => new FileInfo(f).Length).ToArray();
        Console.WriteLine($"replay: {original.Length} runs recorded in {sw.Elapsed.TotalSeconds:0} s; files {sizes.Average() / 1024:0.0} KB on average, {sizes.DefaultIfEmpty().Max() / 1024.0:0.0} KB at most (goal < 20 KB)");
        sw.Restart();
        int differ = 0;
        for (int i = 0; i < files.Length; i++)
        {
            var replayed = Child(dir, "--headless", "--replay", files[i], "--data-dir", Path.Combine(dir, "play"));
            var want = i < original.Length ? original[i] : "(no line)";
            var got = replayed.Length > 0 ? replayed[0] : "(no line)";
            if (want == got) continue;
            differ++;
            if (differ <= 8) Console.WriteLine($"  differs: {Path.GetFileName(files[i])}\n    recorded {want}\n    replayed {got}");
        }
        Console.WriteLine($"replay fidelity: {files.Length} replays played headless, {differ} lines differ (goal 0), {sw.Elapsed.TotalSeconds:0} s");
        try { Directory.Delete(dir, true); } catch { }
        return differ == 0 ? 0 : 1;
    }

    /// Prints what a replay file holds: its conditions and its inputs.
    public static int Info(string path)
    {
        var r = ReplayFile.Load(path, out var error);
        if (r == null) { Console.WriteLine($"{path}: {error}"); return 1; }
        Console.WriteLine($"{r.gameVersion}: level {r.level}, vehicle {r.vehicle}, E{r.engine} B{r.boost} M{r.moneyUpgrade}, kept {r.keptLevel}, accumulator {r.accumulatorAtLoad:0.0000}, press at {r.pressStep}, end at {r.endStep}, {r.save.Count} saved values, {r.poseCount} poses");
        Console.WriteLine($"  {r.runLine}");
        for (int i = 0; i < r.eventCount; i++)
        {
            var e = r.events[i];
            var what = e.kind == ReplayEvent.Kind.Click ? r.controls[e.control] : e.kind == ReplayEvent.Kind.Drag ? $"{e.drag}" : "";
            Console.WriteLine($"  {e.step,6}/{e.frame} {e.kind} {what}");
        }
        return 0;
    }

    /// The recorder's per-step work on a reserved replay: a pose each step, an input now and then.
    static void RecordingCost()
    {
        const int steps = 20_000;
        var r = new Replay();
        // Room for the whole measured stretch, as the recorder reserves room for a run.
        r.ReservePoses(steps);
        for (int i = 0; i < 100; i++) r.AddPose(Vector3.One, Quaternion.CreateFromYawPitchRoll(0, i, 0)); // warm up
        for (int i = 0; i < 64; i++) r.AddEvent(i, 0, ReplayEvent.Kind.Drag, Vector2.One);
        r.eventCount = 0;
        r.poseCount = 0;
        var t = new Stopwatch();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        t.Start();
        for (int i = 0; i < steps; i++)
        {
            r.AddPose(new Vector3(i * 0.3f, 1f, 0f), Quaternion.CreateFromYawPitchRoll(0, i * 0.01f, 0));
            if (i % 400 == 0) r.AddEvent(i, 0, (i / 400 & 1) == 0 ? ReplayEvent.Kind.Start : ReplayEvent.Kind.Stop);
        }
        t.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine($"recording: {(double)bytes / steps:0.###} B per fixed step (goal 0), {t.Elapsed.TotalMilliseconds * 1e6 / steps:0} ns per step");
    }

    /// One session of the game in a fresh process; its run lines.
    static string[] Child(string dir, params string[] args)
    {
        var (output, errors) = HeadlessGame.Child(typeof(ParcelDrop.Desktop.Program).Assembly, args, stateDir: dir);
        var lines = HeadlessGame.RunLinesIn(output);
        if (lines.Length == 0) return new[] { "(none) " + errors.Trim() };
        return lines;
    }
}
