/*
 * Common ground for the engine tests. EngineTest sets up a log capture, a Runtime and a scratch
 * folder before each test and clears up in Dispose, while Probe writes lifecycle calls to a list
 * whose order can be checked. Tests move time on by calling Frames or FramesUntil. Parallel runs
 * are off for the assembly, which matters because Log, the Templates cache and Probe.Journal are
 * static and shared by all tests.
 */
using System.Numerics;
using ParcelDrop.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace ParcelDrop.Engine.Tests;

/// Fresh runtime per test, quiet console, a scratch folder that is removed afterwards.
public abstract class EngineTest : IDisposable
{
    protected readonly Runtime rt;
    protected readonly string scratch;
    protected readonly List<string> log = new();
    readonly IDisposable _sink;

    protected EngineTest()
    {
        Log.ToConsole = false;
        // Added before the Runtime is built, so lines logged during its start are caught too. The
        // lock guards the list against lines that arrive from a background load.
        _sink = Log.AddSink((_, line) => { lock (log) log.Add(line); });
        rt = new Runtime();
        scratch = Path.Combine(Path.GetTempPath(), "pd-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
    }

    /// Steps n frames of 1/60 s.
    protected void Frames(int n, double dt = 1.0 / 60)
    {
        // The frames run back to back without waiting, so Frames(30) moves the engine on by half a
        // second at once.
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    /// Steps frames until cond holds; background loads need real time, so this waits up to 10 s.
    protected void FramesUntil(Func<bool> cond)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!cond() && sw.Elapsed.TotalSeconds < 10)
        {
            rt.Frame(1.0 / 60);
            Thread.Sleep(1);
        }
        // Calls cond again, so it has to keep holding once it has been met; a timeout also ends
        // here.
        Assert.True(cond(), "condition not reached in time");
    }

    protected string WriteAsset(string relative, string text)
    {
        var path = Path.Combine(scratch, relative);
        // Lets callers pass paths such as "props/Tree.json" without making the folder first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public virtual void Dispose()
    {
        _sink.Dispose();
        // Without this a later test could get a template cached from this scratch folder, since
        // tests reuse the same relative paths.
        Templates.ClearCache();
        try { Directory.Delete(scratch, true); } catch { }
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    protected static void Near(float expected, float actual, float tol = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
}

/// Records every lifecycle call into a shared journal.
public class Probe : Component
{
    /// <summary>
    /// Static, and not emptied here, so entries stay from one test to the next until the list is
    /// cleared.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string? label;

    /// <summary>
    /// An entry reads like "door.Awake", with the object's name used when no label is set.
    /// </summary>
    void Note(string what) => Journal.Add($"{label ?? gameObject.name}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("Quit");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}
