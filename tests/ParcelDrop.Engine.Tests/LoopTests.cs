/*
 * Checks how one runtime frame is put together: fixed steps drawn from accumulated time, the cap
 * on long frames, time scaling, the order of phases, posted work and the replaceable wall clock.
 * Tests feed frames of known length through Frames or rt.Frame and then read counters, the Time
 * values or a shared journal. StepCounter counts fixed and ordinary updates, while OrderSystem
 * writes runtime-system phases into the same list as the probe so that both can be compared as one
 * sequence.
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
        /// Time.deltaTime is read inside the fixed step, where it must give the step length and not
        /// the frame length.
        /// </summary>
        protected internal override void FixedUpdate() { steps++; lastFixedDelta = Time.deltaTime; }
        protected internal override void Update() => frames++;
    }

    [Fact]
    public void Fixed_steps_come_from_the_accumulator_at_0_02_s()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        Frames(60); // one second at 60 fps
        // One second holds 1 / 0.02 = 50 fixed steps, although 60 frames were drawn.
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
        // Uncapped, five seconds would need 250 steps. Rounding keeps float division from landing
        // just under the whole number.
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
        // Sixty frames at half speed give 0.5 s of game time, and 0.5 / 0.02 = 25 steps. At scale
        // zero below, the count must stand still.
        Assert.Equal(25, c.steps);
        Time.timeScale = 0f;
        Frames(10);
        Assert.Equal(25, c.steps);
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
        journal.Clear();
        // Destroyed before the frame begins, the object still goes through the whole frame and is
        // removed just ahead of the systems' EndFrame.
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
        // Joining proves that the posting is over, so the -1 below shows the work was queued and
        // not run on the posting thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        Frames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Wall_clock_is_injectable()
    {
        // 23:00 UTC with a two-hour offset reads as 01:00 the next day in local time, so Now and
        // UtcNow fall on different dates.
        var clock = new ManualWallClock(new DateTime(2026, 10, 31, 23, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));
        var prev = WallClock.Current;
        // The clock is static, so the previous one is put back in the finally block even when an
        // assert fails.
        WallClock.Current = clock;
        try
        {
            Assert.Equal(new DateTime(2026, 11, 1, 1, 0, 0), WallClock.Now);
            clock.Advance(TimeSpan.FromDays(1));
            Assert.Equal(new DateTime(2026, 11, 1, 23, 0, 0), WallClock.UtcNow);
        }
        finally { WallClock.Current = prev; }
    }
}
