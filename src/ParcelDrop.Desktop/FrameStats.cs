using System.Diagnostics;
using ParcelDrop.Engine;

namespace ParcelDrop.Desktop;

/// Logs frame time, what each stage of the frame cost and allocations once a second of real time,
/// and one summary line at exit (--stats), so a short headless run reports something too.
public sealed class FrameStats
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _lastTicks, _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
    readonly long _firstAlloc = GC.GetAllocatedBytesForCurrentThread();
    int _frames;
    long _allFrames;
    double _worstMs;
    long _frameStart = Stopwatch.GetTimestamp();
    FrameTimingWindow? _window;

    public void Sample(Runtime runtime)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
        _frameStart = now;
        _frames++;
        _allFrames++;
        _window ??= new FrameTimingWindow(runtime.Timings);
        if (ms > _worstMs) _worstMs = ms;
        long elapsed = _clock.ElapsedTicks - _lastTicks;
        if (elapsed < Stopwatch.Frequency) return;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        double seconds = (double)elapsed / Stopwatch.Frequency;
        Log.Tagged("Stats", $"{_frames / seconds:0} fps, worst frame {_worstMs:0.00} ms, {(alloc - _lastAlloc) / Math.Max(1, _frames)} B/frame, {runtime.ObjectCount} objects, {runtime.Clock.fixedStepCount} steps; ms per frame: {_window.Describe()}");
        _window.Restart();
        _lastTicks = _clock.ElapsedTicks;
        _lastAlloc = alloc;
        _frames = 0;
        _worstMs = 0;
    }

    /// The whole session in one line.
    public void Summary(Runtime runtime)
    {
        var t = runtime.Timings;
        double seconds = _clock.Elapsed.TotalSeconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _firstAlloc;
        Log.Tagged("Stats", $"session: {_allFrames} frames in {seconds:0.0} s, {alloc / Math.Max(1, _allFrames)} B/frame; ms per frame: {t.Describe()}; worst: {t.Describe(worst: true)}");
    }
}
