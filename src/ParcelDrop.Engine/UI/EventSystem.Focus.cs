using System.Numerics;

namespace ParcelDrop.Engine;

/// Keyboard and gamepad: a focus on one button of the top-most screen, moved by arrows, D-pad and
/// Tab, pressed by Enter or pad A; back by Escape or pad B; Space and pad A as the finger on the
/// play area. The buttons that can take the focus are those a click could reach: interactable,
/// shown, and not covered at their middle by something above them. A button that greys out
/// under the focus (an upgrade just bought that the money no longer covers) keeps it.
public sealed partial class EventSystem
{
    /// The window's keys and gamepad, or a test script.
    public IButtonSource? buttons;
    public NavigationKeys navigation = new();
    /// The element the finger keys press (the play area). While a press at the middle of the
    /// screen reaches it, they act as the finger even if a button has the focus.
    public GameObject? fingerArea;

    /// Raised for every key or pad press, before navigation; set used to keep it from navigating.
    public readonly EventList<ButtonPress> onButton = new();
    /// When set, the next press goes here alone and the hook clears (remapping a control).
    public Action<InputCode>? captureNext;

    /// The button with the focus, or none.
    public Selectable? focused { get; private set; }
    /// The canvas the focused button is drawn on.
    public Canvas? focusedCanvas { get; private set; }
    /// True after a key or pad press, until the mouse or a touch is used again.
    public bool usingKeys { get; private set; }
    /// The device of the last key or pad press (the key hint names its buttons).
    public InputDevice lastDevice { get; private set; }
    /// The focus ring shows while keys are in use and a button has the focus.
    public bool focusVisible => usingKeys && focused != null;
    /// Seconds of unscaled time since the focus last moved (the ring's small pulse).
    public double focusSince { get; private set; }
    // The focus was placed by the screen's default, not by the player: a main action that shows
    // later (the results' Collect pops in after the count) takes it over.
    bool _byDefault;

    readonly List<Selectable> _selectables = new();
    readonly List<Selectable> _candidates = new();
    // Buttons the focus left for a popup that came over them, to come back to when it closes.
    readonly List<Selectable> _returnTo = new();
    readonly List<ButtonEvent> _buttonEvents = new();
    readonly HashSet<InputCode> _held = new();
    // Finger keys now held as a pointer (their pointer id), and those whose press went to a button.
    readonly Dictionary<InputCode, int> _fingerHeld = new();
    readonly ButtonPress _press = new();

    internal void Register(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void Unregister(Selectable s)
    {
        _selectables.Remove(s);
        _returnTo.Remove(s);
        if (focused == s) SetFocus(null);
    }

    /// True while the key or pad button is held.
    public bool IsHeld(InputCode c) => _held.Contains(c);

    bool ShiftHeld => _held.Contains(InputCode.Key(KeyNames.LeftShift)) || _held.Contains(InputCode.Key(KeyNames.RightShift));
    bool CtrlHeld => _held.Contains(InputCode.Key(KeyNames.LeftControl)) || _held.Contains(InputCode.Key(KeyNames.RightControl));

    readonly List<char> _typed = new();

    /// A key that makes a character (with Ctrl held none does): the printable keys and the keypad's.
    bool IsTypingKey(InputCode c)
        => !c.isPad && !CtrlHeld && (c.code is >= 32 and <= 96 or 161 or 162 or >= 320 and <= 334);

    /// The text field that keys and characters go to: the focused one, while it can be typed in.
    public TextInput? typing => focused is TextInput t && t.IsInteractable() && t.gameObject.activeInHierarchy ? t : null;

    static Vector2 Middle => new(Screen.width / 2f, Screen.height / 2f);

    void PollButtons()
    {
        if (buttons == null) return;
        _buttonEvents.Clear();
        buttons.Poll(_buttonEvents);
        _typed.Clear();
        buttons.PollText(_typed);
        if (_buttonEvents.Count == 0 && _typed.Count == 0 && !usingKeys) return;
        LayoutCanvases();
        // Characters go to the field with the focus; with none they mean nothing. raylib keeps
        // characters and keys in two queues, so they are put back in order: each press of a key
        // that types takes the next character, and what is left (a held key's repeats) goes last.
        int nextChar = 0;
        foreach (var e in _buttonEvents)
        {
            HandleButton(e);
            if (e.down && nextChar < _typed.Count && IsTypingKey(e.code) && typing is { } field) field.TakeChar(_typed[nextChar++]);
        }
        if (nextChar < _typed.Count && typing is { } rest) rest.TakeText(_typed, nextChar);
        if (!usingKeys) return;
        RepeatHeld();
        FollowTopScreen();
    }

    /// The focused button went away or a popup covered it, or a popup came up over the play area:
    /// the focus follows to what is on top, and comes back to the button it left when that screen
    /// closes. Over the play area with nothing to come back to, nothing takes it.
    void FollowTopScreen()
    {
        if (focused != null && Holds(focused) && InTopScreen(focused))
        {
            if (_byDefault && focused.focusRole != FocusRole.Main && PickDefault() is { focusRole: FocusRole.Main } main) FocusDefault(main);
            return;
        }
        for (int i = _returnTo.Count - 1; i >= 0; i--)
        {
            var back = _returnTo[i];
            if (!CanFocus(back) || !InTopScreen(back)) continue;
            _returnTo.RemoveRange(i, _returnTo.Count - i);
            SetFocus(back);
            return;
        }
        if (focused == null && PlayAreaAtMiddle()) return;
        var next = PickDefault();
        // Covered, not gone: remember it for when the screen on top closes.
        if (focused != null && focused.IsInteractable() && focused.gameObject.activeInHierarchy && !_returnTo.Contains(focused))
        {
            if (_returnTo.Count >= 8) _returnTo.RemoveAt(0);
            _returnTo.Add(focused);
        }
        FocusDefault(next);
    }

    bool PlayAreaAtMiddle()
    {
        if (fingerArea == null) return true;
        var hit = RaycastTop(Middle);
        return hit == null || hit.transform.IsChildOf(fingerArea.transform);
    }

    void HandleButton(ButtonEvent e)
    {
        if (!e.down)
        {
            _held.Remove(e.code);
            if (_fingerHeld.Remove(e.code, out int id) && id >= 0) Route(new PointerEvent(id, PointerPhase.Up, Middle));
            return;
        }
        if (!_held.Add(e.code)) return; // key repeat
        usingKeys = true;
        lastDevice = e.code.device;
        // A field that has the focus takes its editing keys, and the keys that type, first.
        if (typing is { } field && field.TakeKey(e.code, ShiftHeld, CtrlHeld)) return;
        if (captureNext != null)
        {
            var capture = captureNext;
            captureNext = null;
            try { capture(e.code); } catch (Exception ex) { Runtime.Report(ex, null); }
            return;
        }
        _press.code = e.code;
        _press.used = false;
        onButton.Invoke(_press);
        if (_press.used) return;
        var nav = navigation;
        if (NavigationKeys.Has(nav.finger, e.code) && Finger(e.code)) return;
        if (NavigationKeys.Has(nav.back, e.code))
        {
            Back(e.code);
            // Back with no popup open puts the ring away, so pad A drives again.
            if (PlayAreaAtMiddle()) { SetFocus(null); _returnTo.Clear(); }
            return;
        }
        if (NavigationKeys.Has(nav.submit, e.code)) { SubmitOrFocus(); return; }
        if (Navigate(e.code))
        {
            _repeat = e.code;
            _repeatAt = _rt.Clock.unscaledTime + RepeatDelay;
        }
    }

    const double RepeatDelay = 0.45, RepeatEvery = 0.12;
    InputCode? _repeat;
    double _repeatAt;

    /// An arrow, D-pad direction or Tab; false for any other code.
    bool Navigate(InputCode code)
    {
        var nav = navigation;
        if (NavigationKeys.Has(nav.up, code)) Move(new Vector2(0, 1));
        else if (NavigationKeys.Has(nav.down, code)) Move(new Vector2(0, -1));
        else if (NavigationKeys.Has(nav.left, code)) Move(new Vector2(-1, 0));
        else if (NavigationKeys.Has(nav.right, code)) Move(new Vector2(1, 0));
        else if (NavigationKeys.Has(nav.next, code)) Step(ShiftHeld ? -1 : 1);
        else return false;
        return true;
    }

    /// A held arrow keeps moving, after a pause, as a held key types.
    void RepeatHeld()
    {
        if (_repeat is not { } code) return;
        if (!_held.Contains(code)) { _repeat = null; return; }
        double now = _rt.Clock.unscaledTime;
        if (now < _repeatAt) return;
        _repeatAt = Math.Max(_repeatAt + RepeatEvery, now);
        Navigate(code);
    }

    /// A finger key: the finger at the middle while the play area is there (or nothing else has
    /// the focus); otherwise the focused button's press. False leaves the key to navigation.
    bool Finger(InputCode code)
    {
        // A key that also presses (pad A) presses the button with the ring even over the play
        // area: a pad has no other way to press one there. Back drops the ring to drive again.
        bool overPlayArea = PlayAreaAtMiddle();
        if (focused != null && Holds(focused) && (NavigationKeys.Has(navigation.submit, code) || !overPlayArea))
        {
            _fingerHeld[code] = -1;
            Submit(focused);
            return true;
        }
        if (!overPlayArea)
        {
            // Over a popup the first press shows where the focus is, so the next one presses it.
            if (PickDefault() is { } first)
            {
                _fingerHeld[code] = -1;
                FocusDefault(first);
                return true;
            }
        }
        else SetFocus(null); // driving: no ring over the HUD
        int id = code.isPad ? 2 : 1;
        _fingerHeld[code] = id;
        Route(new PointerEvent(id, PointerPhase.Down, Middle));
        return true;
    }

    void SubmitOrFocus()
    {
        if (focused != null && Holds(focused)) Submit(focused);
        else FocusDefault(PickDefault());
    }

    /// Presses the element as a click in its middle would: down, up and click to its handlers.
    public void Submit(Selectable s)
    {
        if (!s.IsInteractable()) return;
        var rt = s.GetComponent<RectTransform>();
        var at = rt != null ? rt.screenCenter : Middle;
        var data = new PointerEventData { pointerId = -1, position = at, pressPosition = at };
        var go = s.gameObject;
        data.pointerPress = Send<IPointerDownHandler>(go, data, static (h, d) => h.OnPointerDown(d)) ?? go;
        Send<IPointerUpHandler>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
        Send<IPointerClickHandler>(data.pointerPress, data, static (h, d) => h.OnPointerClick(d));
    }

    /// Puts the focus on a button (or none), as the player's own move.
    public void SetFocus(Selectable? s)
    {
        _byDefault = false;
        Place(s);
    }

    void FocusDefault(Selectable? s)
    {
        Place(s);
        _byDefault = true;
    }

    void Place(Selectable? s)
    {
        if (focused == s) return;
        focused = s;
        focusedCanvas = s?.GetComponentInParent<Canvas>();
        focusSince = _rt.Clock.unscaledTime;
    }

    /// Shown, interactable, and reached by a click at its middle.
    public bool CanFocus(Selectable s) => s.IsInteractable() && Reachable(s);

    /// The focused button keeps the focus while it is still there to see, pressable or not.
    bool Holds(Selectable s) => s == focused ? s.isActiveAndEnabled && Reachable(s) : CanFocus(s);

    bool Reachable(Selectable s)
    {
        if (!s.gameObject.activeInHierarchy || s.focusRole == FocusRole.Skip) return false;
        var rt = s.GetComponent<RectTransform>();
        if (rt == null || rt._rect.width <= 0 || rt._rect.height <= 0 || rt._alpha <= 0.01f) return false;
        var hit = RaycastTop(rt.screenCenter);
        return hit != null && hit.transform.IsChildOf(s.transform);
    }

    /// The buttons the focus can move between now (a list reused from call to call): those of
    /// the top-most screen.
    public List<Selectable> FocusCandidates()
    {
        _candidates.Clear();
        var scope = TopScreen();
        foreach (var s in _selectables) if ((scope == null || s.transform.IsChildOf(scope)) && CanFocus(s)) _candidates.Add(s);
        return _candidates;
    }

    /// The screen covering the middle of the window (a popup: the canvas child that holds what a
    /// press there lands on), or none while the play area is there, when every screen counts.
    Transform? TopScreen()
    {
        var hit = RaycastTop(Middle);
        if (hit == null || fingerArea != null && hit.transform.IsChildOf(fingerArea.transform)) return null;
        var t = hit.transform;
        while (t.parent != null && t.parent.gameObject.GetComponent<Canvas>() == null) t = t.parent;
        return t.parent == null ? null : t;
    }

    bool InTopScreen(Selectable s)
    {
        var scope = TopScreen();
        return scope == null || s.transform.IsChildOf(scope);
    }

    static Vector2 CentreOf(Selectable s) => s.GetComponent<RectTransform>()?.screenCenter ?? Vector2.Zero;

    /// Its size, less for a see-through face (a text link) than for a solid button.
    static float Area(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>();
        if (rt == null) return 0;
        float opacity = s.targetGraphic is Image img ? MathF.Max(0.2f, img.color.a) : 0.5f;
        return rt._rect.width * rt._rect.height * opacity;
    }

    /// Where the focus lands first on a screen: its main action; without one marked, its largest
    /// button, the first in reading order on a tie (the top row of a list). Never a button marked
    /// never-first (an advertisement). Buttons on the play area's own canvas come before those
    /// of other canvases.
    Selectable? PickDefault()
    {
        Selectable? best = null;
        float bestArea = -1;
        bool bestHome = false, bestMain = false;
        var home = fingerArea?.GetComponentInParent<Canvas>();
        foreach (var s in FocusCandidates())
        {
            if (s.focusRole == FocusRole.NeverFirst) continue;
            bool isHome = home == null || s.GetComponentInParent<Canvas>() == home;
            if (bestHome && !isHome) continue;
            if (isHome && !bestHome) { best = null; bestHome = true; bestMain = false; }
            bool isMain = s.focusRole == FocusRole.Main;
            if (bestMain && !isMain) continue;
            if (isMain && !bestMain) { best = null; bestMain = true; }
            float a = Area(s);
            if (best == null || a > bestArea * 1.05f || a > bestArea * 0.95f && ReadsBefore(s, best)) { best = s; bestArea = a; }
        }
        return best;
    }

    /// Spatial navigation: the nearest button in the direction pressed (within a wide cone),
    /// preferring those in line.
    void Move(Vector2 dir)
    {
        if (focused == null || !Holds(focused)) { FocusDefault(PickDefault()); return; }
        var from = CentreOf(focused);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in FocusCandidates())
        {
            if (s == focused) continue;
            var v = CentreOf(s) - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            // Sideways, what counts is the gap between the two (none when they overlap, as a
            // switch above a wide button does); far off to the side is not "that way" at all.
            float across = Gap(focused, s, dir);
            if (across > along * 2f) continue;
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) SetFocus(best);
    }

    static readonly Comparison<Selectable> s_readingOrder = ReadingOrder;

    static bool ReadsBefore(Selectable a, Selectable b) => ReadingOrder(a, b) < 0;

    static int ReadingOrder(Selectable a, Selectable b)
    {
        Vector2 pa = CentreOf(a), pb = CentreOf(b);
        if (MathF.Abs(pa.Y - pb.Y) > 4f) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    }

    /// The gap between the two on the axis across dir (sideways for Up and Down); 0 where they overlap.
    static float Gap(Selectable a, Selectable b, Vector2 dir)
    {
        var (amin, amax) = Bounds(a);
        var (bmin, bmax) = Bounds(b);
        return dir.X == 0
            ? MathF.Max(0, MathF.Max(bmin.X - amax.X, amin.X - bmax.X))
            : MathF.Max(0, MathF.Max(bmin.Y - amax.Y, amin.Y - bmax.Y));
    }

    /// Screen-pixel bounds.
    static (Vector2 min, Vector2 max) Bounds(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>();
        if (rt == null) return default;
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        float k = s.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])) * k, Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])) * k);
    }

    readonly Dictionary<Transform, Vector2> _groupCorners = new();

    /// Tab order: group by group (the buttons under one parent: a menu, a column of cards), the
    /// groups by their top-left corner and the buttons in each in reading order, wrapping round;
    /// so Tab runs down a column of cards before it crosses to the menu beside it.
    void Step(int by)
    {
        var list = FocusCandidates();
        // A greyed-out button with the focus still has its place in the order.
        if (focused != null && !list.Contains(focused) && Holds(focused) && InTopScreen(focused)) list.Add(focused);
        if (list.Count == 0) { SetFocus(null); return; }
        _groupCorners.Clear();
        foreach (var s in list)
        {
            var (min, max) = Bounds(s);
            var g = s.transform.parent ?? s.transform;
            _groupCorners[g] = _groupCorners.TryGetValue(g, out var c) ? new Vector2(MathF.Min(c.X, min.X), MathF.Max(c.Y, max.Y)) : new Vector2(min.X, max.Y);
        }
        list.Sort(TabOrder);
        int i = focused == null ? -1 : list.IndexOf(focused);
        if (i < 0) { SetFocus(by > 0 ? list[0] : list[^1]); return; }
        SetFocus(list[((i + by) % list.Count + list.Count) % list.Count]);
    }

    int TabOrder(Selectable a, Selectable b)
    {
        Transform ga = a.transform.parent ?? a.transform, gb = b.transform.parent ?? b.transform;
        if (ga == gb) return ReadingOrder(a, b);
        Vector2 ca = _groupCorners[ga], cb = _groupCorners[gb];
        if (MathF.Abs(ca.Y - cb.Y) > 4f) return cb.Y.CompareTo(ca.Y);
        return ca.X != cb.X ? ca.X.CompareTo(cb.X) : ReadingOrder(a, b);
    }

    /// Drops the focus ring until the next key press (a new scene, a test).
    public void ClearFocus() { SetFocus(null); usingKeys = false; }
}

/// A key or pad press as onButton listeners see it.
public sealed class ButtonPress
{
    public InputCode code;
    public bool used;
    public void Use() => used = true;
}
