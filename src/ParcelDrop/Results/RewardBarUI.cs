using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Results;

/// The swinging multiplier bar: where the cursor stops decides the multiplier.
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
    public float lerp = 1f;
    bool _stopped;
    // The sweep runs on the bar's own clock: no tween to make every half-period.
    float _t;
    float _from = 1f;

    protected override void Start()
    {
        lerp = 1f;
        _from = 1f;
        _t = 0f;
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
