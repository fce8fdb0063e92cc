/*
 * Runs a popup from opening to closing. Show stores the follow-up callback, activates the object
 * and animates the background and panel in; Close animates them out and leaves the object active
 * until Hide ends the run. Hide deactivates it, then runs the close callback and after it the one
 * given to Show. Deactivation also reaches OnDisable, where a hidden banner is brought back.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The frame of every popup: a dimmed background and a panel that pops or slides in and out,
/// with a sound, optional banner hiding, and the two callbacks that chain screens together.
public sealed class PopupScreen : Component
{
    public enum PopupAnimationIn { ScaleFromZero = 0, MoveFromLeft = 10, MoveFromRight = 20 }

    public Image? bg;
    public RectTransform? popup;
    public float showInOutDuration = 0.3f;
    public bool hideBanner;
    public Color bgStartColor;
    public Action? closeCallback, nextCallback;
    public bool inited;
    public string overrideShowSfx = "", overrideHideSfx = "";
    public PopupAnimationIn animationIn;
    bool _closing;

    /// <summary>
    /// Turns false as soon as Close begins, although the object stays active until the closing
    /// animation ends.
    /// </summary>
    public bool isShown => gameObject.activeSelf && !_closing;

    /// Where a sliding panel waits: one canvas width to the side it comes from.
    float OffScreenX => (animationIn == PopupAnimationIn.MoveFromLeft ? -1f : 1f) * (GetComponentInParent<Canvas>()?.size.X ?? 1920f);

    Tween SlideX(RectTransform p, float x)
        => Tween.To(() => p.anchoredPosition.X, v => p.anchoredPosition = p.anchoredPosition with { X = v }, x, showInOutDuration).SetTarget(p);

    public void Show(Action? callback = null)
    {
        nextCallback = callback;
        _closing = false;
        if (!inited)
        {
            inited = true;
            // The authored colour is taken only once, because closing fades bg to alpha 0 and a
            // later reading would keep that.
            if (bg != null) bgStartColor = bg.color;
        }
        var ads = Ads.AdvertisingUtil.Instance;
        // The force calls do not look at the ads-removed setting; the popup does.
        if (hideBanner && ads != null && !ads.IsAdsDisabled()) ads.ForceHideBanner();
        gameObject.SetActive(true);
        Audio.UISounds.instance?.PlayPopupShowEffect(overrideShowSfx);
        if (bg != null)
        {
            var b = bg;
            Tween.KillTweensOf(b);
            b.color = bgStartColor with { a = 0f };
            Tween.To(() => b.color, c => b.color = c, bgStartColor, showInOutDuration).SetTarget(b);
        }
        if (popup == null) return;
        var p = popup;
        // Slides are registered on the RectTransform and scaling is killed through its transform,
        // so both targets are cleared before a new animation.
        Tween.KillTweensOf(p);
        Tween.KillTweensOf(p.transform);
        if (animationIn == PopupAnimationIn.ScaleFromZero)
        {
            p.transform.localScale = Vector3.Zero;
            p.transform.TweenScale(1f, showInOutDuration);
        }
        else
        {
            // A panel resting at X 0 on a canvas 1920 wide, coming from the left, starts at -1920
            // and slides to 0.
            p.anchoredPosition = p.anchoredPosition with { X = p.anchoredPosition.X + OffScreenX };
            SlideX(p, 0f);
        }
    }

    public void Close() => Close(null);

    public void Close(Action? callback)
    {
        if (!gameObject.activeSelf) return;
        closeCallback = callback;
        _closing = true;
        Audio.UISounds.instance?.PlayPopupHideEffect(overrideHideSfx);
        if (bg != null)
        {
            var b = bg;
            Tween.KillTweensOf(b);
            Tween.ToAlpha(() => b.color, c => b.color = c, 0f, showInOutDuration).SetTarget(b);
        }
        Tween? done = null;
        if (popup != null)
        {
            var p = popup;
            Tween.KillTweensOf(p);
            Tween.KillTweensOf(p.transform);
            if (animationIn == PopupAnimationIn.ScaleFromZero) done = p.transform.TweenScale(0f, showInOutDuration);
            else done = SlideX(p, OffScreenX);
        }
        // Hide waits for the panel's animation; without a panel a timer of the same length leaves
        // the background time to fade.
        if (done != null) done.OnComplete(Hide);
        else Tween.DelayedCall(showInOutDuration, Hide).SetTarget(this);
    }

    void Hide()
    {
        _closing = false;
        gameObject.SetActive(false);
        var close = closeCallback;
        // Cleared before the call, so a callback runs once and one set during the call is not
        // wiped afterwards.
        closeCallback = null;
        close?.Invoke();
        var next = nextCallback;
        nextCallback = null;
        next?.Invoke();
    }

    protected override void OnDisable()
    {
        var ads = Ads.AdvertisingUtil.Instance;
        if (hideBanner && ads != null && !ads.IsAdsDisabled() && Ads.AdvertisingUtil.PlatformShowsBanner) ads.ForceDisplayBanner();
    }
}
