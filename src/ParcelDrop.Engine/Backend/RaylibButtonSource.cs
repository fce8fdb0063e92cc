using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

/// The window's keyboard and first gamepad as presses and releases; the left stick also steps
/// like the D-pad. A key pressed and released between two frames shows only in raylib's queue of
/// pressed keys, so presses come from that queue and releases from the held state.
public sealed class RaylibButtonSource : IButtonSource
{
    readonly List<int> _heldKeys = new();
    readonly bool[] _pad = new bool[18];
    int _stickX, _stickY;

    /// Plays a gamepad from the keyboard where none is plugged in (trying the pad path):
    /// I J K L the D-pad, U = A, O = B, Y = X, H = Y.
    public bool keysAsPad;

    public void Poll(List<ButtonEvent> events)
    {
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (_heldKeys.Contains(k)) continue;
            _heldKeys.Add(k);
            events.Add(new ButtonEvent(Code(k), true));
        }
        for (int i = _heldKeys.Count - 1; i >= 0; i--)
        {
            int k = _heldKeys[i];
            if (IsKeyDown((KeyboardKey)k)) continue;
            _heldKeys.RemoveAt(i);
            events.Add(new ButtonEvent(Code(k), false));
        }
        if (!IsGamepadAvailable(0)) return;
        for (int b = 1; b < _pad.Length; b++)
        {
            bool down = IsGamepadButtonDown(0, (GamepadButton)b);
            if (down == _pad[b]) continue;
            _pad[b] = down;
            events.Add(new ButtonEvent(InputCode.Pad(b), down));
        }
        Stick(ref _stickX, GetGamepadAxisMovement(0, GamepadAxis.LeftX), PadNames.DpadRight, PadNames.DpadLeft, events);
        // raylib's stick Y grows downwards.
        Stick(ref _stickY, -GetGamepadAxisMovement(0, GamepadAxis.LeftY), PadNames.DpadUp, PadNames.DpadDown, events);
    }

    /// raylib's character queue: what the keyboard layout typed, in order, repeats included.
    public void PollText(List<char> typed)
    {
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c <= 0xFFFF) typed.Add((char)c);
    }

    InputCode Code(int key)
    {
        if (!keysAsPad) return InputCode.Key(key);
        return key switch
        {
            'I' => InputCode.Pad(PadNames.DpadUp), 'K' => InputCode.Pad(PadNames.DpadDown),
            'J' => InputCode.Pad(PadNames.DpadLeft), 'L' => InputCode.Pad(PadNames.DpadRight),
            'U' => InputCode.Pad(PadNames.A), 'O' => InputCode.Pad(PadNames.B),
            'Y' => InputCode.Pad(PadNames.X), 'H' => InputCode.Pad(PadNames.Y),
            _ => InputCode.Key(key),
        };
    }

    /// A stick past 0.6 presses, back under 0.3 releases, so it does not chatter at the edge.
    static void Stick(ref int state, float v, int positive, int negative, List<ButtonEvent> events)
    {
        int now = v > 0.6f ? 1 : v < -0.6f ? -1 : MathF.Abs(v) < 0.3f ? 0 : state;
        if (now == state) return;
        if (state != 0) events.Add(new ButtonEvent(InputCode.Pad(state > 0 ? positive : negative), false));
        if (now != 0) events.Add(new ButtonEvent(InputCode.Pad(now > 0 ? positive : negative), true));
        state = now;
    }

    /// A focus loss drops every held key and button.
    public void Reset()
    {
        _heldKeys.Clear();
        Array.Clear(_pad);
        _stickX = _stickY = 0;
    }
}
