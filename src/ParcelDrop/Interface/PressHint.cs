using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A line saying how to go on (skip a count, leave a pause) in the words of the device used last:
/// a click, or the drive key or pad button the player's hand is already on. Any key or button
/// does it; the line names the one they know.
public sealed class PressHint : Component
{
    public Text? text;
    public string mouse = "Click to skip";
    /// {0} the drive key; a text without it names no key.
    public string keys = "Press {0} to skip";
    /// {0} the pad's drive button.
    public string pad = "Press {0} to skip";

    InputDevice? _shownFor;
    bool _shown;
    InputBindings? _shownBindings;
    int _shownVersion;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (text == null) return;
        var events = EventSystem.current;
        InputDevice? device = events.usingKeys ? events.lastDevice : null;
        var b = InputBindings.current;
        if (_shown && _shownFor == device && ReferenceEquals(_shownBindings, b) && _shownVersion == InputBindings.version) return;
        _shown = true;
        _shownFor = device;
        _shownBindings = b;
        _shownVersion = InputBindings.version;
        text.text = Compose(device, b);
    }

    /// The line for a device (none: the mouse) under the given bindings; looked up only when the
    /// device or the bindings change.
    public string Compose(InputDevice? device, InputBindings b)
    {
        var inv = CultureInfo.InvariantCulture;
        if (device == InputDevice.Pad) return string.Format(inv, pad.Translate(), ControlNames.Short(b.Pad(ControlAction.Drive)));
        if (device == InputDevice.Key) return string.Format(inv, keys.Translate(), ControlNames.Name(b.Key(ControlAction.Drive)));
        return mouse.Translate();
    }
}
