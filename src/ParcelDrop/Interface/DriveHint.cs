using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The title's big hint, saying how this player drives: with the mouse, the keyboard or the
/// pad (whichever was used last), their drive key or button, held or pressed once to toggle.
public sealed class DriveHint : Component
{
    public Text? text;
    /// {0} the drive key (the mouse hints) or the drive key or button.
    public string mouseHold = "Click and hold to drive (or hold {0})";
    public string mouseToggle = "Click to start, again to stop (or press {0})";
    public string hold = "Hold {0} to drive";
    public string toggle = "Press {0} to start, again to stop";

    /// The device the hint is for; none for the mouse or a finger.
    InputDevice? _shownFor;
    bool _shownHoldFree, _shown;
    InputBindings? _shownBindings;
    int _shownVersion;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        mouseHold = mouseHold.Translate();
        mouseToggle = mouseToggle.Translate();
        hold = hold.Translate();
        toggle = toggle.Translate();
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (text == null) return;
        var events = EventSystem.current;
        InputDevice? device = events.usingKeys ? events.lastDevice : null;
        bool holdFree = Vehicles.PointerInput.holdFree;
        var b = InputBindings.current;
        if (_shown && _shownFor == device && _shownHoldFree == holdFree && ReferenceEquals(_shownBindings, b) && _shownVersion == InputBindings.version) return;
        _shown = true;
        _shownFor = device;
        _shownHoldFree = holdFree;
        _shownBindings = b;
        _shownVersion = InputBindings.version;
        text.text = Compose(device, holdFree, b);
    }

    /// The hint for a device (none: the mouse) in a driving mode under the given bindings.
    public string Compose(InputDevice? device, bool holdFree, InputBindings b)
    {
        var inv = CultureInfo.InvariantCulture;
        if (device == InputDevice.Pad) return string.Format(inv, holdFree ? toggle : hold, ControlNames.Short(b.Pad(ControlAction.Drive)));
        var key = ControlNames.Name(b.Key(ControlAction.Drive));
        if (device == InputDevice.Key) return string.Format(inv, holdFree ? toggle : hold, key);
        return string.Format(inv, holdFree ? mouseToggle : mouseHold, key);
    }
}
