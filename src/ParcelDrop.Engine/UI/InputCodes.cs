using System.Globalization;

namespace ParcelDrop.Engine;

public enum InputDevice : byte { Key, Pad }

/// One keyboard key or gamepad button. Key codes are the window library's (letters and digits are
/// their ASCII codes), pad codes its gamepad button numbers.
public readonly record struct InputCode(InputDevice device, int code)
{
    public static InputCode Key(int code) => new(InputDevice.Key, code);
    public static InputCode Pad(int code) => new(InputDevice.Pad, code);

    public bool isPad => device == InputDevice.Pad;

    /// "k:32" or "p:7", for storing.
    public string Serialize() => (isPad ? "p:" : "k:") + code.ToString(CultureInfo.InvariantCulture);

    public static bool TryParse(string? s, out InputCode c)
    {
        c = default;
        if (s == null || s.Length < 3 || s[1] != ':' || s[0] != 'k' && s[0] != 'p') return false;
        if (!int.TryParse(s.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0 || n > 512) return false;
        c = new InputCode(s[0] == 'p' ? InputDevice.Pad : InputDevice.Key, n);
        return true;
    }

    /// A short name for the player: "Space", "Enter", "E", "Pad A".
    public string DisplayName => isPad ? PadNames.Name(code) : KeyNames.Name(code);

    public override string ToString() => DisplayName;
}

/// Key codes the engine names.
public static class KeyNames
{
    public const int Space = 32, Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Delete = 261,
        Right = 262, Left = 263, Down = 264, Up = 265, Home = 268, End = 269, KeypadEnter = 335,
        LeftShift = 340, LeftControl = 341, RightShift = 344, RightControl = 345;

    public static InputCode Letter(char c) => InputCode.Key(char.ToUpperInvariant(c));

    public static string Name(int code) => code switch
    {
        Space => "Space", Escape => "Esc", Enter => "Enter", Tab => "Tab", Backspace => "Backspace",
        Right => "→", Left => "←", Down => "↓", Up => "↑", KeypadEnter => "Num Enter",
        LeftShift => "L-Shift", RightShift => "R-Shift", 341 => "L-Ctrl", 345 => "R-Ctrl", 342 => "L-Alt", 346 => "R-Alt",
        260 => "Insert", 261 => "Delete", 266 => "Page Up", 267 => "Page Down", 268 => "Home", 269 => "End",
        >= 290 and <= 301 => "F" + (code - 289).ToString(CultureInfo.InvariantCulture),
        >= 320 and <= 329 => "Num " + (code - 320).ToString(CultureInfo.InvariantCulture),
        >= 33 and <= 126 => ((char)code).ToString(),
        _ => "#" + code.ToString(CultureInfo.InvariantCulture),
    };
}

/// Gamepad button codes the engine names (the window library's numbering, Xbox-style faces).
public static class PadNames
{
    public const int DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
        Y = 5, B = 6, A = 7, X = 8, LB = 9, LT = 10, RB = 11, RT = 12, Back = 13, Guide = 14, Start = 15, LeftStick = 16, RightStick = 17;

    public static string Name(int code) => code switch
    {
        DpadUp => "Pad ↑", DpadRight => "Pad →", DpadDown => "Pad ↓", DpadLeft => "Pad ←",
        Y => "Pad Y", B => "Pad B", A => "Pad A", X => "Pad X", LB => "Pad LB", LT => "Pad LT", RB => "Pad RB", RT => "Pad RT",
        Back => "Pad Back", Guide => "Pad Guide", Start => "Pad Start", LeftStick => "Pad L3", RightStick => "Pad R3",
        _ => "Pad #" + code.ToString(CultureInfo.InvariantCulture),
    };
}

/// A key or pad button going down or up.
public readonly record struct ButtonEvent(InputCode code, bool down);

/// Where key and pad presses come from: the window's keyboard and gamepad, or a test script.
public interface IButtonSource
{
    /// Appends this frame's presses and releases in order (a tap between two frames gives both).
    void Poll(List<ButtonEvent> events);
    /// Appends the characters typed since the last frame, as the keyboard layout made them.
    void PollText(List<char> typed) { }
}

/// A source that plays what a test tells it.
public sealed class ScriptedButtons : IButtonSource
{
    readonly Queue<ButtonEvent> _queued = new();
    public void Press(InputCode c) => _queued.Enqueue(new ButtonEvent(c, true));
    public void Release(InputCode c) => _queued.Enqueue(new ButtonEvent(c, false));
    readonly Queue<char> _typed = new();
    /// Press and release within one frame.
    public void Tap(InputCode c) { Press(c); Release(c); }
    /// Characters as a keyboard layout would make them, delivered on the next frame.
    public void Type(string s) { foreach (var c in s) _typed.Enqueue(c); }
    public void Poll(List<ButtonEvent> events) { while (_queued.Count > 0) events.Add(_queued.Dequeue()); }
    public void PollText(List<char> typed) { while (_typed.Count > 0) typed.Add(_typed.Dequeue()); }
}

/// Which keys and pad buttons move the focus, press, go back, or act as the finger on the play area.
public sealed class NavigationKeys
{
    public InputCode[] up = { InputCode.Key(KeyNames.Up), InputCode.Pad(PadNames.DpadUp) };
    public InputCode[] down = { InputCode.Key(KeyNames.Down), InputCode.Pad(PadNames.DpadDown) };
    public InputCode[] left = { InputCode.Key(KeyNames.Left), InputCode.Pad(PadNames.DpadLeft) };
    public InputCode[] right = { InputCode.Key(KeyNames.Right), InputCode.Pad(PadNames.DpadRight) };
    /// Tab moves on in reading order; with Shift held, back.
    public InputCode[] next = { InputCode.Key(KeyNames.Tab) };
    public InputCode[] submit = { InputCode.Key(KeyNames.Enter), InputCode.Key(KeyNames.KeypadEnter), InputCode.Pad(PadNames.A) };
    public InputCode[] back = { InputCode.Key(KeyNames.Escape), InputCode.Pad(PadNames.B) };
    /// Held like a finger at the middle of the screen while the play area is there to take it;
    /// over a popup they press the focused button instead.
    public InputCode[] finger = { InputCode.Key(KeyNames.Space), InputCode.Pad(PadNames.A) };

    public static bool Has(InputCode[] set, InputCode c)
    {
        foreach (var x in set) if (x == c) return true;
        return false;
    }
}
