/*
 * Turns linear tween progress into eased progress. Tween.Goto calls Evaluate with the position
 * inside the current loop, already flipped for backward Yoyo loops, and passes the result to
 * Apply.
 */
namespace ParcelDrop.Engine;

/// Named easing curves for tweens.
public enum Ease { Linear, InSine, OutSine, InOutSine, OutBack, OutBounce, OutElastic, InQuad, OutQuad, InOutQuad, InCubic, OutCubic }

/// <summary>
/// Yoyo plays odd loops, counted from 0, backwards; Restart begins each loop at 0 again.
/// </summary>
public enum LoopType { Restart, Yoyo }

public static class Easing
{
    /// Eased progress for t in 0..1; OutBack and OutElastic overshoot on purpose.
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        // Pins the end exactly: the elastic formula alone gives about 1.0005 at t = 1.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.OutBack:
            {
                const float s = 1.70158f;
                float u = t - 1f;
                // Passes 1 and comes back: t = 0.5 gives about 1.088.
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.OutBounce: return OutBounce(t);
            case Ease.OutElastic:
            {
                const float p = 0.3f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - p / 4f) * (2f * MathF.PI) / p) + 1f;
            }
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        // Four parabolas that meet at 1, since n = d * d; the later ones dip to 0.75, 0.9375 and
        // 0.984375.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
