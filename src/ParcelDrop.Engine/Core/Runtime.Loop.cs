namespace ParcelDrop.Engine;

public sealed partial class Runtime
{
    /// Runs one frame of realSeconds of wall time. The order, kept true by the tests:
    ///  1. Input: systems gather pointer, key and pad events (BeginFrame).
    ///  2. Start for components enabled since the last frame.
    ///  3. Fixed steps while the accumulator holds a step of scaled time (frame time is capped at
    ///     maximumDeltaTime so a stall cannot spiral): FixedUpdate on components, then systems step
    ///     the physics and deliver contacts, then routines waiting for the fixed step resume.
    ///  4. Update on components; stepwise routines resume; tweens advance.
    ///  5. LateUpdate (camera follow); the audio listener takes the camera's place.
    ///  6. End of frame: destroyed objects are removed, main-thread work (finished loads) is
    ///     delivered and completed scene loads are swapped in; systems' EndFrame.
    ///  7. Drawing is the host's, after this returns; the headless host skips it.
    /// While Time.framesPerTick is above one, that many such frames run, each of realSeconds; it
    /// is read after each, so the frame that lowers it is the last.
    public void Frame(double realSeconds)
    {
        var prev = s_current;
        s_current = this;
        try
        {
            RunFrame(realSeconds);
            for (int i = 1; i < Clock.framesPerTick && !QuitRequested; i++) RunFrame(realSeconds);
        }
        finally { s_current = prev ?? this; }
    }

    /// What each stage of the frame costs; --stats prints it.
    public readonly FrameTimings Timings = new();

    /// The stage the frame is in; EndOfFrame from the end of one frame to the start of the next.
    public FramePhase phase { get; private set; } = FramePhase.EndOfFrame;

    /// Called in the input stage after the systems, for input that comes from the game itself
    /// (a replay presses where the player pressed: before the frame's fixed steps).
    public readonly EventList onInput = new();

    /// Set to find what allocates in the frame loop; null in play.
    public AllocationProbe? allocationProbe;

    void RunFrame(double realSeconds)
    {
        var clk = Clock;
        var timings = Timings;
        var probe = allocationProbe;
        long a = 0;
        timings.BeginFrame();
        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        float unscaled = (float)Math.Min(realSeconds, clk.maximumDeltaTime);
        clk.frameCount++;
        clk.unscaledDeltaTime = unscaled;
        clk.unscaledTime += unscaled;
        clk.deltaTime = unscaled * clk.timeScale;
        clk.time += clk.deltaTime;

        // 1
        phase = FramePhase.Input;
        for (int i = 0; i < _systems.Count; i++)
        {
            if (probe != null) a = probe.Mark();
            try { _systems[i].BeginFrame(); } catch (Exception e) { Report(e, _systems[i]); }
            probe?.Add(_systems[i], FramePhase.Input, a);
        }
        if (probe != null) a = probe.Mark();
        try { onInput.Invoke(); } catch (Exception e) { Report(e, "input callback"); }
        probe?.Add("input callbacks", FramePhase.Input, a);
        timings.Lap(FramePhase.Input, ref mark);

        // 2
        phase = FramePhase.Starts;
        if (probe != null) a = probe.Mark();
        RunStarts();
        probe?.Add("starts: registering", FramePhase.Starts, a);
        timings.Lap(FramePhase.Starts, ref mark);

        // 3
        phase = FramePhase.Fixed;
        clk.accumulator += clk.deltaTime;
        double step = clk.fixedDeltaTime;
        while (clk.accumulator >= step - 1e-7)
        {
            clk.accumulator -= step;
            clk.fixedTime += step;
            clk.fixedStepCount++;
            clk.inFixedStep = true;
            try
            {
                for (int i = 0; i < _fixed.Count; i++)
                {
                    var c = _fixed[i];
                    if (c == null) continue;
                    if (probe != null) a = probe.Mark();
                    try { c.FixedUpdate(); } catch (Exception e) { Report(e, c); }
                    probe?.Add(c, FramePhase.Fixed, a);
                }
                for (int i = 0; i < _systems.Count; i++)
                {
                    if (probe != null) a = probe.Mark();
                    try { _systems[i].FixedStep(); } catch (Exception e) { Report(e, _systems[i]); }
                    probe?.Add(_systems[i], FramePhase.Fixed, a);
                }
                if (probe != null) a = probe.Mark();
                Routines.ResumeFixed();
                probe?.Add(Routines, FramePhase.Fixed, a);
            }
            finally { clk.inFixedStep = false; }
            _fixed.Compact(static c => ref c._fixedSlot);
        }
        // Fixed time trails frame time by less than a step; keep them tied so long runs do not drift.
        if (clk.fixedTime > clk.time) clk.fixedTime = clk.time;
        timings.Lap(FramePhase.Fixed, ref mark);

        // 4
        phase = FramePhase.Update;
        for (int i = 0; i < _update.Count; i++)
        {
            var c = _update[i];
            if (c == null) continue;
            if (probe != null) a = probe.Mark();
            try { c.Update(); } catch (Exception e) { Report(e, c); }
            probe?.Add(c, FramePhase.Update, a);
        }
        _update.Compact(static c => ref c._updateSlot);
        if (probe != null) a = probe.Mark();
        Routines.ResumeFrame();
        probe?.Add(Routines, FramePhase.Update, a);
        if (probe != null) a = probe.Mark();
        Tweens.Advance(clk.deltaTime, unscaled);
        probe?.Add(Tweens, FramePhase.Update, a);
        timings.Lap(FramePhase.Update, ref mark);

        // 5
        phase = FramePhase.Late;
        for (int i = 0; i < _late.Count; i++)
        {
            var c = _late[i];
            if (c == null) continue;
            if (probe != null) a = probe.Mark();
            try { c.LateUpdate(); } catch (Exception e) { Report(e, c); }
            probe?.Add(c, FramePhase.Late, a);
        }
        _late.Compact(static c => ref c._lateSlot);
        // The ears follow the camera as it now stands; a mixer with no device keeps time here.
        AudioListener.EndFrame(unscaled);
        timings.Lap(FramePhase.Late, ref mark);

        // 6
        phase = FramePhase.EndOfFrame;
        if (probe != null) a = probe.Mark();
        EndOfFrame();
        probe?.Add("end of frame: delayed destroys", FramePhase.EndOfFrame, a);
        for (int i = 0; i < _systems.Count; i++)
        {
            if (probe != null) a = probe.Mark();
            try { _systems[i].EndFrame(); } catch (Exception e) { Report(e, _systems[i]); }
            probe?.Add(_systems[i], FramePhase.EndOfFrame, a);
        }
        timings.Lap(FramePhase.EndOfFrame, ref mark);
    }

    void RunStarts()
    {
        int n = _startQueue.Count;
        if (n == 0) return;
        // Components enabled by a Start wait for the next frame, like any other new component.
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            c._inStartQueue = false;
            if (c._destroyed || !c._live || c._started) continue;
            c._started = true;
            if ((c._mask & CallbackMask.Start) != 0)
            {
                long a = allocationProbe?.Mark() ?? 0;
                try { c.Start(); } catch (Exception e) { Report(e, c); }
                allocationProbe?.Add(c, FramePhase.Starts, a);
            }
            if (c._live && !c._destroyed) Register(c);
        }
        _startQueue.RemoveRange(0, n);
    }

    void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _delayedDestroys[i];
                if (obj._destroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (Clock.time + 1e-9 < due) continue;
                _delayedDestroys.RemoveAt(i);
                Destroy(obj, 0);
            }
        }
        // OnDestroy may destroy more; keep going until the queue is empty.
        var probe = allocationProbe;
        long a = probe?.Mark() ?? 0;
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
        probe?.Add("end of frame: destroys", FramePhase.EndOfFrame, a);

        if (probe != null) a = probe.Mark();
        if (DeterministicLoads) WaitForBackgroundWork();
        else lock (_backgroundWork) _backgroundWork.RemoveAll(static t => t.IsCompleted);
        while (_mainThreadQueue.TryDequeue(out var action))
            try { action(); } catch (Exception e) { Report(e, "main-thread callback"); }
        probe?.Add("end of frame: loads and main-thread work", FramePhase.EndOfFrame, a);

        if (probe != null) a = probe.Mark();
        Scenes.SwapIfReady();
        probe?.Add("end of frame: scene swap", FramePhase.EndOfFrame, a);
    }
}
