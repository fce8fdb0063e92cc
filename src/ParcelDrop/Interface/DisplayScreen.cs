using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The Display popup, opened from the settings: fullscreen, anti-aliasing, the 3D scene's render
/// scale, vsync, the frame-rate cap, pausing on focus loss, muting when hidden and the ghost. A
/// tap on a value goes to the next choice; every choice is kept with the save.
public sealed class DisplayScreen : Component
{
    public PopupScreen? popupScreen;
    public Button? closeButton, msaaButton, scaleButton, capButton;
    public Text? msaaText, scaleText, capText;
    public ToggleButton? fullscreenToggle, vsyncToggle, pauseToggle, muteToggle, ghostToggle;

    string _off = "Off", _nextStart = "";

    protected override void Awake()
    {
        closeButton?.onClick.Add(() => popupScreen?.Close());
        msaaButton?.onClick.Add(() => Cycle(DisplaySettings.msaa, DisplaySettings.MsaaChoices));
        // raylib's window asks for 4 samples or none, so those are the choices offered.
        scaleButton?.onClick.Add(() => Cycle(DisplaySettings.renderScale, DisplaySettings.ScaleChoices));
        capButton?.onClick.Add(() => Cycle(DisplaySettings.frameRateCap, DisplaySettings.CapChoices));
        Bind(fullscreenToggle, DisplaySettings.fullscreen, save: false);
        Bind(vsyncToggle, DisplaySettings.vsync, save: true);
        Bind(pauseToggle, DisplaySettings.pauseOnFocusLoss, save: true);
        Bind(muteToggle, DisplaySettings.muteWhenHidden, save: true);
        ghostToggle?.onToggled.Add(on => Save.SaveManager.SaveBool(Replays.Ghost.SETTING_GHOST, on));
    }

    static void Bind(ToggleButton? toggle, Setting<bool> setting, bool save)
    {
        toggle?.onToggled.Add(on =>
        {
            setting.Value = on;
            if (save) DisplaySettings.Save(setting);
        });
    }

    void Cycle(Setting<int> setting, int[] choices)
    {
        setting.Value = DisplaySettings.Next(choices, setting.Value);
        DisplaySettings.Save(setting);
        Refresh();
    }

    public void Show()
    {
        _off = "Off".Translate();
        _nextStart = "{0} (next start)".Translate();
        // Shown first, so the switches are awake when they are set.
        popupScreen?.Show();
        fullscreenToggle?.SetActive(DisplaySettings.fullscreen);
        vsyncToggle?.SetActive(DisplaySettings.vsync);
        pauseToggle?.SetActive(DisplaySettings.pauseOnFocusLoss);
        muteToggle?.SetActive(DisplaySettings.muteWhenHidden);
        ghostToggle?.SetActive(Replays.Ghost.IsOn);
        Refresh();
    }

    void Refresh()
    {
        var inv = CultureInfo.InvariantCulture;
        if (msaaText != null)
        {
            int m = DisplaySettings.msaa;
            var v = m == 0 ? _off : m.ToString(inv) + "×";
            msaaText.text = m == DisplaySettings.msaaAtStart ? v : string.Format(inv, _nextStart, v);
        }
        if (scaleText != null) scaleText.text = DisplaySettings.renderScale.Value.ToString(inv) + " %";
        if (capText != null) capText.text = DisplaySettings.frameRateCap == 0 ? _off : DisplaySettings.frameRateCap.Value.ToString(inv);
    }
}
