/*
 * Checks values computed from keys, namely curves and gradients, and the reading of hex colours.
 * Nothing here needs a running engine.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Animation curves, gradients and hex colours.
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

    /// <summary>
    /// Both curves join (0, 0) to (1, 1) and differ only in the slope leaving the first key, 0
    /// against 3. On a cubic Hermite segment that gives about 0.16 and 0.58 at t = 0.25.
    /// </summary>
    [Fact]
    public void Tangents_shape_the_segment()
    {
        var flat = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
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
        // Alpha falls from 1 at 0.5 to 0 at 1, so 0.75 is halfway down. Past the last key the end
        // values hold.
        Assert.Equal(0.5f, g.Evaluate(0.75f).a, 4);
        Assert.Equal(Color.white.WithAlpha(0), g.Evaluate(2f));
    }

    /// <summary>
    /// Eight digits carry alpha last: 0x80 is 128 / 255 = 0.50196. Without it alpha is 1, and five
    /// digits are refused.
    /// </summary>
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
