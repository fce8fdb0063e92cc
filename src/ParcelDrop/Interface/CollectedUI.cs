using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A popping money label: grows in, waits, shrinks away and is gone.
public sealed class CollectedUI : Component
{
    public Text? textField;
    public float inDuration = 0.35f, outDuration = 0.25f, outDelay = 0.5f;

    protected override void Awake()
    {
        transform.localScale = Vector3.Zero;
        var t = transform;
        var go = gameObject;
        var seq = Tween.Sequence();
        seq.Append(t.TweenScale(1f, inDuration).SetEase(Ease.OutElastic));
        seq.AppendInterval(outDelay);
        seq.Append(t.TweenScale(0f, outDuration));
        seq.OnComplete(() => Destroy(go)).SetTarget(t);
    }

    public void SetValue(int value)
    {
        textField?.SetValue(value);
        if (enabled) gameObject.SetActive(true);
    }
}
