/*
 * Runs an endless shine: each sweep's completion calls StartMove again with the interval delay,
 * until StopMove or destruction kills the tween.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A shine that sweeps across its parent, then waits and sweeps again.
public sealed class FlareUI : Component
{
    public RectTransform? movingTarget;
    public float movingDuration = 0.6f, intervalDelay = 2f;
    public Ease movingEase = Ease.InOutSine;
    public bool autoStart = true;
    public Vector3 startPos;
    public bool inited;
    Tween? _move;

    protected override void Start()
    {
        if (autoStart) StartMove();
    }

    public void StartMove(float delay = 0f)
    {
        var t = movingTarget?.transform ?? transform;
        // Captured once, so a restart in mid-sweep still begins from the authored place.
        if (!inited) { inited = true; startPos = t.localPosition; }
        _move?.Kill();
        t.localPosition = startPos;
        // The end mirrors the start about the parent's origin: x -300 sweeps to 300. During the
        // delay the target waits at the start.
        _move = t.TweenLocalPosition(-startPos, movingDuration).SetEase(movingEase).SetDelay(delay)
            .OnComplete(() => StartMove(intervalDelay));
    }

    public void StopMove()
    {
        if (!inited) return;
        _move?.Kill();
        _move = null;
        (movingTarget?.transform ?? transform).localPosition = startPos;
    }

    protected override void OnDestroy() => _move?.Kill();
}
