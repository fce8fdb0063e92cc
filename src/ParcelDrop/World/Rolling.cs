using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Spins its object about an axis of its own frame: wheels, windmills, the camera's end orbit.
public sealed class Rolling : Component
{
    /// Degrees per frame at the target frame rate.
    public float RotationSpeed;
    public Vector3 Direction = Vector3.UnitX;

    protected override void Update()
    {
        if (RotationSpeed == 0) return;
        transform.Rotate(Direction, RotationSpeed * Time.deltaTime * Time.targetFrameRate, Space.Self);
    }

    /// Eases the spin speed to target over duration.
    public void DoSpeed(float targetRollingSpeed, float duration)
    {
        Tween.KillTweensOf(this);
        Tween.To(() => RotationSpeed, v => RotationSpeed = v, targetRollingSpeed, duration).SetTarget(this);
    }

    protected override void OnDestroy() => Tween.KillTweensOf(this);
}
