/*
 * Times whole frames of the drawing layer in a real window and splits them into update, draw calls
 * and present. Run opens the window, has Build fill the scene, warms up and then calls Frame 600
 * times. Frame adds each phase's ticks to static sums, which Run clears after the warm-up and
 * turns into averages at the end. Mover and Counters change something each frame, so trails and
 * HUD are never still.
 */
using System.Diagnostics;
using System.Numerics;
using ParcelDrop.Engine;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Bench;

/// Frame cost of the drawing layer in a real window (run under Xvfb): 600 low-poly objects,
/// 200 particles, 10 trails and a HUD of about 40 widgets whose numbers change every frame.
public static class RenderBench
{
    /// <summary>
    /// Circles at radius 8 around (0, 1.5, 20). Phase grows by one radian per second, so a lap
    /// takes about 6.3 s.
    /// </summary>
    sealed class Mover : Component
    {
        public float phase;
        protected internal override void Update()
        {
            phase += Time.deltaTime;
            transform.position = new Vector3(MathF.Cos(phase) * 8, 1.5f, 20 + MathF.Sin(phase) * 8);
        }
    }

    /// <summary>
    /// Gives the texts a new number each frame, so no frame can show the previous frame's digits.
    /// On frame 50 the third text gets 150, and the third bar 1.5 % 1 = 0.5.
    /// </summary>
    sealed class Counters : Component
    {
        public Text[] texts = Array.Empty<Text>();
        public Image[] bars = Array.Empty<Image>();
        int _n;
        protected internal override void Update()
        {
            _n++;
            for (int i = 0; i < texts.Length; i++) texts[i].SetValue(_n * (i + 1));
            for (int i = 0; i < bars.Length; i++) bars[i].fillAmount = (_n * 0.01f * (i + 1)) % 1f;
        }
    }

    public static void Run()
    {
        // Being set is enough, whatever the value. Leaving out the UI or the meshes shows how much
        // of the frame each one costs.
        bool noUi = Environment.GetEnvironmentVariable("PD_NOUI") != null, noMeshes = Environment.GetEnvironmentVariable("PD_NOMESH") != null;
        // Checked before the window is opened, so without a display the benchmark prints a hint
        // and ends normally.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render benchmark: needs a display (run under xvfb-run)");
            return;
        }
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(1280, 720, "ParcelDrop render bench");
        // Zero means no frame limit. With one, raylib would wait inside EndDrawing and the pause
        // would be measured as present time.
        SetTargetFPS(0);
        // Matches the window size and is set before Build, so the canvas is created against the
        // right dimensions.
        Screen.SetSize(1280, 720);
        var rt = new Runtime();
        var renderer = new RaylibRenderer();
        renderer.InstallTextMetrics();
        Build();
        if (noUi) EngineObject.Destroy(GameObject.Find("Canvas"));
        if (noMeshes) foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>()) r.enabled = false;
        for (int i = 0; i < 120; i++) Frame(rt, renderer); // warm up, build atlases and GPU meshes
        const int frames = 600;
        var times = new double[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        // Cleared after the warm-up, so the sums cover the same 600 frames as the times array.
        s_update = s_render = s_present = 0;

        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(rt, renderer);
            times[i] = HeadlessGame.Ms(t0);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        Console.WriteLine($"render 1280x720 ({renderer.DrawnLastFrame} meshes drawn, {renderer.CulledLastFrame} culled): frame p50 {times[frames / 2]:0.00} ms, p99 {times[frames * 99 / 100]:0.00} ms (target p99 <= 8.3 ms), {(double)alloc / frames:0.#} B/frame (target 0)");
        // Turns summed ticks into milliseconds per frame: at 1,000,000,000 ticks a second, a sum
        // of 600,000,000 over 600 frames gives 1 ms.
        double k = 1000.0 / Stopwatch.Frequency / frames;
        Console.WriteLine($"  per frame: update {s_update * k:0.00} ms, draw calls {s_render * k:0.00} ms, present (GPU finish) {s_present * k:0.00} ms");
        // The renderer goes first, because closing the window destroys the graphics context its
        // GPU resources belong to.
        renderer.Dispose();
        CloseWindow();
    }

    /// <summary>
    /// Stopwatch ticks summed over frames, not milliseconds; Run does the conversion.
    /// </summary>
    static double s_update, s_render, s_present;

    /// <summary>
    /// Neighbouring phases share a timestamp, so the three spans add up to the frame without a gap.
    /// Present is what EndDrawing takes, including the buffer swap.
    /// </summary>
    static void Frame(Runtime rt, RaylibRenderer renderer)
    {
        long t0 = Stopwatch.GetTimestamp();
        rt.Frame(1.0 / 60);
        long t1 = Stopwatch.GetTimestamp();
        BeginDrawing();
        renderer.Render(rt);
        long t2 = Stopwatch.GetTimestamp();
        EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        s_update += t1 - t0; s_render += t2 - t1; s_present += t3 - t2;
    }

    /// <summary>
    /// Creates the whole scene in the current runtime. Run finds the HUD again by the name Canvas,
    /// so the two have to agree.
    /// </summary>
    static void Build()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 12, -25);
        cam.transform.eulerAngles = new Vector3(20, 0, 0);
        // The farthest props stand at Z = 120, about 145 ahead of the camera, well inside the far
        // plane.
        cam.farClipPlane = 300;
        new GameObject("Ground").AddComponent<MeshRenderer>().mesh = MeshBuilder.Grid(new Vector2(300, 300), (40, 40), null, Color.FromHex("#7cc45a"));
        var meshes = new[]
        {
            MeshBuilder.Tree(), MeshBuilder.BevelBox(new Vector3(2, 1.2f, 4), 0.2f, Color.FromHex("#ff7043")),
            MeshBuilder.Cylinder(0.5f, 2, 8, Color.FromHex("#42a5f5")), MeshBuilder.Sphere(0.8f, 4, 8, Color.FromHex("#ffca28")),
        };
        // A fixed seed puts the props in the same places on each run, which keeps the drawn and
        // culled counts comparable.
        Rng.Seed(3);
        // 599 props and the ground make 600 mesh objects.
        for (int i = 0; i < 599; i++)
        {
            var go = new GameObject("Prop" + i);
            go.transform.position = new Vector3(Rng.Range(-60f, 60f), 0, Rng.Range(0f, 120f));
            go.transform.eulerAngles = new Vector3(0, Rng.Range(0f, 360f), 0);
            // Props take turns with the four meshes and share them, so adding props adds draws but
            // no new geometry.
            go.AddComponent<MeshRenderer>().mesh = meshes[i % meshes.Length];
        }
        for (int i = 0; i < 4; i++)
        {
            var ps = new GameObject("Particles" + i).AddComponent<ParticleSystem>();
            ps.transform.position = new Vector3(-12 + i * 8, 0.5f, 10);
            // 50 particles a second living one second keep about 50 alive, or 200 over the four
            // systems.
            ps.rateOverTime = 50;
            ps.startLifetime = new Vector2(1f, 1f);
            ps.gravity = 3;
        }
        for (int i = 0; i < 10; i++)
        {
            var t = new GameObject("Trail" + i);
            t.AddComponent<TrailRenderer>().startWidth = 0.4f;
            // Starting phases 0.6 apart spread the ten trails from 0 to 5.4 radians, almost a full
            // circle.
            t.AddComponent<Mover>().phase = i * 0.6f;
        }
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1920, 1080);
        var texts = new List<Text>();
        var bars = new List<Image>();
        for (int i = 0; i < 20; i++)
        {
            var panel = new GameObject("Panel" + i);
            panel.transform.SetParent(canvasGo.transform, false);
            var prt = panel.AddComponent<RectTransform>();
            prt.anchorMin = prt.anchorMax = new Vector2(0, 1);
            prt.pivot = new Vector2(0, 1);
            prt.sizeDelta = new Vector2(300, 44);
            // Panels hang from the top left in two columns, so Y goes negative. Panel 5 lands at X
            // = 20 + 1560 = 1580 and Y = -20 - 2 * 52 = -124.
            prt.anchoredPosition = new Vector2(20 + (i % 2) * 1560, -20 - (i / 2) * 52);
            var img = panel.AddComponent<Image>();
            img.color = new Color(0, 0, 0, 0.4f);
            img.sprite = Sprite.Rounded(12);
            // Every third panel, seven of the twenty, is drawn as a filled bar; Counters sets
            // fillAmount on all of them.
            img.imageType = i % 3 == 0 ? ImageType.Filled : ImageType.Simple;
            bars.Add(img);
            var label = new GameObject("Label");
            label.transform.SetParent(panel.transform, false);
            var lrt = label.AddComponent<RectTransform>();
            lrt.Stretch();
            var txt = label.AddComponent<Text>();
            txt.text = "Score {0}";
            txt.fontSize = 30;
            texts.Add(txt);
        }
        var counters = canvasGo.AddComponent<Counters>();
        // Until these are assigned Counters holds empty arrays, and its loops simply do nothing.
        counters.texts = texts.ToArray();
        counters.bars = bars.ToArray();
    }
}
