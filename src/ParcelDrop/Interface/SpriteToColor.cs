/*
 * Tweens the Graphic on the same object from its current colour to targetColor on Start, and does
 * nothing when there is no Graphic.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Fades a picture to a colour once.
public sealed class SpriteToColor : Component
{
    public Color targetColor = Color.white;
    public float duration = 0.5f;
    public Ease ease = Ease.OutSine;

    protected override void Start()
    {
        var g = GetComponent<Graphic>();
        if (g != null) Tween.To(() => g.color, c => g.color = c, targetColor, duration).SetEase(ease).SetTarget(g);
    }
}
