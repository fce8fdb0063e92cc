using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Results;

/// The swinging multiplier bar: where the cursor stops decides the multiplier. Its boxes are laid
/// out from the same thresholds that pay, in a fan around the cursor's pivot, so the box under the
/// cursor's tip is always the one paid.
public sealed class RewardBarUI : Component
{
    public RectTransform? cursor;
    public Ease easing = Ease.InOutSine;
    public float duration = 0.9f;
    /// angles[0] is the widest swing in degrees; every value is a threshold.
    public float[] angles = { 60f, 35f, 12f };
    public float addHeightToPopup = 160f;
    public SmoothAppearUI? totalMoney;
    public Text? totalMoneyMultiplierText, totalMoneyText;
    /// One box of the fan, its label's "{0}" the multiplier; copied once per box under its own
    /// parent, whose rectangle is the cursor's parent's, then hidden. Its height is the fan's thickness.
    public RectTransform? zoneSample;
    /// Box colours from x2 upwards; the last serves every higher multiplier.
    public Color[] zoneColors = Array.Empty<Color>();
    /// Degrees the outermost boxes reach beyond the widest swing.
    public float outerMargin = 4f;
    public float lerp = 1f;
    /// The boxes made from the sample, left to right, with what each pays.
    [NotSerialized] public readonly List<(RectTransform box, int multiplier)> zones = new();
    bool _stopped;
    // The sweep runs on the bar's own clock: no tween to make every half-period.
    float _t;
    float _from = 1f;

    protected override void Start()
    {
        lerp = 1f;
        _from = 1f;
        _t = 0f;
        LayOutZones();
        Apply();
    }

    protected override void Update()
    {
        if (_stopped || duration <= 0) return;
        _t += Time.deltaTime;
        while (_t >= duration) { _t -= duration; _from = -_from; }
        lerp = Mathf.LerpUnclamped(_from, -_from, Easing.Evaluate(easing, _t / duration));
        Apply();
    }

    void Apply()
    {
        if (cursor == null || angles.Length == 0) return;
        cursor.transform.localEulerAngles = new Vector3(0, 0, angles[0] * lerp);
    }

    /// 1 + the number of thresholds at or beyond where the cursor stopped: at least 2.
    public static int MultiplierAt(float[] angles, float lerp)
    {
        if (angles.Length == 0) return 2;
        float a = MathF.Abs(angles[0] * lerp);
        int m = 1;
        foreach (var t in angles) if (t >= a) m++;
        return m;
    }

    /// The stretches of the swing that pay alike, from the middle outwards: (from, to) in degrees
    /// off the vertical, each with its multiplier. The payout only changes where a threshold lies.
    static List<(float from, float to, int multiplier)> Bands(float[] angles)
    {
        var bands = new List<(float, float, int)>();
        if (angles.Length == 0) return bands;
        float swing = MathF.Abs(angles[0]);
        if (swing <= 0) return bands;
        var edges = angles.Select(MathF.Abs).Where(t => t > 0 && t < swing).Append(swing).Distinct().OrderBy(t => t).ToList();
        float from = 0;
        // Every angle above a band's start and up to its end counts the same thresholds as its end.
        foreach (var to in edges)
        {
            bands.Add((from, to, MultiplierAt(angles, to / swing)));
            from = to;
        }
        return bands;
    }

    /// Lays one box over each stretch of the tip's arc: the box is the chord of its stretch, turned
    /// to face the pivot and thick enough to hold the arc's bulge, so the tip is inside it all along.
    void LayOutZones()
    {
        foreach (var (box, _) in zones) if (box) Destroy(box.gameObject);
        zones.Clear();
        if (zoneSample == null || cursor == null) return;
        zoneSample.gameObject.SetActive(false);
        float radius = cursor.sizeDelta.Y * (1f - cursor.pivot.Y);
        var bands = Bands(angles);
        var spans = new List<(float lo, float hi, int m)>();
        // Left (positive angles) to right; the middle band is one box across the vertical. The
        // outer boxes reach a little past the widest swing, so the tip stops inside them, not on an edge.
        float Outer(int i) => i == bands.Count - 1 ? outerMargin : 0f;
        for (int i = bands.Count - 1; i >= 1; i--) spans.Add((bands[i].from, bands[i].to + Outer(i), bands[i].multiplier));
        if (bands.Count > 0) spans.Add((-bands[0].to - Outer(0), bands[0].to + Outer(0), bands[0].multiplier));
        for (int i = 1; i < bands.Count; i++) spans.Add((-bands[i].to - Outer(i), -bands[i].from, bands[i].multiplier));
        foreach (var (lo, hi, m) in spans)
        {
            float mid = (lo + hi) / 2f * Mathf.Deg2Rad, half = (hi - lo) / 2f * Mathf.Deg2Rad;
            float thickness = MathF.Max(zoneSample.sizeDelta.Y, radius * (1f - MathF.Cos(half)) + 2f);
            float centre = radius * (1f + MathF.Cos(half)) / 2f;
            var box = Instantiate(zoneSample, zoneSample.transform.parent!);
            box.gameObject.name = "x" + m;
            box.anchorMin = cursor.anchorMin;
            box.anchorMax = cursor.anchorMax;
            box.pivot = new Vector2(0.5f, 0.5f);
            box.sizeDelta = new Vector2(2f * radius * MathF.Sin(half), thickness);
            // Positive angles turn the cursor anticlockwise, so its tip goes left.
            box.anchoredPosition = cursor.anchoredPosition + centre * new Vector2(-MathF.Sin(mid), MathF.Cos(mid));
            box.transform.localEulerAngles = new Vector3(0, 0, mid * Mathf.Rad2Deg);
            var image = box.GetComponent<Image>();
            if (image != null && zoneColors.Length > 0) image.color = zoneColors[Math.Clamp(m - 2, 0, zoneColors.Length - 1)];
            box.GetComponentInChildren<Text>(true)?.SetValue(m);
            box.gameObject.SetActive(true);
            zones.Add((box, m));
        }
    }

    public int StopAndGetMultiplier(int earned)
    {
        _stopped = true;
        Apply();
        int m = MultiplierAt(angles, lerp);
        totalMoneyMultiplierText?.SetValue(m);
        totalMoneyText?.SetValue((long)earned * m);
        totalMoney?.Show(0f);
        return m;
    }
}
