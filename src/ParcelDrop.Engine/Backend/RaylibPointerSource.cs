using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

/// The window's mouse, touch, Space key and gamepad A as pointers. The left button (and a touch,
/// which raylib reports as the mouse) is pointer 0; Space and the A button press at the centre of
/// the play area, as a finger would. Escape is back.
public sealed class RaylibPointerSource : IPointerSource
{
    bool _mouse, _key, _pad;
    Vector2 _last;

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
        if (down && !_mouse) events.Add(new PointerEvent(0, PointerPhase.Down, pos));
        else if (down && pos != _last) events.Add(new PointerEvent(0, PointerPhase.Move, pos));
        else if (!down && _mouse) events.Add(new PointerEvent(0, PointerPhase.Up, pos));
        _mouse = down;
        _last = pos;

        Button(ref _key, IsKeyDown(KeyboardKey.Space), 1, events);
        bool pad = IsGamepadAvailable(0) && IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        Button(ref _pad, pad, 2, events);
    }

    static void Button(ref bool state, bool down, int id, List<PointerEvent> events)
    {
        if (down == state) return;
        state = down;
        events.Add(new PointerEvent(id, down ? PointerPhase.Down : PointerPhase.Up, Centre));
    }

    public bool BackPressed() => IsKeyPressed(KeyboardKey.Escape) || IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.RightFaceRight);

    /// Shakes the first gamepad, when there is one; motors 0..1.
    public void Rumble(float leftMotor, float rightMotor, float seconds)
    {
        if (IsGamepadAvailable(0)) SetGamepadVibration(0, leftMotor, rightMotor, seconds);
    }

    /// A focus loss drops every held pointer.
    public void Reset() { _mouse = _key = _pad = false; }
}
