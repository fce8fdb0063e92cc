/*
 * Checks three independent helpers: callback lists, keyed curves with gradients and colours, and
 * the random generator. The list tests build on EngineTest because a failing callback is reported
 * to the log kept there; the others need no engine. Rng is one static generator, so its tests seed
 * it first to get a repeatable run.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// <summary>
/// A list is called in order, tolerates changes made by its own callbacks, and goes on after an
/// exception.
/// </summary>
public class EventListTests : EngineTest
{
    [Fact]
    public void Called_in_order_of_adding()
    {
        var list = new EventList<int>();
        var got = new List<string>();
        list.Add(v => got.Add("a" + v));
        list.Add(v => got.Add("b" + v));
        list.Invoke(1);
        Assert.Equal(new[] { "a1", "b1" }, got);
    }

    [Fact]
    public void Adding_and_removing_during_a_call_is_safe()
    {
        var list = new EventList();
        var got = new List<string>();
        Action? c = null, self = null;
        c = () => got.Add("c");
        // The callback removes itself and c, which has not run yet, and adds another. Removal
        // counts at once, so c is skipped, while the addition waits for the next Invoke.
        self = () => { got.Add("self"); list.Remove(self!); list.Remove(c!); list.Add(() => got.Add("new")); };
        list.Add(self);
        list.Add(c);
        list.Invoke();
        Assert.Equal(new[] { "self" }, got);
        got.Clear();
        list.Invoke();
        Assert.Equal(new[] { "new" }, got);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_run()
    {
        var list = new EventList();
        bool second = false;
        // The failing callback comes first, so the second can run only if Invoke catches the
        // exception.
        list.Add(() => throw new Exception("listener failed"));
        list.Add(() => second = true);
        list.Invoke();
        Assert.True(second);
        Assert.Contains(log, l => l.Contains("listener failed"));
    }
}

/// <summary>
/// Evaluation is a pure function of the keys, so these tests keep no state.
/// </summary>
public class CurveAndGradientTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void Linear_curve_clamps_outside_its_keys(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(t), 4);

    [Fact]
    public void Tangents_shape_the_segment()
    {
        var flat = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
        // Only the slope leaving the first key differs, 3 in place of 0, which lifts the early
        // part and leaves the end value at 1.
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 3), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 4);
        Assert.True(steep.Evaluate(0.25f) > flat.Evaluate(0.25f));
        Assert.Equal(1f, steep.Evaluate(1f));
    }

    [Fact]
    public void Gradient_blends_colour_and_alpha_keys_separately()
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.black, 0), new GradientColorKey(Color.white, 1) },
                  new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 0.5f), new GradientAlphaKey(0, 1) });
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.r, 4);
        Assert.Equal(1f, mid.a, 4);
        // Halfway between the alpha keys at 0.5 and 1 gives 0.5, whatever the colour keys are.
        Assert.Equal(0.5f, g.Evaluate(0.75f).a, 4);
        Assert.Equal(Color.white.WithAlpha(0), g.Evaluate(2f));
    }

    [Theory]
    [InlineData("#ff0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 0.50196f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    public void Hex_colours(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.r, 4); Assert.Equal(g, c.g, 4); Assert.Equal(b, c.b, 4); Assert.Equal(a, c.a, 4);
        Assert.False(Color.TryParseHex("#12345", out _));
    }
}

/// <summary>
/// Every test here seeds the shared generator before drawing from it.
/// </summary>
public class RngTests
{
    [Fact]
    public void Same_seed_same_sequence()
    {
        Rng.Seed(42);
        var a = Enumerable.Range(0, 20).Select(_ => Rng.NextUInt()).ToArray();
        Rng.Seed(42);
        var b = Enumerable.Range(0, 20).Select(_ => Rng.NextUInt()).ToArray();
        Assert.Equal(a, b);
        // Compares first draws only: the one after seed 43 with the one after seed 42.
        Rng.Seed(43);
        Assert.NotEqual(a[0], Rng.NextUInt());
    }

    [Fact]
    public void Integer_ranges_exclude_the_top_float_ranges_stay_inside_both_ends()
    {
        Rng.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            // The integer overload can give 2, 3 or 4, and 5000 draws must show all three.
            int v = Rng.Range(2, 5);
            Assert.InRange(v, 2, 4);
            seen.Add(v);
            Assert.InRange(Rng.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(Rng.value, 0f, 1f);
        }
        Assert.Equal(3, seen.Count);
        // An empty integer range returns its lower end and does not fail.
        Assert.Equal(5, Rng.Range(5, 5));
        Assert.Equal(1f, Rng.Range(1f, 1f));
    }

    [Fact]
    public void Disc_and_ball_draws_stay_inside()
    {
        Rng.Seed(1);
        for (int i = 0; i < 2000; i++)
        {
            // The margin above 1 allows for rounding in the length.
            Assert.True(Rng.insideUnitCircle.Length() <= 1.0001f);
            Assert.True(Rng.insideUnitSphere.Length() <= 1.0001f);
            Assert.InRange(Rng.onUnitSphere.Length(), 0.999f, 1.001f);
        }
    }
}
