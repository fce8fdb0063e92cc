using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The HUD's short notice that a prestige package was found: it pops in, stays a moment and
/// shrinks away.
public sealed class PackageCollectedUI : Component
{
    public static PackageCollectedUI? current;

    protected override void Awake()
    {
        current = this;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public void Show()
    {
        var t = transform;
        Tween.KillTweensOf(t);
        t.localScale = Vector3.Zero;
        gameObject.SetActive(true);
        t.TweenScale(1f, 1f).SetEase(Ease.OutElastic)
            .OnComplete(() => t.TweenScale(0f, 0.5f).SetDelay(1.5f).SetEase(Ease.InSine));
    }
}
