using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Drifts to an offset and back for ever, easing at both ends.
public sealed class Floating : Component
{
    public Vector3 floatOffset = new(0, 1, 0);
    /// Seconds per leg.
    public float duration = 2f;
    /// The start, taken when it starts.
    public Vector3 position;

    protected override void Start()
    {
        position = transform.position;
        if (duration <= 0) return;
        // A yoyo of one leg ends each pair exactly where it began.
        transform.TweenPosition(position + floatOffset, duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy() => Tween.KillTweensOf(transform);
}
