/*
 * Runs a timing gauge: Show hides the pointer and blanks the images, Shown fades them in after
 * alphaDelay, subscribes to presses and begins the sweep, and HandlePress freezes it and hands the
 * result to the vehicles it finds. SweepTo chains itself from end to end until finished is set.
 * Pointer position, rotation and lerp are tweened separately but with the same duration and ease,
 * so lerp tells where the pointer is.
 */
using System.Globalization;
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// A power scale whose pointer swings end to end until the press. The press fixes the launch
/// factor: 1 in the middle, 0 at either end. Not shown by the plain start.
public sealed class LaunchBar : Component
{
    public RectTransform? target;
    public Text? multiplierText;
    public float duration = 0.6f;
    public Ease ease = Ease.InOutSine;
    public RectTransform? key;
    public Image[] inImages = Array.Empty<Image>();
    public Transform? multiplierContainer;
    public Trinket? trinket;
    public Vector3 startPos;
    public Vector3 startRot;
    public float lerp;
    public float endLerp;
    public bool finished;
    public float alphaDelay = 0.3f;
    public float alphaDuration = 0.25f;

    PointerInput? _input;
    bool _listening;

    protected override void Start()
    {
        if (target != null)
        {
            // The authored pose is one end of the swing and matches lerp 1; SweepTo mirrors it
            // through zero for the other end.
            startPos = new Vector3(target.anchoredPosition, 0f);
            startRot = target.transform.localEulerAngles;
        }
        lerp = 1f;
        if (multiplierContainer != null) multiplierContainer.localScale = Vector3.Zero;
    }

    public void Show()
    {
        foreach (var img in inImages) img.color = img.color with { a = 0f };
        if (multiplierText != null) multiplierText.text = "";
        gameObject.SetActive(true);
        target?.gameObject.SetActive(false);
        // Tied to this bar, so destroying it before the delay ends cancels the call to Shown.
        Tween.DelayedCall(alphaDelay, Shown).SetTarget(this);
        // Both this bar and the vehicle hear the press; only the bar may start the run.
        foreach (var v in FindObjectsOfType<Vehicle>()) v.startsByLaunchBar = true;
    }

    void Shown()
    {
        foreach (var img in inImages)
        {
            var g = img;
            Tween.ToAlpha(() => g.color, c => g.color = c, 1f, alphaDuration).SetTarget(g);
        }
        Flow.Game.current?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactMedium);
        _input = FindObjectOfType<PointerInput>();
        // Keeps a repeated Show from subscribing HandlePress twice.
        if (_input != null && !_listening)
        {
            _input.onStartInput.Add(HandlePress);
            _listening = true;
        }
        target?.gameObject.SetActive(true);
        SweepTo(-1f);
    }

    void SweepTo(float end)
    {
        if (finished || target == null) return;
        var t = target;
        t.TweenAnchoredPosition(new Vector2(startPos.X, startPos.Y) * end, duration).SetEase(ease);
        t.transform.TweenLocalRotation(startRot * end, duration).SetEase(ease);
        // Targeted at this bar, so killing its tweens stops both the value and the chain of
        // sweeps.
        Tween.To(() => lerp, v => lerp = v, end, duration).SetEase(ease).SetTarget(this)
            .OnComplete(() => SweepTo(-end));
    }

    public void HandlePress()
    {
        // The listener stays subscribed until OnDestroy, so later presses are dropped here.
        if (finished) return;
        finished = true;
        if (target != null) { Tween.KillTweensOf(target); Tween.KillTweensOf(target.transform); }
        Tween.KillTweensOf(this);
        // Distance from the middle, inverted: a press at lerp -0.5 gives 0.5, shows x1.5 and
        // launches with 0.5.
        endLerp = 1f - MathF.Abs(lerp);
        if (multiplierText != null)
            multiplierText.text = "x" + (endLerp + 1f).ToString("0.0", CultureInfo.InvariantCulture);
        multiplierContainer?.TweenScale(1f, 0.65f).SetEase(Ease.OutBack);
        key?.transform.TweenLocalRotation(Vector3.Zero, 0.35f).SetEase(Ease.OutBack);
        trinket?.DoRotation(0.2f);
        foreach (var v in FindObjectsOfType<Vehicle>()) v.LaunchByBar(endLerp);
    }

    protected override void OnDestroy()
    {
        if (_listening) _input?.onStartInput.Remove(HandlePress);
        Tween.KillTweensOf(this);
    }
}
