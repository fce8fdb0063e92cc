using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A popping money label: grows in, waits, shrinks away and is gone. The HUD hands finished
/// labels back to its pool, so a run full of hits does not build a label each time. It animates
/// on its own clock rather than with tweens, so a hit allocates nothing.
public sealed class CollectedUI : Component
{
    public Text? textField;
    public float inDuration = 0.35f, outDuration = 0.25f, outDelay = 0.5f;
    /// Where a finished label waits for its next value; without one it is destroyed.
    internal Stack<CollectedUI>? pool;
    float _age = -1f;

    protected override void Awake() => transform.localScale = Vector3.Zero;

    public void SetValue(int value)
    {
        textField?.SetValue(value);
        if (enabled) gameObject.SetActive(true);
    }

    /// Pops the label in and out once.
    public void Play()
    {
        _age = 0f;
        transform.localScale = Vector3.Zero;
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += Time.deltaTime;
        float t = _age, scale;
        if (t < inDuration) scale = Easing.Evaluate(Ease.OutElastic, t / inDuration);
        else if ((t -= inDuration) < outDelay) scale = 1f;
        else if ((t -= outDelay) < outDuration) scale = 1f - t / outDuration;
        else { Finish(); return; }
        transform.localScale = new Vector3(scale);
    }

    void Finish()
    {
        _age = -1f;
        transform.localScale = Vector3.Zero;
        if (pool == null) { Destroy(gameObject); return; }
        gameObject.SetActive(false);
        pool.Push(this);
    }
}
