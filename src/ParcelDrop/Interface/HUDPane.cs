using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A HUD panel that slides in from off screen and back out.
public sealed class HUDPane : Component
{
    /// Where the panel slides to when hidden, relative to its shown place (canvas units).
    public Vector2 hiddenOffset = new(0, -400);
    public float duration = 0.3f;
    public bool startHidden = true;

    Vector2 _shown;
    bool _captured;
    Tween? _tween;

    public bool isShown { get; private set; }

    RectTransform? Rt => GetComponent<RectTransform>();

    void Capture()
    {
        if (_captured || Rt == null) return;
        _captured = true;
        _shown = Rt.anchoredPosition;
        if (startHidden) Rt.anchoredPosition = _shown + hiddenOffset;
    }

    protected override void Awake() => Capture();

    public void ShowOn()
    {
        Capture();
        isShown = true;
        Slide(_shown, Ease.OutBack);
    }

    public void HideOff()
    {
        Capture();
        isShown = false;
        Slide(_shown + hiddenOffset, Ease.InSine);
    }

    void Slide(Vector2 to, Ease ease)
    {
        if (Rt == null) return;
        _tween?.Kill();
        _tween = Rt.TweenAnchoredPosition(to, duration).SetEase(ease);
    }
}
