/*
 * Writes position and rotation anew in Update, while DoRotation only tweens the number that
 * becomes the Z angle.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// A hanging ornament that follows its anchor and swings once on the press.
public sealed class Trinket : Component
{
    public Transform? follow;
    public Vector3 angles;
    public float angleZ;

    protected override void Update()
    {
        if (follow != null) transform.position = follow.position;
        angles.Z = angleZ;
        transform.eulerAngles = angles;
    }

    public void DoRotation(float duration)
    {
        // Both legs carry this as their target, so a repeated call ends whichever is running and
        // swings on from the current angleZ.
        Tween.KillTweensOf(this);
        Tween.To(() => angleZ, v => angleZ = v, 25f, duration).SetEase(Ease.InSine).SetTarget(this)
            .OnComplete(() => Tween.To(() => angleZ, v => angleZ = v, 0f, 0.3f).SetEase(Ease.OutBack).SetTarget(this));
    }

    protected override void OnDestroy() => Tween.KillTweensOf(this);
}
