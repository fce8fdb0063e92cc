using System.Numerics;

namespace ParcelDrop.Engine;

/// A pointer event as UI handlers see it. Positions are screen pixels from the bottom-left.
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// Wheel notches of a scroll, positive away from the player (zoom in).
    public float scrollDelta;
    public GameObject? pointerPress;
    public bool dragging;
    /// Set by a handler to stop the event from reaching parents.
    public bool used;
    public void Use() => used = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// The mouse wheel turned over the element.
public interface IScrollHandler { void OnScroll(PointerEventData e); }

public enum PointerPhase { Down, Move, Up, Scroll }

/// A raw pointer event from the host (mouse, touch, the Space key, a gamepad button); a scroll
/// carries its wheel notches.
public readonly record struct PointerEvent(int id, PointerPhase phase, Vector2 position, float scroll = 0f);

/// Where pointer events come from: the window's input, or a test script.
public interface IPointerSource
{
    /// Appends this frame's events in order; screen pixels from the bottom-left.
    void Poll(List<PointerEvent> events);
    /// True once per press of the back key (Escape).
    bool BackPressed() => false;
}

/// A source that plays what a test tells it.
public sealed class ScriptedPointer : IPointerSource
{
    readonly Queue<PointerEvent> _queued = new();
    bool _back;
    public void Down(Vector2 p, int id = 0) => _queued.Enqueue(new PointerEvent(id, PointerPhase.Down, p));
    public void Move(Vector2 p, int id = 0) => _queued.Enqueue(new PointerEvent(id, PointerPhase.Move, p));
    public void Up(Vector2 p, int id = 0) => _queued.Enqueue(new PointerEvent(id, PointerPhase.Up, p));
    public void Scroll(Vector2 p, float notches) => _queued.Enqueue(new PointerEvent(0, PointerPhase.Scroll, p, notches));
    public void Back() => _back = true;
    public void Poll(List<PointerEvent> events) { while (_queued.Count > 0) events.Add(_queued.Dequeue()); }
    public bool BackPressed() { bool b = _back; _back = false; return b; }
}

/// Routes pointer events to the top-most UI element that takes input, at the start of each frame.
public sealed partial class EventSystem : IRuntimeSystem
{
    readonly Runtime _rt;
    readonly List<PointerEvent> _events = new();
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly List<(Graphic g, RectTransform rt, int order)> _targets = new();
    public IPointerSource? source;
    /// Pixels a pointer must move before a press turns into a drag.
    public float dragThreshold = 8f;

    /// Escape: close the top popup, or whatever back means where the game is.
    public readonly EventList onBack = new();
    /// The back press onBack is handling: the screen that acts on it uses it up, so the screens
    /// beneath it (uncovered by that very press) let it be.
    public readonly ButtonPress backPress = new();
    /// Raised on every press and release anywhere, after routing (the controls listen here too).
    public readonly EventList<PointerEventData> onAnyPointerDown = new(), onAnyPointerUp = new();

    EventSystem(Runtime rt) => _rt = rt;

    public static EventSystem Of(Runtime rt)
    {
        var s = rt.GetSystem<EventSystem>();
        if (s == null) { s = new EventSystem(rt); rt.AddSystem(s); }
        return s;
    }

    public static EventSystem current => Of(Runtime.Current);

    /// Number of pointers held down right now.
    public int pointersDown => _pointers.Count;

    void IRuntimeSystem.BeginFrame()
    {
        if (source != null)
        {
            if (source.BackPressed()) { LayoutCanvases(); Back(InputCode.Key(KeyNames.Escape)); }
            _events.Clear();
            source.Poll(_events);
            if (_events.Count > 0)
            {
                // The mouse or a finger took over: the focus ring and the key hint step aside.
                usingKeys = false;
                // A mouse moving with nothing held says only that; it needs no laid-out canvases.
                bool routed = false;
                foreach (var e in _events) routed |= e.phase != PointerPhase.Move || _pointers.ContainsKey(e.id);
                if (routed) LayoutCanvases();
                foreach (var e in _events) Route(e);
            }
        }
        PollButtons();
    }

    void Back(InputCode code)
    {
        backPress.code = code;
        backPress.used = false;
        onBack.Invoke();
    }

    /// Lets go of every pointer (focus loss), so nothing stays pressed.
    public void ReleaseAll()
    {
        foreach (var p in _pointers.Values.ToArray()) Route(new PointerEvent(p.pointerId, PointerPhase.Up, p.position));
        _held.Clear();
        _fingerHeld.Clear();
    }

    void LayoutCanvases()
    {
        foreach (var c in RenderWorld.Of(_rt).Canvases) if (c.isActiveAndEnabled) c.Layout();
    }

    void Route(PointerEvent e)
    {
        switch (e.phase)
        {
            case PointerPhase.Down:
            {
                if (_pointers.ContainsKey(e.id)) return;
                var data = new PointerEventData { pointerId = e.id, position = e.position, pressPosition = e.position };
                _pointers[e.id] = data;
                var hit = RaycastTop(e.position);
                // A press beside the field being typed in stops the typing.
                if (focused is TextInput field && (hit == null || !hit.transform.IsChildOf(field.transform))) SetFocus(null);
                data.pointerPress = hit == null ? null : Send<IPointerDownHandler>(hit, data, static (h, d) => h.OnPointerDown(d));
                // Drags go to what can drag, even if the press landed on a child that cannot.
                data.pointerPress ??= hit == null ? null : FindHandler<IDragHandler>(hit);
                onAnyPointerDown.Invoke(data);
                break;
            }
            case PointerPhase.Move:
            {
                if (!_pointers.TryGetValue(e.id, out var data)) return;
                data.delta = e.position - data.position;
                data.position = e.position;
                if (data.delta == Vector2.Zero || data.pointerPress == null) return;
                if (!data.dragging && Vector2.Distance(data.position, data.pressPosition) >= dragThreshold)
                {
                    data.dragging = true;
                    Send<IBeginDragHandler>(data.pointerPress, data, static (h, d) => h.OnBeginDrag(d));
                }
                if (data.dragging) Send<IDragHandler>(data.pointerPress, data, static (h, d) => h.OnDrag(d));
                break;
            }
            case PointerPhase.Up:
            {
                if (!_pointers.Remove(e.id, out var data)) return;
                data.delta = e.position - data.position;
                data.position = e.position;
                var press = data.pointerPress;
                if (press != null)
                {
                    Send<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
                    if (data.dragging) Send<IEndDragHandler>(press, data, static (h, d) => h.OnEndDrag(d));
                    else
                    {
                        // A click needs the release over the element that was pressed.
                        var hit = RaycastTop(e.position);
                        if (hit != null && hit.transform.IsChildOf(press.transform))
                            Send<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
                    }
                }
                onAnyPointerUp.Invoke(data);
                break;
            }
            case PointerPhase.Scroll:
            {
                // The wheel goes to what is under the mouse, held or not.
                var hit = RaycastTop(e.position);
                if (hit == null) return;
                _scroll.pointerId = e.id;
                _scroll.position = e.position;
                _scroll.scrollDelta = e.scroll;
                _scroll.used = false;
                Send<IScrollHandler>(hit, _scroll, static (h, d) => h.OnScroll(d));
                break;
            }
        }
    }

    readonly PointerEventData _scroll = new();

    /// The top-most raycast target under a screen point, across canvases.
    public GameObject? RaycastTop(Vector2 screen)
    {
        Canvas? best = null;
        GameObject? hit = null;
        foreach (var canvas in RenderWorld.Of(_rt).Canvases)
        {
            if (!canvas.isActiveAndEnabled || best != null && canvas.sortingOrder < best.sortingOrder) continue;
            var p = canvas.ScreenToCanvas(screen);
            var h = TopIn(canvas.transform, p);
            if (h != null) { best = canvas; hit = h; }
        }
        return hit;
    }

    /// Later siblings draw on top, so search children last to first, deepest first.
    static GameObject? TopIn(Transform t, Vector2 p)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null && !rt._blocksRaycasts) return null;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var h = TopIn(t.GetChild(i), p);
            if (h != null) return h;
        }
        if (rt == null) return null;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled && g.raycastTarget && rt.ContainsCanvasPoint(p)) return go;
        return null;
    }

    static GameObject? FindHandler<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is T && c.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    /// Calls the first handler of type T on the object or its parents; returns the object that took it.
    static GameObject? Send<T>(GameObject from, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(from);
        if (target == null) return null;
        data.used = false;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T h || !c.isActiveAndEnabled) continue;
            try { call(h, data); } catch (Exception ex) { Runtime.Report(ex, c); }
            if (data.used) break;
        }
        return target;
    }
}
