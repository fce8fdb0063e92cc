using System.Diagnostics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Services;
using static ParcelDrop.Bench.HeadlessGame;

namespace ParcelDrop.Bench;

/// Analytics off the frame path: what frames of a run allocate with the file writer on, what
/// queuing one report costs the main thread, and how fast the writer empties a full queue.
public static class AnalyticsBench
{
    /// Main-thread bytes per frame of a run under way, with or without the file writer.
    static double RunBytes(string dir, bool withWriter)
    {
        Rng.Seed(1);
        Prefs.Store = new PreferenceStore(Path.Combine(dir, "data"));
        Prefs.SetInt(Consent.Key, 1);
        Analytics.Reset();
        if (withWriter) Analytics.service = new AnalyticsLog(Path.Combine(dir, "logs"));
        var rt = Create();
        rt.Frames(() => Armed, 600);
        for (int i = 0; i < 30; i++) rt.Frame(Dt);
        var game = Game.current!;
        EngineObject.FindObjectOfType<Vehicles.PointerInput>()!.onStartInput.Invoke();
        for (int i = 0; i < 120; i++) rt.Frame(Dt);
        // Steady play: the run under way, the distance handed to analytics every step.
        int frames = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (; frames < 300 && game.vehicle!.state != Vehicles.Vehicle.State.Completed; frames++) rt.Frame(Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        rt.Shutdown();
        Analytics.Reset();
        Game.current = null;
        LevelManagerV2.instance = null;
        Templates.ClearCache();
        return (double)bytes / Math.Max(1, frames);
    }

    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-bench-analytics-" + Environment.ProcessId);
        // The first run warms the code paths; then one run without the writer and one with it.
        RunBytes(Path.Combine(dir, "warm"), true);
        double without = RunBytes(Path.Combine(dir, "off"), false);
        double with = RunBytes(Path.Combine(dir, "on"), true);
        Console.WriteLine($"analytics, a run under way: {with:0.#} B/frame on the main thread with the file writer, {without:0.#} B/frame without: {with - without:0.#} B/frame from analytics (target 0)");

        Prefs.Store = new PreferenceStore(Path.Combine(dir, "data"));
        Prefs.SetInt(Consent.Key, 1);
        var file = new AnalyticsLog(Path.Combine(dir, "logs"));
        var report = new AnalyticsReport(DateTime.UtcNow, AnalyticsKind.Design, "distance_on_exit", 12.5f, true);
        const int n = 5000;
        for (int i = 0; i < n; i++) file.Report(report);
        file.Flush();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) file.Report(report);
        double perReport = (Stopwatch.GetTimestamp() - t0) * 1e9 / Stopwatch.Frequency / n;
        long queueBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        long w0 = Stopwatch.GetTimestamp();
        file.Flush();
        double writeMs = Ms(w0);
        Console.WriteLine($"analytics, queuing a report: {perReport:0} ns and {(double)queueBytes / n:0.##} B on the main thread (target 0 B); writing {n} lines: {writeMs:0.0} ms off the frame path");

        file.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }
}
