/*
 * Checks when an engine component receives its callbacks: on being added, enabled, disabled,
 * destroyed, paused and at quit. Probe components append "label.Callback" strings to one static
 * journal, the tests advance the runtime with Frames or rt.Frame, and the asserts compare the
 * journal with the expected order. Since the journal is shared, a test clears it after its setup,
 * so that the entries left come from the step being checked. Small private components such as
 * Spawner, Thrower and Disabler provoke the awkward cases from inside an Update.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The journal is static and outlives a test instance. xUnit builds a new instance per test, so
    /// clearing here keeps one test's entries out of the next.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    /// <summary>
    /// Adds a labelled Probe and then empties the journal, because AddComponent has already run
    /// Awake and OnEnable by the time it returns. A second call also wipes whatever an earlier
    /// probe has logged, so make the probes before the step under test.
    /// </summary>
    static Probe Make(string label, GameObject? on = null)
    {
        var go = on ?? new GameObject(label);
        var p = go.AddComponent<Probe>();
        p.label = label;
        Probe.Journal.Clear();
        return p;
    }

    [Fact]
    public void Awake_and_OnEnable_run_on_add_Start_before_first_update_then_frame_order()
    {
        var go = new GameObject("p");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        rt.Frame(0.02); // exactly one fixed step
        Assert.Equal(new[] { "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_not_this_one()
    {
        var host = new GameObject("host").AddComponent<Spawner>();
        // Lets the spawner get through its own first frame, so the next one is an ordinary update
        // in which it spawns.
        Frames(1);
        Probe.Journal.Clear();
        host.spawnNow = true;
        Frames(1);
        // The new probe wakes inside AddComponent, but its Start and Update are held back until
        // the following frame.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        Frames(1);
        Assert.Equal("late.Start", Probe.Journal[0]);
        Assert.Contains("late.Update", Probe.Journal);
    }

    sealed class Spawner : Component
    {
        public bool spawnNow;
        protected internal override void Update()
        {
            if (!spawnNow) return;
            spawnNow = false;
            new GameObject("late").AddComponent<Probe>();
        }
    }

    [Fact]
    public void Destroy_waits_for_end_of_frame_DestroyImmediate_does_not()
    {
        var p = Make("d");
        var go = p.gameObject;
        Frames(1);
        EngineObject.Destroy(go);
        Assert.True(go);               // still there during the frame
        // Destroy only marks the object; this frame still runs and the removal comes at its end,
        // which is why OnDestroy is the last entry.
        Frames(1);
        Assert.False(go);
        Assert.True(go == null);       // reads as absent through the held reference
        Assert.Contains("d.OnDisable", Probe.Journal);
        Assert.Equal("d.OnDestroy", Probe.Journal[^1]);

        var q = Make("i");
        EngineObject.DestroyImmediate(q.gameObject);
        Assert.True(q == null);
        // Make emptied the journal, so these two entries come from DestroyImmediate alone, with no
        // frame run in between.
        Assert.Equal(new[] { "i.OnDisable", "i.OnDestroy" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_after_delay_uses_game_time()
    {
        var go = new GameObject("timed");
        EngineObject.Destroy(go, 0.5f);
        Frames(20); // 0.33 s
        Assert.True(go);
        // Forty frames of 1/60 s make about 0.67 s, past the 0.5 s delay.
        Frames(20);
        Assert.False(go);
    }

    [Fact]
    public void Destroyed_component_stops_getting_callbacks_and_is_removed_from_object()
    {
        var p = Make("c");
        Frames(1);
        EngineObject.Destroy(p);
        // The component goes at the end of this frame. Its farewell callbacks are cleared below,
        // so any later entry would mean it is still being called.
        Frames(1);
        Probe.Journal.Clear();
        Frames(3);
        Assert.Empty(Probe.Journal);
        Assert.Null(p.gameObject.GetComponent<Probe>());
        Assert.True(p.gameObject); // the object itself stays
    }

    [Fact]
    public void Inactive_object_gets_no_Awake_until_activated_and_children_follow_parent()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("p");
        child.transform.SetParent(parent.transform);
        var p = child.AddComponent<Probe>();
        // The child is active in itself, but its parent is not, and the parent's state decides
        // whether Awake runs.
        Assert.Empty(Probe.Journal);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable" }, Probe.Journal);
        // Frames under an inactive parent must add nothing, so the journal still holds the single
        // OnDisable.
        Frames(2);
        Assert.Equal(new[] { "p.OnDisable" }, Probe.Journal);
    }

    [Fact]
    public void Disabling_a_component_pauses_its_callbacks_and_reenabling_resumes_without_second_Start()
    {
        var p = Make("e");
        Frames(1);
        p.enabled = false;
        Probe.Journal.Clear();
        Frames(2);
        Assert.Empty(Probe.Journal);
        p.enabled = true;
        Frames(1);
        // OnEnable comes ahead of the frame's callbacks. Start already ran in the first frame and
        // must not run again.
        Assert.Equal("e.OnEnable", Probe.Journal[0]);
        Assert.DoesNotContain("e.Start", Probe.Journal);
        Assert.Contains("e.Update", Probe.Journal);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_live_components()
    {
        var p = Make("q");
        var off = Make("off");
        off.gameObject.SetActive(false);
        // Removes the OnDisable that deactivating "off" logged. Anything it received from here on
        // would show up as an extra entry in the exact comparison.
        Probe.Journal.Clear();
        int quitEvents = 0;
        rt.onQuit.Add(() => quitEvents++);
        rt.SetPaused(true);
        rt.SetPaused(false);
        rt.Shutdown();
        // The second call must be harmless: one Quit entry and one quit event in total.
        rt.Shutdown();
        Assert.Equal(new[] { "q.Pause", "q.Resume", "q.Quit" }, Probe.Journal);
        Assert.Equal(1, quitEvents);
    }

    [Fact]
    public void Exception_in_one_component_does_not_stop_the_others()
    {
        new GameObject("bad").AddComponent<Thrower>();
        var p = Make("good");
        // The throw from "bad" has to be caught per component and written to the log, or "good"
        // would miss its Update and the exception would fail the test here.
        Frames(1);
        Assert.Contains("good.Update", Probe.Journal);
        Assert.Contains(log, l => l.Contains("boom"));
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Relies on a's Update running before b's, a having been added first. In the other order b
    /// would log an Update before being disabled.
    /// </summary>
    [Fact]
    public void Components_can_disable_each_other_mid_update()
    {
        var a = new GameObject("a").AddComponent<Disabler>();
        var b = Make("b");
        a.victim = b;
        Frames(1);
        Assert.DoesNotContain("b.Update", Probe.Journal);
        Assert.Contains("b.OnDisable", Probe.Journal);
    }

    sealed class Disabler : Component
    {
        public Component? victim;
        protected internal override void Update() { if (victim != null) victim.enabled = false; }
    }
}
