/*
 * Turns a time into a value by interpolating between keys kept sorted by time. The constructor and
 * the keys setter copy and sort what they receive, and the getter hands out another copy, so a
 * caller can't disturb the order that the search in Evaluate relies on. The factories, Scaled and
 * Clone all build their result through that constructor.
 */
namespace ParcelDrop.Engine;

/// A key of a curve: value at time, with the slopes arriving and leaving.
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// Keyframed curve evaluated with cubic Hermite segments; outside its keys it holds the end values.
public sealed class AnimationCurve
{
    Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set { _keys = (Keyframe[])value.Clone(); Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time)); }
    }

    public int length => _keys.Length;

    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Two keys at the same time would divide by zero, so the slope falls back to 0. From (0,
        // 10) to (2, 20) it is 5; with both inner tangents equal to it, the cubic becomes a
        // straight line.
        float s = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, s), new Keyframe(t1, v1, s, 0));
    }

    /// A copy with every value and slope multiplied by factor.
    public AnimationCurve Scaled(float factor)
    {
        var k = (Keyframe[])_keys.Clone();
        for (int i = 0; i < k.Length; i++) { k[i].value *= factor; k[i].inTangent *= factor; k[i].outTangent *= factor; }
        return new AnimationCurve(k);
    }

    /// <summary>
    /// Both slopes default to 0, so the value leaves and arrives flat: a quarter of the way through
    /// it has covered only about 0.156 of the change.
    /// </summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float t)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[n - 1].time) return k[n - 1].value;
        // Binary search that keeps k[lo].time <= t < k[hi].time. Among keys sharing a time, lo
        // ends on the last one.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // An infinite slope on either side holds the earlier key's value until the next key's
        // time.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped
        float u = (t - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        // Tangents are slopes per unit of time, so dt rescales them to u's 0..1 range.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    public AnimationCurve Clone() => new(_keys);
}
