/*
 * Runs routines owned by a component and checks when the runtime's frames resume them and what
 * ends them. Most tests start Mark on a Host with one kind of wait, advance frames, and read from
 * a shared list whether the part after the wait has run. The others use small local iterators to
 * follow nesting, stopping and exceptions.
 */
using System.Collections;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

public class RoutineTests : EngineTest
{
    sealed class Host : Component { }

    Host NewHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// Yields whatever it is given, null included, so one iterator serves for each kind of wait.
    /// The end entry appears only once the wait is over.
    /// </summary>
    static IEnumerator Mark(List<string> j, string tag, object wait)
    {
        j.Add(tag + ":start");
        yield return wait;
        j.Add(tag + ":end");
    }

    [Fact]
    public void Game_time_waits_stretch_with_time_scale_real_time_waits_do_not()
    {
        var h = NewHost();
        var j = new List<string>();
        Time.timeScale = 0.5f;
        h.StartRoutine(Mark(j, "game", new WaitForSeconds(1f)));
        h.StartRoutine(Mark(j, "real", new WaitForSecondsRealtime(1f)));
        // Just past one real second, but only half a second of game time at scale 0.5; the next 60
        // frames complete the game second.
        Frames(61);
        Assert.Contains("real:end", j);
        Assert.DoesNotContain("game:end", j);
        Frames(60);
        Assert.Contains("game:end", j);
    }

    [Fact]
    public void Routine_runs_to_first_yield_at_once_and_null_means_next_frame()
    {
        var h = NewHost();
        var j = new List<string>();
        h.StartRoutine(Mark(j, "n", null!));
        Assert.Equal(new[] { "n:start" }, j);
        Frames(1);
        Assert.Equal(new[] { "n:start", "n:end" }, j);
    }

    [Fact]
    public void Frame_waits_count_frames_and_conditions_are_polled()
    {
        var h = NewHost();
        var j = new List<string>();
        bool flag = false;
        h.StartRoutine(Mark(j, "f", new WaitForFrames(3)));
        h.StartRoutine(Mark(j, "u", new WaitUntil(() => flag)));
        // The run up to the first yield does not count as a frame: two frames are too few and the
        // third resumes it.
        Frames(2);
        Assert.DoesNotContain("f:end", j);
        Frames(1);
        Assert.Contains("f:end", j);
        Assert.DoesNotContain("u:end", j);
        flag = true;
        // Setting the flag resumes nothing by itself; the condition is read during a frame.
        Frames(1);
        Assert.Contains("u:end", j);
    }

    [Fact]
    public void Fixed_step_wait_resumes_after_the_next_physics_step()
    {
        var h = NewHost();
        int stepAtResume = -1;
        IEnumerator Body() { yield return Wait.FixedStep; stepAtResume = rt.Clock.fixedStepCount; }
        h.StartRoutine(Body());
        // Half a physics step, so no step runs yet and the marker keeps its -1. The second half
        // completes step 1.
        rt.Frame(0.01);
        Assert.Equal(-1, stepAtResume);
        rt.Frame(0.01);
        Assert.Equal(1, stepAtResume);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent()
    {
        var h = NewHost();
        var j = new List<string>();
        IEnumerator Inner() { j.Add("inner"); yield return null; j.Add("inner2"); }
        IEnumerator Outer() { j.Add("outer"); yield return Inner(); j.Add("outer2"); }
        h.StartRoutine(Outer());
        // Inner has already run up to its yield inside StartRoutine. Two frames are enough for it
        // to finish and for Outer to go on.
        Frames(2);
        Assert.Equal(new[] { "outer", "inner", "inner2", "outer2" }, j);
    }

    [Fact]
    public void Stop_by_handle_stop_all_and_owner_disable_or_destroy()
    {
        var h = NewHost();
        int ticks = 0, ticks2 = 0;
        IEnumerator Tick(Action a) { while (true) { a(); yield return null; } }
        var r1 = h.StartRoutine(Tick(() => ticks++));
        var r2 = h.StartRoutine(Tick(() => ticks2++));
        Frames(2);
        r1.Stop();
        Assert.False(r1.IsRunning);
        Frames(2);
        // One tick on starting plus one for each of two frames; the routine left running has 1 + 4
        // = 5.
        Assert.Equal(3, ticks);
        Assert.Equal(5, ticks2);

        h.enabled = false;
        // Disabling the owner ends the routine at once, with no frame in between.
        Assert.False(r2.IsRunning);

        h.enabled = true;
        var r3 = h.StartRoutine(Tick(() => { }));
        var r4 = h.StartRoutine(Tick(() => { }));
        h.StopAllRoutines();
        Assert.False(r3.IsRunning || r4.IsRunning);

        var r5 = h.StartRoutine(Tick(() => { }));
        EngineObject.Destroy(h.gameObject);
        // Destroy takes effect during a frame, so one must run before the routine is seen to stop.
        Frames(1);
        Assert.False(r5.IsRunning);
        // Stopped routines must also leave the scheduler's list, not merely read as not running.
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void Throwing_routine_stops_and_is_logged()
    {
        var h = NewHost();
        // Throws after the yield, so the exception arises inside a frame and not in StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        var r = h.StartRoutine(Bad());
        Frames(2);
        Assert.False(r.IsRunning);
        Assert.Contains(log, l => l.Contains("routine broke"));
    }
}
