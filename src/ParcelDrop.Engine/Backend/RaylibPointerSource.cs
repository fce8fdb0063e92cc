using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

/// The window's mouse and touch as pointer 0 (raylib reports a touch as the mouse). The keys and
/// the gamepad come through RaylibButtonSource; the event system turns Space and pad A into a
/// finger at the middle of the play area.
public sealed class RaylibPointerSource : IPointerSource, IDisposable
{
    bool _mouse;
    Vector2 _last;
    readonly X11ClickCounter? _clicks = X11ClickCounter.TryOpen();
    // Clicks the server completed minus presses raylib saw: above 0, clicks raylib missed.
    int _unseenClicks;

    static Vector2 Mouse()
    {
        var p = GetMousePosition();
        return new Vector2(p.X, GetScreenHeight() - p.Y);
    }

    public void Poll(List<PointerEvent> events)
    {
        var pos = Mouse();
        bool down = IsMouseButtonDown(MouseButton.Left);
        // A click the server saw whose press raylib never did happened between two frames.
        if (_clicks != null)
        {
            _unseenClicks = Math.Max(-2, _unseenClicks + _clicks.TakeClicks() - (down && !_mouse ? 1 : 0));
            for (; _unseenClicks > 0 && !down && !_mouse; _unseenClicks--)
            {
                if (!IsWindowFocused() || !InWindow(pos)) continue;
                events.Add(new PointerEvent(0, PointerPhase.Down, pos));
                events.Add(new PointerEvent(0, PointerPhase.Up, pos));
            }
        }
        if (down && !_mouse) events.Add(new PointerEvent(0, PointerPhase.Down, pos));
        else if (down && pos != _last) events.Add(new PointerEvent(0, PointerPhase.Move, pos));
        else if (!down && _mouse) events.Add(new PointerEvent(0, PointerPhase.Up, pos));
        // A mouse moved without a press routes to nothing, but tells the UI the mouse is in use.
        else if (!down && Vector2.DistanceSquared(pos, _last) > 9f) events.Add(new PointerEvent(0, PointerPhase.Move, pos));
        float wheel = GetMouseWheelMove();
        if (wheel != 0f && InWindow(pos)) events.Add(new PointerEvent(0, PointerPhase.Scroll, pos, wheel));
        _mouse = down;
        if (down || Vector2.DistanceSquared(pos, _last) > 9f) _last = pos;
    }

    /// Shakes the first gamepad, when there is one; motors 0..1.
    public void Rumble(float leftMotor, float rightMotor, float seconds)
    {
        if (IsGamepadAvailable(0)) SetGamepadVibration(0, leftMotor, rightMotor, seconds);
    }

    static bool InWindow(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < GetScreenWidth() && p.Y < GetScreenHeight();

    /// A focus loss drops every held pointer.
    public void Reset()
    {
        _mouse = false;
        _clicks?.TakeClicks();
        _unseenClicks = 0;
    }

    public void Dispose() => _clicks?.Dispose();
}
