using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Vehicles;

/// The speedometer: a needle over a dial of speed labels.
public sealed class SpeedometerUI : Component
{
    public Transform? arrow;
    public Text[] textFields = Array.Empty<Text>();
    public float maxSpeed = 120f;
    public float minAngle = 120f, maxAngle = -120f;

    protected override void Start()
    {
        int n = textFields.Length;
        for (int i = 0; i < n; i++)
        {
            textFields[i].transform.rotation = Quaternion.Identity;
            float v = n > 1 ? maxSpeed * i / (n - 1) : 0f;
            textFields[i].text = ((int)MathF.Ceiling(v - 1e-4f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        SetNeedle(minAngle);
    }

    protected override void Update()
    {
        var v = Game.current?.vehicle;
        if (v == null) return;
        SetNeedle(Mathf.Lerp(minAngle, maxAngle, maxSpeed > 0 ? v.GetKmsPerHourSpeed() / maxSpeed : 0f));
    }

    void SetNeedle(float z)
    {
        if (arrow == null) return;
        var e = arrow.localEulerAngles;
        arrow.localEulerAngles = new Vector3(e.X, e.Y, z);
    }
}
