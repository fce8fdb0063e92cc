/*
 * Hides a block on Awake by making it transparent and shifting it by offset; Show then tweens it
 * back to its recorded place and to full opacity, and Finish completes both tweens early.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Slides and fades a block in when told.
public sealed class SmoothAppearUI : Component
{
    public Vector2 offset = new(0, -40);
    public float showDuration = 0.3f;
    [NotSerialized] public CanvasGroup? canvasGroup;
    public float lerp;
    public Vector2 startPos;
    [NotSerialized] public RectTransform? rt;
    Tween? _move, _fade;
    bool _inited;

    void Init()
    {
        if (_inited) return;
        _inited = true;
        canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        rt = GetComponent<RectTransform>();
        canvasGroup.alpha = 0f;
        if (rt == null) return;
        startPos = rt.anchoredPosition;
        rt.anchoredPosition = startPos + offset;
    }

    protected override void Awake() => Init();

    public void Show(float delay)
    {
        // Covers a Show that comes before Awake; the guard in Init keeps the later Awake from
        // shifting the block again.
        Init();
        gameObject.SetActive(true);
        if (rt != null) _move = rt.TweenAnchoredPosition(startPos, showDuration).SetDelay(delay);
        var g = canvasGroup!;
        // lerp survives between calls, so a block already at 1 does not fade in again.
        _fade = Tween.To(() => lerp, v => { lerp = v; g.alpha = v; }, 1f, showDuration).SetDelay(delay).SetTarget(this);
    }

    public void Finish()
    {
        _move?.Complete();
        _fade?.Complete();
    }
}
