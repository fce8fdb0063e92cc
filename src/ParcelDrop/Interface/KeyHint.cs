using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A small line in a corner naming the keys (or the pad's buttons) that move, press and go back;
/// shown while a key or the pad moves the focus, hidden while driving and once the mouse or a
/// finger is used again.
public sealed class KeyHint : Component
{
    public Text? text;
    /// {0} the moving keys, {1} press, {2} back, {3} drive.
    public string format = "{0} move   {1} press   {2} back   {3} drive";
    InputDevice _shownFor = (InputDevice)255;
    InputBindings? _shownBindings;
    int _shownVersion = -1;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        format = format.Translate();
    }

    protected override void Update()
    {
        if (text == null) return;
        var events = EventSystem.current;
        // While driving (no ring) the line would only clutter the run.
        bool show = events.focusVisible;
        if (text.enabled != show) text.enabled = show;
        if (!show) return;
        var b = InputBindings.current;
        if (_shownFor == events.lastDevice && ReferenceEquals(_shownBindings, b) && _shownVersion == InputBindings.version) return;
        _shownFor = events.lastDevice;
        _shownBindings = b;
        _shownVersion = InputBindings.version;
        text.text = Compose(events.lastDevice, b);
    }

    /// The hint for a device under the given bindings.
    public string Compose(InputDevice device, InputBindings b)
    {
        var inv = CultureInfo.InvariantCulture;
        if (device == InputDevice.Pad)
            return string.Format(inv, format, ControlNames.Pad("↑↓←→"), ControlNames.Name(InputCode.Pad(PadNames.A)), ControlNames.Name(b.Pad(ControlAction.Back)), ControlNames.Name(b.Pad(ControlAction.Drive)));
        return string.Format(inv, format, "↑↓←→ Tab", KeyNames.Name(KeyNames.Enter), ControlNames.Name(b.Key(ControlAction.Back)), ControlNames.Name(b.Key(ControlAction.Drive)));
    }
}
