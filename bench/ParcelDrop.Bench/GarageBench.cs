/*
 * Drives the game by invoking its buttons' click events and stepping frames by hand, either
 * headless or drawn in a raylib window. Both entry points go through StartGame, which points the
 * preferences at a temporary folder before the game loads and leaves a vehicle waiting on the
 * ramp. Run then measures time and main-thread bytes around groups of frames, for two openings in
 * one session. Window compares median frame times with the preview camera off and on.
 */
using System.Diagnostics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;
using static Raylib_cs.Raylib;
using static ParcelDrop.Bench.HeadlessGame;

namespace ParcelDrop.Bench;

/// The garage: the frame it opens in (every page bound, every picture staged, the preview built)
/// and what a frame costs and allocates while it stays open; in a window, what its preview
/// camera adds to a frame.
public static class GarageBench
{
    static Runtime StartGame(string dir)
    {
        // Store and preferences come before Create, so the first scene already loads with this
        // player's progress.
        Prefs.Store = new PreferenceStore(dir);
        // A player with every kind of slot: some won, some locked, the mystery ones.
        Prefs.SetFloat("level_best_distance_0", 120);
        foreach (var id in new[] { "pickup", "truck" }) Prefs.SetInt("customization_item_unlocked_" + id, 1);
        var rt = Create();
        rt.Frames(() => Armed, 600);
        // Half a second of extra frames lets the start settle before anything is measured.
        for (int i = 0; i < 30; i++) rt.Frame(Dt);
        return rt;
    }

    /// Headless: open, idle, close, and open again warm.
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-bench-garage-" + Environment.ProcessId);
        var rt = StartGame(dir);
        var garage = Game.current!.ui!.garage!;
        var open = Game.current.ui.menuButtons!.carsButton!;
        AllocTypes? types = Environment.GetEnvironmentVariable("PD_ALLOCTYPES") != null ? new AllocTypes { on = true } : null;
        long t0b = GC.GetAllocatedBytesForCurrentThread();
        // Type sampling needs a far longer stretch. At 10 B a frame, 600 frames make 6,000 B, well
        // short of one sample per 100 KB or so, while 60000 frames make 600,000 B, or about six.
        for (int i = 0; i < (types != null ? 60000 : 600); i++) rt.Frame(Dt);
        Console.WriteLine($"  the title before the garage opens: {(GC.GetAllocatedBytesForCurrentThread() - t0b) / (types != null ? 60000.0 : 600):0.#} B/frame");
        // Sampling stops here, so the type counts describe the title and not the garage.
        if (types != null) { types.on = false; foreach (var (k, v) in types.Counts.OrderByDescending(kv => kv.Value).Take(8)) Console.WriteLine($"  alloc sample {v}: {k}"); }
        foreach (var pass in new[] { "first", "second" })
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            // The clock covers the click handler and the whole frame after it, so an ordinary
            // frame's cost is part of the opening figure.
            long t0 = Stopwatch.GetTimestamp();
            open.onClick.Invoke();
            rt.Frame(Dt);
            double opening = Ms(t0);
            long openBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            for (int i = 0; i < 60; i++) rt.Frame(Dt);   // the popup's own animation
            const int idle = 600;
            double worst = 0;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < idle; i++)
            {
                long s = Stopwatch.GetTimestamp();
                rt.Frame(Dt);
                worst = Math.Max(worst, Ms(s));
            }
            long idleBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            Console.WriteLine($"garage, {pass} opening: opening frame {opening:0.00} ms and {openBytes / 1024.0:0} KB (target <= 16 ms); open and idle: worst frame {worst:0.000} ms, {(double)idleBytes / idle:0.#} B/frame (target 0)");
            // The garage is closed and given a second of frames, so that the next pass opens it
            // from the title again.
            garage.closeButton!.onClick.Invoke();
            for (int i = 0; i < 60; i++) rt.Frame(Dt);
        }
        try { Directory.Delete(dir, true); } catch { }
    }

    /// In a window (under Xvfb): the game scene with the garage open, frames with and without
    /// its preview camera drawing.
    public static void Window()
    {
        // Checked before InitWindow, which cannot open a window here without a display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("preview benchmark: needs a display (run under xvfb-run)");
            return;
        }
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(1280, 720, "ParcelDrop preview bench");
        // Zero removes the frame rate cap. With a cap, EndDrawing would wait out the rest of each
        // frame and hide the camera's cost.
        SetTargetFPS(0);
        Screen.SetSize(1280, 720);
        var renderer = new RaylibRenderer();
        renderer.InstallTextMetrics();
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-bench-preview-" + Environment.ProcessId);
        var rt = StartGame(dir);
        var garage = Game.current!.ui!.garage!;
        // No frame is stepped here; the garage opens during the untimed frames at the start of the
        // first Measure.
        Game.current.ui.menuButtons!.carsButton!.onClick.Invoke();
        double Measure(bool previewOn)
        {
            garage.preview!.previewCamera!.enabled = previewOn;
            // These frames are not timed. They absorb the opening and the switch of the camera.
            for (int i = 0; i < 60; i++) Draw(rt, renderer);
            var times = new double[400];
            for (int i = 0; i < times.Length; i++)
            {
                long s = Stopwatch.GetTimestamp();
                Draw(rt, renderer);
                times[i] = Ms(s);
            }
            Array.Sort(times);
            // The median, index 200 of 400, keeps a few slow frames from moving the result.
            return times[times.Length / 2];
        }
        // Measuring without the camera both before and after evens out a steady drift. With 4.0
        // ms, then 5.5 with the camera, then 4.4, the baseline is 4.2 and the camera costs 1.3 ms.
        double off = Measure(false), on = Measure(true), off2 = Measure(false);
        double baseline = (off + off2) / 2;
        Console.WriteLine($"garage preview camera, 1280x720 window: frame p50 {baseline:0.00} ms without it, {on:0.00} ms with it: {on - baseline:0.00} ms per frame");
        // The renderer is disposed while the window, and with it the graphics context, still
        // exists.
        renderer.Dispose();
        CloseWindow();
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// Simulates one step and draws it, and both are timed. The simulation's share is in the
    /// baseline too, so the subtraction in Window largely cancels it.
    /// </summary>
    static void Draw(Runtime rt, RaylibRenderer renderer)
    {
        rt.Frame(Dt);
        BeginDrawing();
        renderer.Render(rt);
        EndDrawing();
    }
}
