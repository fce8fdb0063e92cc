using System.Globalization;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Vehicles;

/// The speedometer: a needle over a dial of speed labels. The dial starts at maxSpeed; with a
/// rangeStep it grows by whole steps whenever the vehicle gets faster than its top, so the needle
/// never rests against the end (a run gains far more speed in the air than on the ramp).
public sealed class SpeedometerUI : Component
{
    public Transform? arrow;
    public Text[] textFields = Array.Empty<Text>();
    public float maxSpeed = 120f;
    /// 0 keeps the dial at maxSpeed.
    public float rangeStep;
    public float minAngle = 120f, maxAngle = -120f;

    /// The speed at the end of the dial now.
    public float topSpeed { get; private set; }

    protected override void Start()
    {
        foreach (var t in textFields) t.transform.rotation = Quaternion.Identity;
        SetTop(maxSpeed);
        SetNeedle(minAngle);
    }

    protected override void Update()
    {
        var v = Game.current?.vehicle;
        if (v == null) return;
        float speed = v.GetKmsPerHourSpeed();
        if (rangeStep > 0 && speed > topSpeed) SetTop(TopFor(speed, maxSpeed, rangeStep));
        SetNeedle(Mathf.Lerp(minAngle, maxAngle, topSpeed > 0 ? speed / topSpeed : 0f));
    }

    /// The smallest dial that shows speed: maxSpeed, or maxSpeed plus whole steps.
    public static float TopFor(float speed, float maxSpeed, float step)
    {
        if (speed <= maxSpeed || step <= 0) return maxSpeed;
        return maxSpeed + MathF.Ceiling((speed - maxSpeed) / step) * step;
    }

    // Labels change only when the dial grows, a few times a run at most.
    void SetTop(float top)
    {
        topSpeed = top;
        int n = textFields.Length;
        for (int i = 0; i < n; i++)
        {
            float v = n > 1 ? top * i / (n - 1) : 0f;
            textFields[i].text = ((int)MathF.Ceiling(v - 1e-4f)).ToString(CultureInfo.InvariantCulture);
        }
    }

    void SetNeedle(float z)
    {
        if (arrow == null) return;
        var e = arrow.localEulerAngles;
        arrow.localEulerAngles = new Vector3(e.X, e.Y, z);
    }
}
