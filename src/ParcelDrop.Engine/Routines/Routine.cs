/*
 * Runs iterator bodies in slices between their yields. Start steps a body to its first wait, and
 * Step records that wait in the routine's fields. ResumeFixed continues the routines waiting for a
 * fixed step; ResumeFrame tests all other waits against the clock, a condition or another routine.
 * Stopping only marks a routine: Compact takes it off the shared list at the end of a resume pass,
 * so indices hold while bodies start and stop routines.
 */
using System.Collections;

namespace ParcelDrop.Engine;

/// A running stepwise routine. Keep it to stop this one routine later.
public sealed class Routine
{
    /// <summary>
    /// Nested enumerators, innermost on top; only the top one is advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> _stack = new(2);
    internal Component? _owner;
    internal RoutineScheduler? _scheduler;
    /// <summary>
    /// Decides which of the fields below counts; the others may hold values from earlier waits.
    /// </summary>
    internal WaitKind _wait;
    internal double _until;
    internal int _untilFrame;
    internal Func<bool>? _condition;
    internal Routine? _waitingFor;
    internal int _stepFrame = -1;   // frame of the last non-fixed step; frame waits resume on a later frame

    public bool IsRunning { get; internal set; }
    public Component? Owner => _owner;

    /// Stops the routine where it stands; it never resumes.
    public void Stop() => _scheduler?.Stop(this);
}

internal enum WaitKind : byte { NextFrame, GameTime, RealTime, Frames, Until, While, FixedStep, Routine }

/// Drives all routines of a runtime: frame waits after Update, fixed waits after each physics step.
public sealed class RoutineScheduler
{
    readonly Runtime _rt;
    readonly List<Routine> _routines = new();
    /// <summary>
    /// Set when a stopped routine may still be in the list.
    /// </summary>
    bool _dirty;

    internal RoutineScheduler(Runtime rt) => _rt = rt;

    /// Routines still running.
    public int Count { get { int n = 0; foreach (var r in _routines) if (r.IsRunning) n++; return n; } }

    /// Starts a routine: it runs at once up to its first yield. owner may be null for free routines.
    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { _owner = owner, _scheduler = this, IsRunning = true };
        // An inactive owner gets a routine that is already stopped and never listed, not null, so
        // callers can keep it and call Stop as usual.
        if (owner != null && !owner.isActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {owner} is inactive");
            r.IsRunning = false;
            return r;
        }
        r._stack.Push(body);
        _routines.Add(r);
        Step(r, fromFixed: _rt.Clock.inFixedStep);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        // Cleared first because a body may stop its own routine: Step checks this flag as soon as
        // MoveNext returns.
        r.IsRunning = false;
        r._stack.Clear();
        r._condition = null;
        r._waitingFor = null;
        _dirty = true;
    }

    /// Stops every routine owned by owner.
    public void StopAll(Component owner)
    {
        // The cast compares by reference, whatever equality the component type defines.
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i]._owner == (object)owner) Stop(_routines[i]);
    }

    public void StopAll()
    {
        for (int i = 0; i < _routines.Count; i++) Stop(_routines[i]);
    }

    internal void ResumeFixed()
    {
        // The count is taken up front, so a routine started by a body here is not stepped twice in
        // one pass.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r._wait == WaitKind.FixedStep) Step(r, fromFixed: true);
        }
        Compact();
    }

    internal void ResumeFrame()
    {
        var clk = _rt.Clock;
        // Routines started during this pass have already run their first step.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r._stepFrame == clk.frameCount) continue;
            // The 1e-6 slack keeps rounding from costing an extra frame. FixedStep falls to the
            // last arm and is left to ResumeFixed. A routine that waits for one listed after it
            // sees the end a frame later, since its turn in the pass has gone by.
            bool ready = r._wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameTime => clk.time + 1e-6 >= r._until,
                WaitKind.RealTime => clk.unscaledTime + 1e-6 >= r._until,
                WaitKind.Frames => clk.frameCount >= r._untilFrame,
                WaitKind.Until => Check(r, true),
                WaitKind.While => Check(r, false),
                WaitKind.Routine => r._waitingFor == null || !r._waitingFor.IsRunning,
                _ => false,
            };
            if (ready) Step(r, fromFixed: false);
        }
        Compact();
    }

    static bool Check(Routine r, bool want)
    {
        try { return r._condition!() == want; }
        catch (Exception e) { Runtime.Report(e, "routine condition"); return true; }
    }

    void Step(Routine r, bool fromFixed)
    {
        var clk = _rt.Clock;
        // -1 matches no frame, so a routine stepped in a fixed step that yields null can resume in
        // the same frame. One stepped by ResumeFrame in frame 120 waits for 121.
        r._stepFrame = fromFixed ? -1 : clk.frameCount;
        while (r.IsRunning)
        {
            if (r._stack.Count == 0) { Stop(r); return; }
            var top = r._stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception, even from a nested enumerator, ends this whole routine; the others
                // carry on.
                Runtime.Report(e, r._owner != null ? (object)r._owner : "routine");
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own body
            // A finished nested enumerator hands back to its parent in the same step, without
            // losing a frame.
            if (!more) { r._stack.Pop(); continue; }

            switch (top.Current)
            {
                case null: r._wait = WaitKind.NextFrame; return;
                case WaitForSeconds w: r._wait = WaitKind.GameTime; r._until = clk.time + w.seconds; return;
                case WaitForSecondsRealtime w: r._wait = WaitKind.RealTime; r._until = clk.unscaledTime + w.seconds; return;
                // Three frames asked for in frame 120 resume at 123; 0 or less counts as 1.
                case WaitForFrames w: r._wait = WaitKind.Frames; r._untilFrame = clk.frameCount + Math.Max(1, w.frames); return;
                case WaitUntil w: r._wait = WaitKind.Until; r._condition = w.condition; return;
                case WaitWhile w: r._wait = WaitKind.While; r._condition = w.condition; return;
                case WaitForFixedUpdate: r._wait = WaitKind.FixedStep; return;
                case Routine other: r._wait = WaitKind.Routine; r._waitingFor = other; return;
                // The nested body starts at once and runs to its own first wait.
                case IEnumerator nested: r._stack.Push(nested); continue;
                default: r._wait = WaitKind.NextFrame; return;
            }
        }
    }

    void Compact()
    {
        // Must not run inside a resume loop, where removing entries would shift the indices.
        if (!_dirty) return;
        _routines.RemoveAll(static r => !r.IsRunning);
        _dirty = false;
    }
}
