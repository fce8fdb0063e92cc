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
        Array.Sort(_colors, static (a, b) => a.time.CompareTo(b.time));
        Array.Sort(_alphas, static (a, b) => a.time.CompareTo(b.time));
    }

    public Color Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        var c = _colors;
        Color rgb = c[^1].color;
        if (t <= c[0].time) rgb = c[0].color;
        else
            for (int i = 1; i < c.Length; i++)
                if (t <= c[i].time)
                {
                    float span = c[i].time - c[i - 1].time;
                    rgb = Color.LerpUnclamped(c[i - 1].color, c[i].color, span <= 0 ? 1f : (t - c[i - 1].time) / span);
                    break;
                }
        var a = _alphas;
        float alpha = a[^1].alpha;
        if (t <= a[0].time) alpha = a[0].alpha;
        else
            for (int i = 1; i < a.Length; i++)
                if (t <= a[i].time)
                {
                    float span = a[i].time - a[i - 1].time;
                    alpha = Mathf.LerpUnclamped(a[i - 1].alpha, a[i].alpha, span <= 0 ? 1f : (t - a[i - 1].time) / span);
                    break;
                }
        return rgb.WithAlpha(alpha);
    }

    public Gradient Clone()
    {
        var g = new Gradient();
        g.SetKeys(_colors, _alphas);
        return g;
    }
}
