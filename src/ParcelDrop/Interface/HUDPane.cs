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

/// Which panes a HUD phase shows and hides.
public sealed class PanesState
{
    public HUDPane[] showPanes = Array.Empty<HUDPane>();
    public HUDPane[] hidePanes = Array.Empty<HUDPane>();

    public void Apply()
    {
        foreach (var p in hidePanes) p?.HideOff();
        foreach (var p in showPanes) p?.ShowOn();
    }
}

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
        gameObject.SetActive(true);
    }
}
