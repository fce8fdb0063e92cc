namespace ParcelDrop.Engine;

/// Frame and physics timing of the current runtime.
public static class Time
{
    /// Physics step length; the game fixes it at 0.02 s.
    public const float DefaultFixedDeltaTime = 0.02f;

    static GameClock C => Runtime.Current.Clock;

    /// Scaled seconds of this frame (the fixed step length inside FixedUpdate).
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value > 0 ? value : C.fixedDeltaTime; }
    /// Scaled seconds since start (the fixed-step time inside FixedUpdate).
    public static float time => (float)(C.inFixedStep ? C.fixedTime : C.time);
    public static double timeAsDouble => C.inFixedStep ? C.fixedTime : C.time;
    public static float fixedTime => (float)C.fixedTime;
    public static float unscaledTime => (float)C.unscaledTime;
    public static float realtimeSinceStartup => (float)C.unscaledTime;
    public static int frameCount => C.frameCount;
    /// Fixed steps run since the runtime started.
    public static int fixedStepCount => C.fixedStepCount;
    public static bool inFixedTimeStep => C.inFixedStep;

    public static float timeScale
    {
        get => C.timeScale;
        set => C.timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// Whole frames the runtime runs for each frame a host asks of it, each as long as the host's:
    /// a fast-forward that leaves every frame as it is at normal speed. A time scale stretches
    /// the frames instead, so whatever waits or counts by frames comes out otherwise.
    public static int framesPerTick { get => C.framesPerTick; set => C.framesPerTick = Math.Clamp(value, 1, GameClock.MaxFramesPerTick); }

    /// Frame rate the windowed host aims for; the headless host steps its virtual clock by 1/targetFrameRate.
    public static int targetFrameRate { get => C.targetFrameRate; set => C.targetFrameRate = value; }

    /// Longest frame the clocks take in one go, so a stall does not spiral into many catch-up steps.
    public static float maximumDeltaTime { get => C.maximumDeltaTime; set => C.maximumDeltaTime = Math.Max(value, C.fixedDeltaTime); }
}

/// Clock state behind Time, one per runtime.
public sealed class GameClock
{
    public float deltaTime, unscaledDeltaTime;
    public float fixedDeltaTime = Time.DefaultFixedDeltaTime;
    public float timeScale = 1f;
    public float maximumDeltaTime = 0.25f;
    public int targetFrameRate = 60;
    public const int MaxFramesPerTick = 64;
    public int framesPerTick = 1;
    public double time, unscaledTime, fixedTime;
    public double accumulator;
    public int frameCount;
    public int fixedStepCount;
    public bool inFixedStep;
}

/// Local and UTC "now" for calendar rules; swap it in tests.
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// A wall clock that only moves when told to.
public sealed class ManualWallClock : IWallClock
{
    public DateTime UtcNow { get; set; }
    public TimeSpan UtcOffset { get; set; }
    public ManualWallClock(DateTime utcNow, TimeSpan utcOffset = default) { UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc); UtcOffset = utcOffset; }
    public DateTime Now => DateTime.SpecifyKind(UtcNow + UtcOffset, DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}

public static class WallClock
{
    /// The clock the game reads; the system clock unless a test or host replaces it.
    public static IWallClock Current { get; set; } = new SystemWallClock();
    public static DateTime Now => Current.Now;
    public static DateTime UtcNow => Current.UtcNow;
}

/// A wall clock that starts at a chosen instant and moves with a runtime's unscaled clock. The
/// headless host reads the calendar through it, so timers, waits and pacing follow virtual time
/// and a session repeats from its seed and its save.
public sealed class RuntimeWallClock : IWallClock
{
    readonly Runtime _rt;
    readonly DateTime _startUtc;
    readonly TimeSpan _utcOffset;

    public RuntimeWallClock(Runtime rt, DateTime startUtc, TimeSpan utcOffset)
    {
        _rt = rt;
        _startUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        _utcOffset = utcOffset;
    }

    public DateTime UtcNow => _startUtc + TimeSpan.FromSeconds(_rt.Clock.unscaledTime);
    public DateTime Now => DateTime.SpecifyKind(UtcNow + _utcOffset, DateTimeKind.Local);
}

/// The system clock moved to start at a chosen instant, for trying a date in the window.
public sealed class ShiftedWallClock : IWallClock
{
    readonly TimeSpan _shift;
    public ShiftedWallClock(DateTime startUtc) => _shift = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc) - DateTime.UtcNow;
    public DateTime UtcNow => DateTime.UtcNow + _shift;
    public DateTime Now => DateTime.SpecifyKind(UtcNow.ToLocalTime(), DateTimeKind.Local);
}
