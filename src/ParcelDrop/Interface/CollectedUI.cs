using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A popping money label: grows in, waits, shrinks away and is gone. The HUD hands finished
/// labels back to its pool, so a run full of hits does not build a label each time.
public sealed class CollectedUI : Component
{
    public Text? textField;
    public float inDuration = 0.35f, outDuration = 0.25f, outDelay = 0.5f;
    /// Where a finished label waits for its next value; without one it is destroyed.
    internal Stack<CollectedUI>? pool;
    Action? _finish;

    protected override void Awake() => transform.localScale = Vector3.Zero;

    public void SetValue(int value)
    {
        textField?.SetValue(value);
        if (enabled) gameObject.SetActive(true);
    }

    /// Pops the label in and out once.
    public void Play()
    {
        var t = transform;
        t.localScale = Vector3.Zero;
        _finish ??= Finish;
        var seq = Tween.Sequence();
        seq.Append(t.TweenScale(1f, inDuration).SetEase(Ease.OutElastic));
        seq.AppendInterval(outDelay);
        seq.Append(t.TweenScale(0f, outDuration));
        seq.OnComplete(_finish).SetTarget(t);
    }

    void Finish()
    {
        if (pool == null) { Destroy(gameObject); return; }
        gameObject.SetActive(false);
        pool.Push(this);
    }
}
