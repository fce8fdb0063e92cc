using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

/// The window's mouse, touch, Space key and gamepad A as pointers. The left button (and a touch,
/// which raylib reports as the mouse) is pointer 0; Space and the A button press at the centre of
/// the play area, as a finger would. Escape is back.
public sealed class RaylibPointerSource : IPointerSource, IDisposable
{
    bool _mouse, _key, _pad, _escapeTapped;
    Vector2 _last;
    readonly X11ClickCounter? _clicks = X11ClickCounter.TryOpen();
    // Clicks the server completed minus presses raylib saw: above 0, clicks raylib missed.
    int _unseenClicks;

    static Vector2 Mouse()
    {
        var p = GetMousePosition();
        return new Vector2(p.X, GetScreenHeight() - p.Y);
    }

    static Vector2 Centre => new(GetScreenWidth() / 2f, GetScreenHeight() / 2f);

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
        _mouse = down;
        _last = pos;

        // A key pressed and released between two frames shows only in raylib's queue of pressed
        // keys; it still counts as a press. Nothing else reads that queue.
        bool spaceTapped = false;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (k == (int)KeyboardKey.Space) spaceTapped = true;
            else if (k == (int)KeyboardKey.Escape) _escapeTapped = true;
        }
        bool space = IsKeyDown(KeyboardKey.Space);
        if (spaceTapped && !space && !_key)
        {
            events.Add(new PointerEvent(1, PointerPhase.Down, Centre));
            events.Add(new PointerEvent(1, PointerPhase.Up, Centre));
        }
        else Button(ref _key, space, 1, events);
        bool pad = IsGamepadAvailable(0) && IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        Button(ref _pad, pad, 2, events);
    }

    static void Button(ref bool state, bool down, int id, List<PointerEvent> events)
    {
        if (down == state) return;
        state = down;
        events.Add(new PointerEvent(id, down ? PointerPhase.Down : PointerPhase.Up, Centre));
    }

    /// Escape, also when it was tapped between two frames (seen in the key queue), or the pad's B.
    public bool BackPressed()
    {
        bool escape = _escapeTapped || IsKeyPressed(KeyboardKey.Escape);
        _escapeTapped = false;
        return escape || IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.RightFaceRight);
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
        _mouse = _key = _pad = false;
        _clicks?.TakeClicks();
        _unseenClicks = 0;
    }

    public void Dispose() => _clicks?.Dispose();
}
