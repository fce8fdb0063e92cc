/*
 * Gives the colour at a position from 0 to 1 by blending two independent key lists, one for colour
 * and one for alpha. SetKeys stores sorted copies and never leaves a list empty, which Segment
 * needs because it reads the first key unchecked. Evaluate has Segment find the surrounding pair
 * in each list, then joins the two blends.
 */
namespace ParcelDrop.Engine;

public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha, time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// Colour over 0..1 with separate colour and alpha keys, blended linearly.
public sealed class Gradient
{
    GradientColorKey[] _colors = { new(Color.white, 0f), new(Color.white, 1f) };
    GradientAlphaKey[] _alphas = { new(1f, 0f), new(1f, 1f) };

    public GradientColorKey[] colorKeys => (GradientColorKey[])_colors.Clone();
    public GradientAlphaKey[] alphaKeys => (GradientAlphaKey[])_alphas.Clone();

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        _colors = colors.Length > 0 ? (GradientColorKey[])colors.Clone() : new[] { new GradientColorKey(Color.white, 0f) };
        _alphas = alphas.Length > 0 ? (GradientAlphaKey[])alphas.Clone() : new[] { new GradientAlphaKey(1f, 0f) };
        // Array.Sort is not stable, so keys that share a time may end up in either order.
        Array.Sort(_colors, static (a, b) => a.time.CompareTo(b.time));
        Array.Sort(_alphas, static (a, b) => a.time.CompareTo(b.time));
    }

    public Color Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        Segment(_colors, static k => k.time, t, out int c0, out int c1, out float cu);
        Segment(_alphas, static k => k.time, t, out int a0, out int a1, out float au);
        var rgb = Color.LerpUnclamped(_colors[c0].color, _colors[c1].color, cu);
        return rgb.WithAlpha(Mathf.LerpUnclamped(_alphas[a0].alpha, _alphas[a1].alpha, au));
    }

    /// The two keys around t and how far t lies between them.
    static void Segment<T>(T[] keys, Func<T, float> time, float t, out int lo, out int hi, out float u)
    {
        // The last key is the answer when the loop finds no key at or after t.
        lo = hi = keys.Length - 1;
        u = 0f;
        if (t <= time(keys[0])) { lo = hi = 0; return; }
        for (int i = 1; i < keys.Length; i++)
        {
            // Stops at the first key not before t. With keys at 0.2 and 0.6, t = 0.3 gives u =
            // 0.25.
            if (t > time(keys[i])) continue;
            lo = i - 1;
            hi = i;
            float span = time(keys[i]) - time(keys[lo]);
            u = span <= 0 ? 1f : (t - time(keys[lo])) / span;
            return;
        }
    }

    public Gradient Clone()
    {
        var g = new Gradient();
        // SetKeys copies both arrays and the keys are structs, so changing one gradient's keys
        // leaves the other alone.
        g.SetKeys(_colors, _alphas);
        return g;
    }
}
