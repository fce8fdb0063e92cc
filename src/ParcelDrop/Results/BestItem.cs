using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Results;

/// One "best" marker: fades with the vehicle's distance inside its band.
public sealed class BestItem : Component
{
    public AnimationCurve alphaCurve = new(new Keyframe(0, 1), new Keyframe(1, 0));
    public float minDistance = 5f, maxDistance = 60f;
    public Billboard? SpriteRenderer, SpriteRendererText;
    public float lastAlpha = -1f;
    Vector3 _position;
    /// Where the vehicle is; the vehicle writes it every frame. Held in an object, not in a static
    /// struct field: the native compiler (ILC 10.0.12) crashes on optimised code that reads or
    /// writes such a field of this type.
    public static Vector3 vehiclePosition
    {
        get => s_vehicle.position;
        set => s_vehicle.position = value;
    }
    static readonly VehicleSpot s_vehicle = new();
    sealed class VehicleSpot { public Vector3 position; }

    protected override void Start()
    {
        UpdatePosition();
        UpdateAlpha(0f);
    }

    public void UpdatePosition() => _position = transform.position;

    protected override void Update()
    {
        float d = Vector3.Distance(vehiclePosition, _position);
        // Outside the band the last alpha stays; before the vehicle first enters it, that is the 0
        // set by Start.
        if (d < minDistance || d > maxDistance) return;
        // With the default band of 5 to 60, a distance of 32.5 reads the curve at 0.5.
        float a = alphaCurve.Evaluate((d - minDistance) / (maxDistance - minDistance));
        if (a != lastAlpha) UpdateAlpha(a);
    }

    public void UpdateAlpha(float alpha)
    {
        lastAlpha = alpha;
        if (SpriteRenderer != null) SpriteRenderer.alpha = alpha;
        if (SpriteRendererText != null) SpriteRendererText.alpha = alpha;
    }
}
