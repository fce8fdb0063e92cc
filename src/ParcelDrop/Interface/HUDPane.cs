using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A HUD panel that slides in from off screen and back out. Its authored place is where it
/// shows; hidden, it sits outOfScreenOffset away from there, switched off.
public sealed class HUDPane : Component
{
    /// Where the panel slides to when hidden, relative to its shown place (canvas units).
    public Vector2 outOfScreenOffset = new(0, -400);
    public float moveDuration = 0.3f;
    public float showInDelay;
    public bool startOffScreen = true;
    [NotSerialized] public RectTransform? rt;

    Vector2 _shown;
    bool _captured;

    public bool isShown { get; private set; }

    void Capture()
    {
        if (_captured) return;
        _captured = true;
        rt = GetComponent<RectTransform>();
        if (rt == null) return;
        _shown = rt.anchoredPosition;
        if (!startOffScreen) { isShown = true; return; }
        rt.anchoredPosition = _shown + outOfScreenOffset;
        gameObject.SetActive(false);
    }

    protected override void Awake() => Capture();

    public void ShowOn()
    {
        Capture();
        isShown = true;
        gameObject.SetActive(true);
        if (rt == null) return;
        Tween.KillTweensOf(rt);
        rt.TweenAnchoredPosition(_shown, moveDuration).SetEase(Ease.OutBack).SetDelay(showInDelay);
    }

    public void HideOff()
    {
        Capture();
        isShown = false;
        if (rt == null) { gameObject.SetActive(false); return; }
        Tween.KillTweensOf(rt);
        var go = gameObject;
        rt.TweenAnchoredPosition(_shown + outOfScreenOffset, moveDuration).SetEase(Ease.InSine).OnComplete(() => go.SetActive(false));
    }
}
