/*
 * Pulses the object's scale until it is stopped. StartScale records the resting scale through
 * Init, then hands it to Pulse, which builds the endless sequence; StopScale kills that sequence
 * and puts the resting scale back. isScaling makes repeated starts and stops harmless.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A pulse: scales up and back, over and over.
public sealed class ScaleBounce : Component
{
    public float toScale = 1.1f, duration = 0.5f;
    public Ease ease = Ease.InOutSine;
    public Vector3 startScale;
    public bool autoStart = true;
    public bool isScaling, inited;
    Tween? _tween;

    public void Init()
    {
        // The resting scale is read only once, so a restart cannot take an enlarged scale as its
        // base.
        if (inited) return;
        inited = true;
        startScale = transform.localScale;
    }

    protected override void Start()
    {
        if (autoStart) StartScale();
    }

    public void StartScale()
    {
        if (isScaling) return;
        Init();
        isScaling = true;
        Tween.KillTweensOf(transform);
        _tween = Pulse(transform, startScale, toScale, duration, ease);
    }

    /// Scales t from rest to rest × toScale and back, each way in duration, forever.
    public static Tween Pulse(Transform t, Vector3 rest, float toScale, float duration, Ease ease)
    {
        var seq = Tween.Sequence();
        // With the defaults a rest scale of 1 grows to 1.1 in 0.5 seconds and returns in another
        // 0.5.
        seq.Append(t.TweenScale(rest * toScale, duration).SetEase(ease));
        seq.Append(t.TweenScale(rest, duration).SetEase(ease));
        return seq.SetLoops(-1).SetTarget(t);
    }

    public void StopScale()
    {
        if (!isScaling) return;
        isScaling = false;
        _tween?.Kill();
        _tween = null;
        transform.localScale = startScale;
    }

    protected override void OnDestroy() => _tween?.Kill();
}
