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

    public double LastMs(FramePhase phase) => _last[(int)phase] * 1000.0 / Stopwatch.Frequency;
    public double AverageMs(FramePhase phase) => Frames == 0 ? 0 : _total[(int)phase] * 1000.0 / Stopwatch.Frequency / Frames;
    public double WorstMs(FramePhase phase) => _worst[(int)phase] * 1000.0 / Stopwatch.Frequency;

    /// "input 0.010, starts 0.001, …" averaged per frame since start (or worst, when asked).
    public string Describe(bool worst = false)
    {
        var parts = new string[PhaseCount];
        for (int i = 0; i < PhaseCount; i++)
            parts[i] = $"{Names[i]} {(worst ? WorstMs((FramePhase)i) : AverageMs((FramePhase)i)):0.000}";
        return string.Join(", ", parts);
    }

    /// Starts the totals again (a new measuring window).
    public void Reset()
    {
        Array.Clear(_total);
        Array.Clear(_worst);
        Frames = 0;
    }
}
