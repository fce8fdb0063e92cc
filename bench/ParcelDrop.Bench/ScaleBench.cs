using System.Diagnostics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static ParcelDrop.Bench.HeadlessGame;

namespace ParcelDrop.Bench;

/// Frame time of the shipped game in a 1280×720 window (run under Xvfb) at render scales of 100,
/// 75 and 50 % and with anti-aliasing off and at 4 samples: a run is driven as the bot drives it
/// and every frame is timed from the start of the update to the swap. Each setting gets a fresh
/// process, since the samples are chosen when the window opens.
public static class ScaleBench
{
    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("scale benchmark: needs a display (run under xvfb-run)");
            return 1;
        }
        foreach (var msaa in new[] { 0, 4 })
            foreach (var scale in new[] { 100, 75, 50 })
            {
                // Its errors go straight to this console.
                Console.Write(Child(typeof(ScaleBench).Assembly, new[] { "scale-one", scale.ToString(), msaa.ToString() }, errors: false).output);
            }
        return 0;
    }

    public static int One(int scale, int msaa)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"parceldrop-bench-scale-{Environment.ProcessId}");
        Prefs.Store = new PreferenceStore(dir);
        Prefs.SetInt(ParcelDrop.Services.Consent.Key, 1);
        // The same run at every setting.
        Rng.Seed(1);
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(msaa > 0 ? ConfigFlags.Msaa4xHint : 0);
        InitWindow(1280, 720, "ParcelDrop scale bench");
        SetTargetFPS(0);
        Screen.SetSize(1280, 720);
        AutoCloseAds();
        var rt = Create(load: false);
        var renderer = new RaylibRenderer { renderScale = scale / 100f };
        renderer.InstallTextMetrics();
        rt.Scenes.LoadSceneAsync(0);
        var times = new List<double>(8192);
        void Frame(bool timed)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            BeginDrawing();
            renderer.Render(rt);
            EndDrawing();
            if (timed) times.Add(Ms(t0));
        }
        for (int i = 0; i < 600 && !(Game.current?.level != null && Game.current.vehicle != null); i++) Frame(false);
        for (int i = 0; i < 60; i++) Frame(false);
        var game = Game.current!;
        EngineObject.FindObjectOfType<PointerInput>()!.onStartInput.Invoke();
        // The ramp, the flight and the crash: all of the run is measured.
        for (int i = 0; i < 1800 && game.vehicle!.state != Vehicle.State.Completed; i++)
        {
            if (game.vehicle.state == Vehicle.State.Rolling && game.vehicle.isGas) EngineObject.FindObjectOfType<PointerInput>()!.onStopInput.Invoke();
            Frame(true);
        }
        times.Sort();
        double P(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        Console.WriteLine($"scale {scale,3} %, msaa {(msaa > 0 ? "4x " : "off")}: {times.Count} frames, p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms");
        renderer.Dispose();
        CloseWindow();
        rt.Shutdown();
        try { Directory.Delete(dir, true); } catch { }
        return 0;
    }
}
