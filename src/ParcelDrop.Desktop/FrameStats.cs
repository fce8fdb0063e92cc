using System.Diagnostics;
using ParcelDrop.Engine;

namespace ParcelDrop.Desktop;

/// Logs frame time and allocations once a second of real time (--stats).
public sealed class FrameStats
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _lastTicks, _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
    int _frames;
    double _worstMs;
    long _frameStart = Stopwatch.GetTimestamp();

    public void Sample(Runtime runtime)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
        _frameStart = now;
        _frames++;
        if (ms > _worstMs) _worstMs = ms;
        long elapsed = _clock.ElapsedTicks - _lastTicks;
        if (elapsed < Stopwatch.Frequency) return;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        double seconds = (double)elapsed / Stopwatch.Frequency;
        Log.Tagged("Stats", $"{_frames / seconds:0} fps, worst frame {_worstMs:0.00} ms, {(alloc - _lastAlloc) / Math.Max(1, _frames)} B/frame, {runtime.ObjectCount} objects, {runtime.Clock.fixedStepCount} steps");
        _lastTicks = _clock.ElapsedTicks;
        _lastAlloc = alloc;
        _frames = 0;
        _worstMs = 0;
    }
}
