using System.Diagnostics;

namespace ParcelDrop.Engine;

/// The stages of a frame, in the order Runtime.Frame runs them; Draw is the host's.
public enum FramePhase { Input, Starts, Fixed, Update, Late, EndOfFrame, Draw }

/// What each stage of the frame cost: the last frame's and the running totals, in stopwatch ticks.
/// Reading the stopwatch is all it does, so it is always on.
public sealed class FrameTimings
{
    public const int PhaseCount = 7;
    public static readonly string[] Names = { "input", "starts", "fixed+physics", "update", "late", "end of frame", "draw" };

    readonly long[] _last = new long[PhaseCount], _total = new long[PhaseCount], _worst = new long[PhaseCount];
    public long Frames { get; private set; }

    internal void BeginFrame()
    {
        Frames++;
        Array.Clear(_last);
    }

    /// Adds the ticks since mark to phase and moves mark to now.
    internal void Lap(FramePhase phase, ref long mark)
    {
        long now = Stopwatch.GetTimestamp();
        Add(phase, now - mark);
        mark = now;
    }

    /// For the host's own stages (drawing).
    public void Add(FramePhase phase, long ticks)
    {
        int i = (int)phase;
        _last[i] += ticks;
        _total[i] += ticks;
        if (_last[i] > _worst[i]) _worst[i] = _last[i];
    }

    public double AverageMs(FramePhase phase) => Frames == 0 ? 0 : _total[(int)phase] * 1000.0 / Stopwatch.Frequency / Frames;
    public double WorstMs(FramePhase phase) => _worst[(int)phase] * 1000.0 / Stopwatch.Frequency;

    internal long TotalTicks(FramePhase phase) => _total[(int)phase];

    /// "input 0.010, starts 0.001, …" averaged per frame since start (or worst, when asked).
    public string Describe(bool worst = false) => Join(i => worst ? WorstMs((FramePhase)i) : AverageMs((FramePhase)i));

    internal static string Join(Func<int, double> ms)
    {
        var parts = new string[PhaseCount];
        for (int i = 0; i < PhaseCount; i++) parts[i] = $"{Names[i]} {ms(i):0.000}";
        return string.Join(", ", parts);
    }
}

/// The stages' cost per frame over a stretch of frames (since the last Restart), for figures
/// that are shown once in a while: the --stats line, the developer overlay.
public sealed class FrameTimingWindow
{
    readonly FrameTimings _timings;
    readonly long[] _ticksAt = new long[FrameTimings.PhaseCount];
    long _framesAt;

    public FrameTimingWindow(FrameTimings timings)
    {
        _timings = timings;
        Restart();
    }

    /// Frames since the window started.
    public long Frames => _timings.Frames - _framesAt;

    public double AverageMs(FramePhase phase)
    {
        long frames = Frames;
        return frames <= 0 ? 0 : (_timings.TotalTicks(phase) - _ticksAt[(int)phase]) * 1000.0 / Stopwatch.Frequency / frames;
    }

    /// "input 0.010, …" per frame over the window.
    public string Describe() => FrameTimings.Join(i => AverageMs((FramePhase)i));

    public void Restart()
    {
        for (int i = 0; i < _ticksAt.Length; i++) _ticksAt[i] = _timings.TotalTicks((FramePhase)i);
        _framesAt = _timings.Frames;
    }
}
