using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Services;
using static ParcelDrop.Bench.HeadlessGame;

namespace ParcelDrop.Bench;

/// Start-up cost of the remote switches: the game's first frames with no remote source and with
/// a server that never answers, against a start without the service layer at all. The fetch runs
/// off the frame thread, so neither the first frame nor the frames while it is pending may wait.
public static class ServicesBench
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-bench-services-" + Environment.ProcessId);
        int port = FreePort();
        using var silent = new HttpListener();
        silent.Prefixes.Add($"http://127.0.0.1:{port}/");
        silent.Start();
        // Accepts requests and never answers them: the download can only end by its time limit.
        var held = new List<HttpListenerContext>();
        _ = Task.Run(async () =>
        {
            while (silent.IsListening)
                try { var c = await silent.GetContextAsync(); lock (held) held.Add(c); } catch { return; }
        });
        var slowUrl = $"http://127.0.0.1:{port}/config.json";
        var timeout = TimeSpan.FromSeconds(2);

        Start(dir, "warm-up", null, timeout, services: false, print: false);
        Start(dir, "no services", null, timeout, services: false);
        // The first start with services pays the JIT for them; the game warms it off the frame thread.
        Start(dir, "services warm-up", null, timeout, services: true, print: false);
        Start(dir, "no source", null, timeout, services: true);
        Start(dir, "silent server, 2 s limit", slowUrl, timeout, services: true);
        silent.Stop();
        try { Directory.Delete(dir, true); } catch { }
    }

    static void Start(string dir, string label, string? source, TimeSpan timeout, bool services, bool print = true)
    {
        Settings.ResetAll();
        FirebaseHelper.ResetForNewSession();
        LevelManagerV2.instance = null;
        Game.current = null;
        Prefs.Store = new PreferenceStore(Path.Combine(dir, label.Replace(' ', '-').Replace(',', '-')));
        AutoCloseAds();
        var rt = Create(load: false);

        var total = Stopwatch.StartNew();
        double initMs = 0;
        long initBytes = 0;
        if (services)
        {
            FirebaseConfigPlatform.service = new RemoteDocumentService(source, Path.Combine(dir, "cache"), timeout);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            FirebaseHelper.Init();
            initMs = sw.Elapsed.TotalMilliseconds;
            initBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        rt.Scenes.LoadSceneAsync(0);
        rt.Frame(Dt);
        double firstFrameMs = total.Elapsed.TotalMilliseconds;

        int guard = 0;
        while ((Game.current?.level == null || Game.current.vehicle == null) && guard++ < 2000) rt.Frame(Dt);
        double gameMs = total.Elapsed.TotalMilliseconds;
        bool appliedAtGame = FirebaseHelper.isInitialized;

        // Frames while the fetch is still out (or, without services, the same wall time of frames).
        var times = new List<double>(1 << 16);
        long pendingBytes = 0;
        double applyFrameMs = double.NaN;
        var window = Stopwatch.StartNew();
        double windowMs = services ? timeout.TotalMilliseconds + 1000 : 500;
        while (window.Elapsed.TotalMilliseconds < windowMs && (!services || !FirebaseHelper.isInitialized))
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long s = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            double ms = Ms(s);
            // The frame that ran the apply step is reported alone, not as a pending frame.
            if (services && FirebaseHelper.isInitialized) { applyFrameMs = ms; break; }
            times.Add(ms);
            pendingBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            // Paced like a 60 Hz window, so the pending time spans real frames, not a busy loop.
            Thread.Sleep(1);
        }
        double applyMs = services && FirebaseHelper.isInitialized ? total.Elapsed.TotalMilliseconds : double.NaN;
        rt.Shutdown();
        if (!print) return;

        times.Sort();
        double mean = times.Count > 0 ? times.Average() : 0, p99 = times.Count > 0 ? times[(int)(times.Count * 0.99)] : 0, max = times.Count > 0 ? times[^1] : 0;
        Console.WriteLine($"services, {label}: Init {initMs:0.000} ms ({initBytes} B), first frame at {firstFrameMs:0.0} ms, game scene up at {gameMs:0.0} ms"
            + (services ? $" (applied by then: {appliedAtGame}), applied at {applyMs:0} ms in a frame of {applyFrameMs:0.000} ms" : ""));
        Console.WriteLine($"  {times.Count} frames {(services ? "while the fetch was pending" : "after start-up")}: mean {mean:0.000} ms, p99 {p99:0.000} ms, max {max:0.000} ms, {(times.Count > 0 ? (double)pendingBytes / times.Count : 0):0.#} B/frame"
            + " (target: Init < 1 ms, first frame and pending frames no slower than without services)");
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
