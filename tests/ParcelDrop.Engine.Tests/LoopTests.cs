/*
 * Checks the runtime's frame loop by simulated time: how many fixed steps and frames a span
 * yields, and in what order a frame's phases run. Small components count callbacks or note step
 * numbers, the tests advance time through Frames or Frame, and the counts are then compared with
 * the static Time values. WaitInSteps runs a second runtime of its own, so its caller has to make
 * the fixture's runtime current again. The last tests cover work posted from another thread and a
 * replaceable wall clock.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

public class LoopTests : EngineTest
{
    sealed class StepCounter : Component
    {
        public int steps, frames;
        public float lastFixedDelta;
        /// <summary>
        /// Time.deltaTime is read inside the fixed step, where it must be the step length of 0.02
        /// and not the frame's 1/60.
        /// </summary>
        protected internal override void FixedUpdate() { steps++; lastFixedDelta = Time.deltaTime; }
        protected internal override void Update() => frames++;
    }

    [Fact]
    public void Fixed_steps_come_from_the_accumulator_at_0_02_s()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        Frames(60); // one second at 60 fps
        // One second holds 1 / 0.02 = 50 steps, so some of the 60 frames run no step.
        Assert.Equal(50, c.steps);
        Assert.Equal(60, c.frames);
        Assert.Equal(0.02f, c.lastFixedDelta);
        Assert.Equal(60, Time.frameCount);
        Near(1f, Time.time, 1e-3f);
    }

    [Fact]
    public void A_stall_is_capped_instead_of_spiralling()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        rt.Frame(5.0); // a five-second hitch
        // Rounding matters: a float quotient just under a whole number would lose a step in a bare
        // int cast.
        Assert.Equal((int)MathF.Round(Time.maximumDeltaTime / 0.02f), c.steps);
        Assert.True(Time.unscaledDeltaTime <= Time.maximumDeltaTime);
    }

    [Fact]
    public void Time_scale_slows_game_time_not_real_time()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        Time.timeScale = 0.5f;
        Frames(60);
        Near(0.5f, Time.time, 1e-3f);
        Near(1f, Time.unscaledTime, 1e-3f);
        // 60 frames at half speed make 0.5 s of game time, and 0.5 / 0.02 = 25 steps. At scale 0
        // the ten frames below add none.
        Assert.Equal(25, c.steps);
        Time.timeScale = 0f;
        Frames(10);
        Assert.Equal(25, c.steps);
    }

    sealed class ClockWait : Component
    {
        /// <summary>
        /// -1 marks a point not reached yet; WaitInSteps polls endStep for it.
        /// </summary>
        public int startStep = -1, endStep = -1;
        protected internal override void Start() => StartRoutine(Wait());
        System.Collections.IEnumerator Wait()
        {
            startStep = Time.fixedStepCount;
            yield return new WaitForSeconds(0.9f);
            endStep = Time.fixedStepCount;
        }
    }

    /// Steps from the start of a 0.9 s wait to its end, in a runtime of its own run at the given
    /// frames per tick and time scale; and the frames its first tick ran.
    static (int steps, int firstTick) WaitInSteps(int framesPerTick, float timeScale)
    {
        var own = new Runtime();
        try
        {
            Time.framesPerTick = framesPerTick;
            Time.timeScale = timeScale;
            var w = new GameObject("wait").AddComponent<ClockWait>();
            // One tick is run alone so that the frame count read after it is that tick's own.
            own.Frame(1.0 / 60);
            int firstTick = Time.frameCount;
            // The bound of 200 ticks ends the loop even if the wait does not finish.
            for (int i = 0; i < 200 && w.endStep < 0; i++) own.Frame(1.0 / 60);
            return (w.endStep - w.startStep, firstTick);
        }
        finally { own.Shutdown(); }
    }

    [Theory]
    // frames per tick, time scale, frames the first tick runs, whether the wait ends where it does at 1x
    [InlineData(1, 1f, 1, true)]
    [InlineData(16, 1f, 16, true)]
    [InlineData(4, 1f, 4, true)]
    // A faster clock stretches the frames: the wait ends on a later frame's steps.
    [InlineData(1, 16f, 1, false)]
    public void A_fast_forward_runs_whole_frames_so_clock_waits_end_at_the_same_step(int framesPerTick, float timeScale, int firstTick, bool same)
    {
        var normal = WaitInSteps(1, 1f);
        var run = WaitInSteps(framesPerTick, timeScale);
        Runtime.Current = rt;
        Assert.Equal(firstTick, run.firstTick);
        Assert.Equal(same, run.steps == normal.steps);
    }

    sealed class OrderSystem(List<string> j) : IRuntimeSystem
    {
        public void BeginFrame() => j.Add("input");
        public void FixedStep() => j.Add("physics");
        public void EndFrame() => j.Add("end");
    }

    [Fact]
    public void Frame_runs_input_start_fixed_update_late_end_in_that_order()
    {
        Probe.Journal.Clear();
        var journal = Probe.Journal;
        rt.AddSystem(new OrderSystem(journal));
        var go = new GameObject("p");
        go.AddComponent<Probe>();
        // Drops whatever the probe recorded while being added, so the list starts with the frame
        // itself.
        journal.Clear();
        // Destruction is requested before the frame, yet the object still gets its whole frame;
        // OnDisable and OnDestroy follow LateUpdate.
        EngineObject.Destroy(go);
        rt.Frame(0.02);
        Assert.Equal(new[] { "input", "p.Start", "p.FixedUpdate", "physics", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy", "end" }, journal);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_frame_end()
    {
        int ranOn = -1;
        var t = new Thread(() => rt.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining proves the post has happened, so the -1 below shows that it was queued and not
        // run at once.
        t.Join();
        Assert.Equal(-1, ranOn);
        Frames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Wall_clock_is_injectable()
    {
        var clock = new ManualWallClock(new DateTime(2026, 10, 31, 23, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));
        var prev = WallClock.Current;
        WallClock.Current = clock;
        try
        {
            // 23:00 UTC plus the two-hour offset reads 01:00 on the next day.
            Assert.Equal(new DateTime(2026, 11, 1, 1, 0, 0), WallClock.Now);
            clock.Advance(TimeSpan.FromDays(1));
            Assert.Equal(new DateTime(2026, 11, 1, 23, 0, 0), WallClock.UtcNow);
        }
        finally { WallClock.Current = prev; }
    }
}
