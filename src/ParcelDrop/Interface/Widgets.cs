/*
 * Provides the small components that menus are assembled from: the popup frame, a yes/no dialog,
 * money and countdown displays, buttons and looping or one-time effects. They find their
 * neighbours or record their authored state in Awake, Start or on first use, and then react to
 * clicks, frames or calls from screens. Animations are tweens, and code that restarts one kills
 * the earlier one first so that two do not drive the same value. Popups and countdowns empty a
 * stored callback before running it, because the callback may start the same component again.
 */
using System.Globalization;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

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
    /// <summary>
    /// closeCallback comes from Close and nextCallback from Show; Hide runs them in that order once
    /// the closing animation has ended.
    /// </summary>
    public Action? closeCallback, nextCallback;
    public bool inited;
    public string overrideShowSfx = "", overrideHideSfx = "";
    public PopupAnimationIn animationIn;
    /// <summary>
    /// True from Close until Hide, so isShown is already false while the panel is still animating
    /// out.
    /// </summary>
    bool _closing;

    public bool isShown => gameObject.activeSelf && !_closing;

    /// Where a sliding panel waits: one canvas width to the side it comes from.
    float OffScreenX => (animationIn == PopupAnimationIn.MoveFromLeft ? -1f : 1f) * (GetComponentInParent<Canvas>()?.size.X ?? 1920f);

    /// <summary>
    /// Changes X alone and reads the position anew at each step, so a change of Y made meanwhile is
    /// kept.
    /// </summary>
    Tween SlideX(RectTransform p, float x)
        => Tween.To(() => p.anchoredPosition.X, v => p.anchoredPosition = p.anchoredPosition with { X = v }, x, showInOutDuration).SetTarget(p);

    public void Show(Action? callback = null)
    {
        // Replaces the callback of an earlier Show, which then does not run.
        nextCallback = callback;
        _closing = false;
        if (!inited)
        {
            inited = true;
            // Taken once, before the first fade: on a later Show the picture still has the zero
            // alpha that the closing fade left.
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
        // A closing animation still under way must stop here, or its end would hide the popup that
        // is opening. SlideX ties its tween to the RectTransform, so clearing the transform's
        // tweens alone would miss it.
        Tween.KillTweensOf(p);
        Tween.KillTweensOf(p.transform);
        if (animationIn == PopupAnimationIn.ScaleFromZero)
        {
            p.transform.localScale = Vector3.Zero;
            p.transform.TweenScale(1f, showInOutDuration);
        }
        else
        {
            p.anchoredPosition = p.anchoredPosition with { X = p.anchoredPosition.X + OffScreenX };
            // A sliding panel comes to rest at X = 0, whatever X it was authored with.
            SlideX(p, 0f);
        }
    }

    public void Close() => Close(null);

    /// <summary>
    /// Does nothing on an inactive popup, and the callback is then not run. A second call during
    /// the closing replaces the stored callback, even with null, and animates on from where the
    /// panel stands.
    /// </summary>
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
        // The end of the panel's tween hides the popup. Without a panel, a delay of the same
        // length gives the background time to fade.
        if (done != null) done.OnComplete(Hide);
        else Tween.DelayedCall(showInOutDuration, Hide).SetTarget(this);
    }

    /// <summary>
    /// The object is switched off before either callback runs, so a screen opened by one of them
    /// does not lie under this popup.
    /// </summary>
    void Hide()
    {
        _closing = false;
        gameObject.SetActive(false);
        var close = closeCallback;
        closeCallback = null;
        close?.Invoke();
        var next = nextCallback;
        // Emptied before the call, so a callback that shows this popup again keeps the new one it
        // passes to Show.
        nextCallback = null;
        next?.Invoke();
    }

    /// <summary>
    /// Bringing the banner back here, not in Hide, also covers a popup that is disabled without
    /// Close.
    /// </summary>
    protected override void OnDisable()
    {
        var ads = Ads.AdvertisingUtil.Instance;
        if (hideBanner && ads != null && !ads.IsAdsDisabled() && Ads.AdvertisingUtil.PlatformShowsBanner) ads.ForceDisplayBanner();
    }
}

/// A yes/no popup.
public sealed class ConfirmationScreen : Component
{
    public PopupScreen? popup;
    public Button? confirmButton, cancelButton;
    public Action? confirmCallback, cancelCallback;

    protected override void Start()
    {
        confirmButton?.onClick.Add(Confirm);
        cancelButton?.onClick.Add(Cancel);
    }

    /// <summary>
    /// The confirm or cancel callback runs at the click, while popupCallback becomes the popup's
    /// next callback and runs after the closing animation, whichever button was pressed.
    /// </summary>
    public void Show(Action? confirmCallback = null, Action? cancelCallback = null, Action? popupCallback = null)
    {
        this.confirmCallback = confirmCallback;
        this.cancelCallback = cancelCallback;
        popup?.Show(popupCallback);
    }

    void Confirm()
    {
        confirmCallback?.Invoke();
        popup?.Close();
    }

    void Cancel()
    {
        cancelCallback?.Invoke();
        popup?.Close();
    }
}

/// The money counter. Its text's authored content is the format, which the text keeps.
public sealed class MoneyUI : Component
{
    /// <summary>
    /// The figure on display, which lags behind its target while a count is running.
    /// </summary>
    public int moneyValue;
    public Text? textField;
    Tween? _tween;

    protected override void Start()
    {
        moneyValue = Game.current?.GetMoney() ?? 0;
        ShowValue();
    }

    void ShowValue() => textField?.SetValue(moneyValue);

    /// <summary>
    /// Counts to the money the game reports; without a game the target is the figure already shown.
    /// </summary>
    public void SetCurrentValue() => CountTo(Game.current?.GetMoney() ?? moneyValue, 0.5f);

    /// <summary>
    /// Changes the display only, not the player's money: at 120, a val of 30 counts to 150. During
    /// a running count the base is the figure reached so far.
    /// </summary>
    public void AddValue(int val, float duration) => CountTo(moneyValue + val, duration);

    void CountTo(int target, float duration)
    {
        _tween?.Kill();
        _tween = Tween.To(() => moneyValue, v => { moneyValue = v; ShowValue(); }, target, duration).SetTarget(this);
    }
}

/// The money icon: the event's currency while one runs, the regular coin otherwise.
public sealed class CurrencyUI : Component
{
    public GameObject[] icons = Array.Empty<GameObject>();
    public Image? eventIcon;
    /// <summary>
    /// Shared by all instances; a new value shows only after UpdateIcons or an instance's own
    /// Start.
    /// </summary>
    public static int iconIndex;

    protected override void Start() => Refresh();

    public static void UpdateIcons()
    {
        foreach (var c in FindObjectsOfType<CurrencyUI>()) c.Refresh();
    }

    void Refresh()
    {
        var custom = Game.current?.GetCustomMoneyIcon();
        // A custom icon turns the regular ones off. Otherwise only the one at iconIndex is on:
        // index 1 of three lights the second, and an index outside the array lights none.
        for (int i = 0; i < icons.Length; i++) icons[i]?.SetActive(custom == null && i == iconIndex);
        if (eventIcon == null) return;
        eventIcon.gameObject.SetActive(custom != null);
        if (custom != null) eventIcon.sprite = custom;
    }
}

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
        // A second pass would take the shifted place for the authored one: from Y = 0 with the
        // default offset, startPos would become -40 and the block would sit at -80.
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
        // Makes sure startPos and canvasGroup are set even when Show comes before Awake.
        Init();
        gameObject.SetActive(true);
        if (rt != null) _move = rt.TweenAnchoredPosition(startPos, showDuration).SetDelay(delay);
        var g = canvasGroup!;
        // Uses the same duration and delay as the move, so both arrive together.
        _fade = Tween.To(() => lerp, v => { lerp = v; g.alpha = v; }, 1f, showDuration).SetDelay(delay).SetTarget(this);
    }

    /// <summary>
    /// Brings the block to its end state at once; before the first Show both tweens are null and
    /// nothing happens.
    /// </summary>
    public void Finish()
    {
        _move?.Complete();
        _fade?.Complete();
    }
}

/// A pulse: scales up and back, over and over.
public sealed class ScaleBounce : Component
{
    public float toScale = 1.1f, duration = 0.5f;
    public Ease ease = Ease.InOutSine;
    public Vector3 startScale;
    public bool autoStart = true;
    public bool isScaling, inited;
    Tween? _tween;

    public void Init()
    {
        if (inited) return;
        inited = true;
        // Recorded only once, as the scale that each pulse returns to and StopScale restores.
        startScale = transform.localScale;
    }

    protected override void Start()
    {
        if (autoStart) StartScale();
    }

    public void StartScale()
    {
        if (isScaling) return;
        Init();
        isScaling = true;
        // Clears the tweens tied to this transform, so none of them competes with the pulse for
        // the scale.
        Tween.KillTweensOf(transform);
        _tween = Pulse(transform, startScale, toScale, duration, ease);
    }

    /// Scales t from rest to rest × toScale and back, each way in duration, forever.
    public static Tween Pulse(Transform t, Vector3 rest, float toScale, float duration, Ease ease)
    {
        var seq = Tween.Sequence();
        // Both steps aim at fixed scales, so the loops do not drift: with rest 1 and toScale 1.1
        // it goes to 1.1 and back to 1.
        seq.Append(t.TweenScale(rest * toScale, duration).SetEase(ease));
        seq.Append(t.TweenScale(rest, duration).SetEase(ease));
        return seq.SetLoops(-1).SetTarget(t);
    }

    public void StopScale()
    {
        if (!isScaling) return;
        isScaling = false;
        _tween?.Kill();
        _tween = null;
        // Killing the tween leaves the scale wherever the pulse was, so it is put back by hand.
        transform.localScale = startScale;
    }

    protected override void OnDestroy() => _tween?.Kill();
}

/// Pops its object in once, then goes away.
public sealed class ScaleUp : Component
{
    public float duration = 0.3f;
    public Ease ease = Ease.OutSine;

    protected override void Start()
    {
        // Read before the scale is zeroed, because this is the size the pop grows to. When it gets
        // there the whole object is destroyed, not just this component.
        var s = transform.localScale;
        transform.localScale = Vector3.Zero;
        var go = gameObject;
        transform.TweenScale(s, duration).SetEase(ease).OnComplete(() => Destroy(go));
    }
}

/// Counts down to a moment and calls back when it has come.
public sealed class CountdownTimer : Component
{
    public Text? timerText;
    public bool useFormat;
    public string format = "{0}";
    /// <summary>
    /// Doubles as the running flag: Update does nothing while it is null.
    /// </summary>
    public Action? callback;
    public DateTime endTime;
    public float secondsToEnd, lastSecondsToEnd;
    /// <summary>
    /// Below zero the clock form is used however many days remain.
    /// </summary>
    public int daysFormat = -1;
    bool _formatTaken;

    static DateTime now() => WallClock.Now;

    /// <summary>
    /// Replaces any countdown in progress. An end time already past writes a zero time and calls
    /// back before this method returns.
    /// </summary>
    public void SetEndDate(DateTime endTime, Action? callback)
    {
        this.endTime = endTime;
        this.callback = callback;
        secondsToEnd = (float)(endTime - now()).TotalSeconds;
        lastSecondsToEnd = secondsToEnd;
        WriteText();
        if (secondsToEnd <= 0) RunCallback();
    }

    void RunCallback()
    {
        var c = callback;
        // Emptied first, so it runs only once and may itself set a new countdown on this timer.
        callback = null;
        c?.Invoke();
    }

    protected override void Update()
    {
        if (callback == null) return;
        secondsToEnd = (float)(endTime - now()).TotalSeconds;
        if (secondsToEnd <= 0) { WriteText(); RunCallback(); return; }
        // Rewrites the text only when the whole second drops: going from 9.2 to 8.9 writes, from
        // 8.9 to 8.3 does not.
        if (MathF.Floor(secondsToEnd) < MathF.Floor(lastSecondsToEnd)) WriteText();
        lastSecondsToEnd = secondsToEnd;
    }

    /// "{0:D2}:{1:D2}:{2:D2}" with total hours, or "{0:D2}d {1:D2}h" beyond daysFormat days.
    public static string Format(double seconds, int daysFormat)
    {
        // Part seconds are dropped and negative time counts as zero.
        var s = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        // With daysFormat 1, 47 hours is still one whole day and gives 47:00:00, while 50 hours
        // gives 02d 02h. Total hours keep the days from being lost in the clock form.
        if (daysFormat < 0 || s.Days <= daysFormat)
            return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)s.TotalHours, s.Minutes, s.Seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}d {1:D2}h", s.Days, s.Hours);
    }

    void WriteText()
    {
        if (timerText == null) return;
        var t = Format(secondsToEnd, daysFormat);
        if (useFormat)
        {
            // The label's own format is fetched and translated at the first write, replaces the
            // value of the format field, and is reused from then on.
            if (!_formatTaken) { _formatTaken = true; format = timerText.format.Translate(); }
            t = string.Format(CultureInfo.InvariantCulture, format, t);
        }
        timerText.text = t;
    }
}

/// A button with a countdown on it.
public sealed class TimerButton : Component
{
    public CountdownTimer? timer;
    public Button? button;

    /// <summary>
    /// The object is activated before the timer is set, so a callback that fires at once for a past
    /// time can still hide the button.
    /// </summary>
    public void SetEndTime(DateTime endTime, Action? callback = null)
    {
        gameObject.SetActive(true);
        timer?.SetEndDate(endTime, callback);
    }

    public void Hide() => gameObject.SetActive(false);
}

/// An on/off button that swaps its picture.
public sealed class ToggleButton : Component
{
    public Sprite? enabledSprite, disabledSprite;
    public Color enabledColor = Color.FromHex("#43a047"), disabledColor = Color.FromHex("#757575");
    public readonly EventList<bool> onToggled = new();
    public bool isToggleEnabled;
    public Image? image;
    public Text? stateText;
    public string onText = "On", offText = "Off";

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        GetComponent<Button>()?.onClick.Add(Toggle);
    }

    void Toggle()
    {
        // The state changes before the event, so a listener that reads isToggleEnabled sees the
        // same value it is passed.
        SetActive(!isToggleEnabled);
        onToggled.Invoke(isToggleEnabled);
    }

    /// <summary>
    /// Sets the state silently; only a click raises onToggled.
    /// </summary>
    public void SetActive(bool value)
    {
        isToggleEnabled = value;
        if (image != null)
        {
            var s = value ? enabledSprite : disabledSprite;
            // With no sprite for this state the current picture stays, and the colour alone tells
            // the states apart.
            if (s != null) image.sprite = s;
            image.color = value ? enabledColor : disabledColor;
        }
        if (stateText != null) stateText.text = value ? onText.Translate() : offText.Translate();
    }
}

/// Flips its target on and off.
public sealed class SwitchButton : Component
{
    public GameObject? target;
    /// <summary>
    /// Reads the target's own active flag at each click, so it stays right when other code switches
    /// the target.
    /// </summary>
    protected override void Awake() => GetComponent<Button>()?.onClick.Add(() => target?.SetActive(!target.activeSelf));
}

/// Opens the settings.
public sealed class ShowSettingsButton : Component
{
    /// <summary>
    /// The game is looked up at the click, so one that appears after Awake is still found; a
    /// missing link makes the click do nothing.
    /// </summary>
    protected override void Awake() => GetComponent<Button>()?.onClick.Add(() => Game.current?.ui?.settings?.Show());
}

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
        // Goes from the current colour to blinkIn and then to blinkOut, so a full loop takes twice
        // blinkTime, 0.8 seconds by default.
        var seq = Tween.Sequence();
        seq.Append(Tween.To(() => g.color, c => g.color = c, blinkIn, blinkTime));
        seq.Append(Tween.To(() => g.color, c => g.color = c, blinkOut, blinkTime));
        seq.SetLoops(-1).SetTarget(this);
    }

    /// <summary>
    /// The first delay and the endless sequence both have this component as target, so this ends
    /// whichever is active.
    /// </summary>
    protected override void OnDestroy() => Tween.KillTweensOf(this);
}

/// Fades a picture to a colour once.
public sealed class SpriteToColor : Component
{
    public Color targetColor = Color.white;
    public float duration = 0.5f;
    public Ease ease = Ease.OutSine;

    protected override void Start()
    {
        var g = GetComponent<Graphic>();
        // The graphic is the target, so killing its tweens also stops this fade.
        if (g != null) Tween.To(() => g.color, c => g.color = c, targetColor, duration).SetEase(ease).SetTarget(g);
    }
}

/// A shine that sweeps across its parent, then waits and sweeps again.
public sealed class FlareUI : Component
{
    /// <summary>
    /// When unset, the component's own transform is moved.
    /// </summary>
    public RectTransform? movingTarget;
    public float movingDuration = 0.6f, intervalDelay = 2f;
    public Ease movingEase = Ease.InOutSine;
    public bool autoStart = true;
    public Vector3 startPos;
    public bool inited;
    Tween? _move;

    protected override void Start()
    {
        if (autoStart) StartMove();
    }

    public void StartMove(float delay = 0f)
    {
        var t = movingTarget?.transform ?? transform;
        // Recorded before the first sweep; read again later, it could be a place along the way.
        if (!inited) { inited = true; startPos = t.localPosition; }
        _move?.Kill();
        t.localPosition = startPos;
        // Sweeps to the mirrored position: from (-200, 0, 0) to (200, 0, 0). On completion
        // StartMove jumps back to the start and waits intervalDelay there before the next sweep.
        _move = t.TweenLocalPosition(-startPos, movingDuration).SetEase(movingEase).SetDelay(delay)
            .OnComplete(() => StartMove(intervalDelay));
    }

    public void StopMove()
    {
        // Before the first StartMove no position has been recorded, and restoring startPos would
        // move the target to its parent's origin.
        if (!inited) return;
        _move?.Kill();
        _move = null;
        (movingTarget?.transform ?? transform).localPosition = startPos;
    }

    /// <summary>
    /// Each sweep starts the next, so the chain must be cut when the component goes.
    /// </summary>
    protected override void OnDestroy() => _move?.Kill();
}
