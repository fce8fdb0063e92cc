using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Blinks a picture between two colours, forever.
public sealed class SpriteBlink : Component
{
    public Graphic? spriteRenderer;
    public float blinkTime = 0.4f, delay, delayBlinkIn;
    public Color blinkIn = Color.white, blinkOut = new(1, 1, 1, 0);

    protected override void Start()
    {
        spriteRenderer ??= GetComponent<Graphic>();
        // The first blink waits delay + delayBlinkIn; the loop after it does not wait again.
        if (spriteRenderer != null) Tween.DelayedCall(delay + delayBlinkIn, Loop).SetTarget(this);
    }

    void Loop()
    {
        var g = spriteRenderer!;
        var seq = Tween.Sequence();
        seq.Append(Tween.To(() => g.color, c => g.color = c, blinkIn, blinkTime));
        seq.Append(Tween.To(() => g.color, c => g.color = c, blinkOut, blinkTime));
        seq.SetLoops(-1).SetTarget(this);
    }

    protected override void OnDestroy() => Tween.KillTweensOf(this);
}
