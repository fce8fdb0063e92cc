using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// A fresh runtime and an empty save store in a scratch folder, for game tests.
public abstract class GameTest : IDisposable
{
    protected readonly Runtime rt;
    protected readonly string scratch = Path.Combine(Path.GetTempPath(), "pd-game-tests", Guid.NewGuid().ToString("N"));
    protected readonly List<string> log = new();
    readonly IDisposable _sink;
    readonly IWallClock _oldClock = WallClock.Current;

    protected GameTest()
    {
        Log.ToConsole = false;
        _sink = Log.AddSink((_, line) => { lock (log) log.Add(line); });
        Directory.CreateDirectory(scratch);
        // A calendar outside every event window, so a test's scene does not depend on the day it runs.
        WallClock.Current = new ShiftedWallClock(new DateTime(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc));
        Prefs.Store = new PreferenceStore(Path.Combine(scratch, "data"));
        rt = new Runtime();
        ParcelDrop.GameSetup.Register(rt);
        // A game left behind by an earlier test would feed its vehicle to every widget.
        ParcelDrop.Flow.Game.current = null;
        ResetProcessState();
    }

    /// Advertising and remote switches live for the process; each test starts from scratch.
    static void ResetProcessState()
    {
        Settings.ResetAll();
        ParcelDrop.Ads.AdvertisingUtil.ResetStatics();
        ParcelDrop.Ads.OdeeoManager.ResetStatics();
        ParcelDrop.Ads.AdNetworks.Reset();
        ParcelDrop.Services.FirebaseHelper.EnabledOdeeo.Value = false;
        ParcelDrop.Services.FirebaseHelper.isInitialized = false;
        ParcelDrop.Services.FirebaseHelper.isTestPlacement.Value = false;
        ParcelDrop.Services.FirebaseHelper.OnInitComplete.Clear();
        ParcelDrop.Services.FirebaseHelper.ResetForNewSession();
        ParcelDrop.Services.Analytics.Reset();
        ParcelDrop.Services.OtherSDKApi.ResetStatics();
        ParcelDrop.Interface.QualitySettings.instance = null;
        ParcelDrop.Services.PushManager.ResetStatics();
        ParcelDrop.Results.CompletedScreen.attempt = 0;
        ParcelDrop.Services.FeedbackOutbox.folder = "";
        ParcelDrop.Interface.FeedbackForm.ResetRetries();
        ParcelDrop.Interface.ReviewDialog.ResetForNewStart();
        AudioListener.pause = false;
        AudioListener.volume = 1f;
    }

    protected PreferenceStore Reopen() => Prefs.Store = new PreferenceStore(Path.Combine(scratch, "data"));

    protected void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    /// Frames until cond holds, giving background work real time to finish; never longer than limitMs.
    protected void Pump(Func<bool> cond, int limitMs = 10_000)
    {
        var until = Environment.TickCount64 + limitMs;
        while (!cond() && Environment.TickCount64 < until)
        {
            rt.Frame(1.0 / 60);
            Thread.Sleep(2);
        }
    }

    /// A real press and release over the element's centre, through the pointer routing; fails
    /// when the element is hidden, covered by something else, or (unless asked) not pressable.
    protected void PressOn(ScriptedPointer pointer, Component? target, int pointerId = 3, bool mustBePressable = true)
    {
        Assert.NotNull(target);
        Assert.True(target!.gameObject.activeInHierarchy, $"{target.gameObject.name} is not on screen");
        if (mustBePressable && target is Selectable s) Assert.True(s.IsInteractable(), $"{target.gameObject.name} is not pressable");
        // Headless, nothing draws, so nothing lays the canvas out but this.
        target.gameObject.GetComponentInParent<Canvas>(true)!.Layout();
        var at = target.gameObject.GetComponent<RectTransform>()!.screenCenter;
        var hit = EventSystem.Of(rt).RaycastTop(at);
        Assert.True(hit != null && hit.transform.IsChildOf(target.transform), $"a press on {target.gameObject.name} lands on {hit?.name ?? "nothing"}");
        pointer.Down(at, pointerId);
        Frames(1);
        pointer.Up(at, pointerId);
        Frames(2);
    }

    public virtual void Dispose()
    {
        _sink.Dispose();
        ParcelDrop.Flow.Game.current = null;
        ResetProcessState();
        WallClock.Current = _oldClock;
        try { Directory.Delete(scratch, true); } catch { }
    }
}

/// The shipped scenes, loaded headless from the loading scene, with helpers to drive them.
public abstract class ShippedSceneTest : GameTest
{
    protected ShippedSceneTest()
    {
        rt.DeterministicLoads = true;
        ParcelDrop.Flow.LevelManagerV2.instance = null;
        ParcelDrop.Flow.Game.current = null;
        Templates.ClearCache();
        // A player who accepted the privacy notice at an earlier start; ConsentTests plays the first one.
        Prefs.SetInt(ParcelDrop.Services.Consent.Key, 1);
        Prefs.Flush();
    }

    public override void Dispose()
    {
        ParcelDrop.Vehicles.Vehicle.SetWheelsToRoadIgnore(false);
        ParcelDrop.Flow.LevelManagerV2.instance = null;
        ParcelDrop.Flow.Game.current = null;
        base.Dispose();
    }

    protected void Until(Func<bool> cond, int maxFrames, string what) => Until(cond, maxFrames, () => what);

    protected void Until(Func<bool> cond, int maxFrames, Func<string> what)
    {
        for (int i = 0; i < maxFrames && !cond(); i++) rt.Frame(1.0 / 60);
        Assert.True(cond(), what());
    }

    protected ParcelDrop.Flow.Game StartGame()
    {
        var old = ParcelDrop.Flow.Game.current;
        rt.Scenes.LoadSceneAsync(0);
        Until(() => ParcelDrop.Flow.Game.current != old && ParcelDrop.Flow.Game.current?.vehicle != null && ParcelDrop.Flow.Game.current.level != null, 300, "the level never arrived");
        rt.Frame(1.0 / 60);
        return ParcelDrop.Flow.Game.current!;
    }

    /// Presses like a player and waits for the launch off the ramp.
    protected ParcelDrop.Vehicles.Vehicle Launch(ParcelDrop.Flow.Game game)
    {
        var vehicle = game.vehicle!;
        EngineObject.FindObjectOfType<ParcelDrop.Vehicles.PointerInput>()!.onStartInput.Invoke();
        Until(() => vehicle.state == ParcelDrop.Vehicles.Vehicle.State.Flying, 1200, () => $"never left the ramp: {vehicle.state} at {vehicle.transform.position}");
        return vehicle;
    }

    /// Seeds the store: "key=value" pairs; best distances are floats, the rest ints.
    protected static void Seed(string pairs)
    {
        foreach (var pair in pairs.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            if (kv[0].StartsWith("level_best_distance_")) Prefs.SetFloat(kv[0], float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            else Prefs.SetInt(kv[0], int.Parse(kv[1]));
        }
        Prefs.Flush();
    }
}

/// Small fixtures several test groups share.
public static class Fixtures
{
    /// The levels the loading scene ships, in order.
    public static string[] ShippedLevels()
    {
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Assets.Resolve("scenes/Loading.json")))!;
        static System.Text.Json.Nodes.JsonArray? Find(System.Text.Json.Nodes.JsonNode? n) => n switch
        {
            System.Text.Json.Nodes.JsonObject o when o["levels1"] is System.Text.Json.Nodes.JsonArray a => a,
            System.Text.Json.Nodes.JsonObject o => o.Select(kv => Find(kv.Value)).FirstOrDefault(a => a != null),
            System.Text.Json.Nodes.JsonArray a => a.Select(Find).FirstOrDefault(x => x != null),
            _ => null,
        };
        return Find(scene)!.Select(n => (string)n!).ToArray();
    }

    /// Text sizes close to the shipped faces without a window: a CJK glyph is a full em wide, the
    /// rest about 0.6 of one; lines break at newlines.
    public static System.Numerics.Vector2 ApproximateTextSize(string s, float size)
    {
        float longest = 0, run = 0;
        int lines = 1;
        foreach (var ch in s)
        {
            if (ch == '\n') { lines++; run = 0; continue; }
            run += ch >= 0x2E80 ? 1f : 0.6f;
            longest = MathF.Max(longest, run);
        }
        return new System.Numerics.Vector2(longest * size, lines * size * 1.15f);
    }

    /// Three one-component levels (targets 100, 200, 300 m) under root/levels/L0..L2.json.
    public static string WriteLevels(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        for (int i = 0; i < 3; i++)
            File.WriteAllText(Path.Combine(root, "levels", $"L{i}.json"),
                $$"""{ "name": "Level{{i}}", "components": [ { "type": "GameLevel", "distanceToNext": {{100 * (i + 1)}} } ] }""");
        return root;
    }

    /// An environment whose state, data and home folders all lie in dir, for running the executable.
    public static Func<string, string?> Environment(string dir) => key => key switch
    {
        "XDG_STATE_HOME" => Path.Combine(dir, "state"),
        "XDG_DATA_HOME" => Path.Combine(dir, "data"),
        "HOME" => dir,
        _ => null,
    };
}
