/*
 * Checks tweens by stepping frames of 1/60 s and reading the variable or transform they drive.
 * Time moves on for a tween when Frames steps the runtime, so a duration converts directly to
 * frames: 0.5 s is 30. Where an end value is expected, the tests run some frames more than that,
 * to stay clear of rounding. Several end with rt.Tweens.Count at 0 to show that finished, killed
 * or orphaned tweens leave the runtime's list.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

public class TweenTests : EngineTest
{
    /// <summary>
    /// Built from the enum, so an Ease added later is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        float value = 0;
        Tween.To(() => value, v => value = v, 10f, 0.5f).SetEase(ease);
        Frames(40);
        // Compared exactly: the tween has to land on its end value, not just come near it.
        Assert.Equal(10f, value);
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.OutBounce, false)]
    [InlineData(Ease.InOutSine, false)]
    public void Overshoot_only_where_the_ease_means_it(Ease ease, bool overshoots)
    {
        float max = 0;
        for (int i = 1; i < 100; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 100f));
        // The margin above 1 keeps float rounding from counting as overshoot.
        Assert.Equal(overshoots, max > 1.0001f);
    }

    [Fact]
    public void Kill_stops_in_place_complete_jumps_to_end_and_runs_callbacks()
    {
        float a = 0, b = 0;
        int updates = 0, completes = 0;
        var ta = Tween.To(() => a, v => a = v, 1f, 1f).OnComplete(() => completes++);
        var tb = Tween.To(() => b, v => b = v, 1f, 1f).OnUpdate(() => updates++).OnComplete(() => completes++);
        // Half of the one-second duration, so a is killed near 0.5.
        Frames(30);
        ta.Kill();
        float frozen = a;
        Assert.InRange(frozen, 0.4f, 0.6f);
        int updatesBefore = updates;
        tb.Complete();
        Assert.Equal(1f, b);
        // Complete runs one last update callback as well as the completion callback.
        Assert.Equal(updatesBefore + 1, updates);
        // The one completion belongs to tb; killing ta adds none.
        Assert.Equal(1, completes);
        Frames(60);
        Assert.Equal(frozen, a);
        Assert.Equal(1, completes);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void Kill_all_and_kill_by_target()
    {
        var t1 = new GameObject("a").transform;
        var t2 = new GameObject("b").transform;
        t1.TweenPosition(new Vector3(1, 0, 0), 1f);
        t1.TweenScale(2f, 1f);
        t2.TweenPosition(new Vector3(0, 1, 0), 1f);
        // Counts the position and the scale tween of t1; t2 has to carry on.
        Assert.Equal(2, Tween.KillTweensOf(t1));
        Frames(70);
        Assert.Equal(Vector3.Zero, t1.position);
        Assert.Equal(new Vector3(0, 1, 0), t2.position);

        float x = 0;
        Tween.To(() => x, v => x = v, 5f, 1f);
        Tween.To(() => x, v => x = v, 5f, 2f);
        Assert.Equal(2, Tween.KillAll(complete: true));
        Assert.Equal(5f, x);
    }

    [Fact]
    public void Delay_loops_and_yoyo()
    {
        float v = 0;
        // The delay takes frames 1 to 30, the way up 31 to 60 and the way back 61 to 90.
        Tween.To(() => v, x => v = x, 1f, 0.5f).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo);
        Frames(29);
        Assert.Equal(0f, v);
        Frames(30);
        // After 59 frames the value is just short of the top, hence the wide tolerance.
        Near(1f, v, 0.05f);
        Frames(35);
        Assert.Equal(0f, v);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        float v = 0;
        Tween.To(() => v, x => v = x, 10f, 1f).SetDelay(0.5f);
        // Changed after the tween was made but during its delay; a start value read too early
        // would be 0 and fall outside the range below.
        v = 4f;
        Frames(31);
        Assert.InRange(v, 4f, 4.5f);
    }

    [Fact]
    public void Real_time_tweens_run_while_game_time_is_stopped()
    {
        float g = 0, r = 0;
        Time.timeScale = 0;
        Tween.To(() => g, x => g = x, 1f, 0.5f);
        // The 40 frames pass in almost no clock time, so real time here means the frame's dt
        // without timeScale.
        Tween.To(() => r, x => r = x, 1f, 0.5f).SetUpdate(realTime: true);
        Frames(40);
        Assert.Equal(0f, g);
        Assert.Equal(1f, r);
    }

    [Fact]
    public void Sequence_chains_joins_intervals_callbacks_and_delayed_calls()
    {
        var j = new List<string>();
        float a = 0, b = 0;
        // Join starts b together with a, so the timeline is a from 0 to 0.5 s, b from 0 to 0.25 s,
        // the gap until 0.75 s, then "end" and "complete".
        Tween.Sequence()
            .AppendCallback(() => j.Add("begin"))
            .Append(Tween.To(() => a, v => a = v, 1f, 0.5f))
            .Join(Tween.To(() => b, v => b = v, 1f, 0.25f))
            .AppendInterval(0.25f)
            .AppendCallback(() => j.Add("end"))
            .OnComplete(() => j.Add("complete"));
        Tween.DelayedCall(0.1f, () => j.Add("delayed"));
        Frames(1);
        Assert.Equal(new[] { "begin" }, j);
        // 21 frames are 0.35 s: b is done, the delayed call at 0.1 s has run and a is still on its
        // way.
        Frames(20);
        Assert.Equal(1f, b);
        Assert.InRange(a, 0.5f, 0.99f);
        Assert.Contains("delayed", j);
        Frames(30);
        Assert.Equal(1f, a);
        Assert.Equal(new[] { "begin", "delayed", "end", "complete" }, j);
    }

    [Fact]
    public void Local_rotation_takes_the_shortest_way()
    {
        var t = new GameObject("r").transform;
        t.localEulerAngles = new Vector3(0, 350, 0);
        t.TweenLocalRotation(new Vector3(0, 10, 0), 1f);
        Frames(30);
        var y = t.localEulerAngles.Y;
        // The short way from 350 to 10 is 20 degrees through 0, so halfway lies near 0 and may
        // read as just under 360. The long way would be near 180.
        Assert.True(y > 355 || y < 5, $"went the long way: {y}");
        Frames(40);
        Near(10f, t.localEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void Tween_on_destroyed_target_dies_quietly()
    {
        var t = new GameObject("gone").transform;
        int completes = 0;
        t.TweenPosition(Vector3.One, 1f).OnComplete(() => completes++);
        // Destroyed before the first frame, so the tween must drop out without touching the dead
        // transform or reporting completion.
        EngineObject.Destroy(t.gameObject);
        Frames(80);
        Assert.Equal(0, completes);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void Colour_alpha_int_and_scale_targets()
    {
        var c = Color.red;
        int n = 0;
        var s = new GameObject("s").transform;
        Tween.ToAlpha(() => c, v => c = v, 0f, 0.5f);
        Tween.To(() => n, v => n = v, 7, 0.5f);
        s.TweenScaleY(3f, 0.5f);
        Frames(40);
        Assert.Equal(Color.red.WithAlpha(0), c);
        Assert.Equal(7, n);
        // Only Y is driven; X and Z keep their 1.
        Assert.Equal(new Vector3(1, 3, 1), s.localScale);
    }
}
