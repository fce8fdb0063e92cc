using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Save;

namespace ParcelDrop.Interface;

/// The developer pane, only with --dev: unlock every vehicle, reset the progress, the process-wide
/// switches (pedestrians, rewarded vehicles, the advertisement test buttons) and the stats line.
/// A small DEV button in the top-right corner opens and closes it.
public sealed class DevPane : Component
{
    /// Set by --dev; without it the pane and its button stay hidden.
    public static bool devMode;
    /// Whether the pane is open; kept across scene reloads. --dev starts with it open.
    public static bool isOpen = true;
    public static readonly Setting<bool> pedestriansEnabled = new("DevPane.pedestriansEnabled", false, "pedestrians in the levels");

    /// Vehicles won by watching a rewarded video; the game reads the switch in CustomizationManager.
    public static bool rewardedVehiclesEnabled
    {
        get => Progression.CustomizationManager.rewardedVehicles;
        set => Progression.CustomizationManager.rewardedVehicles.Value = value;
    }

    static DevPane? s_current;

    public GameObject? panel;
    /// Darkens the game behind the open pane, so its rows never read as part of the HUD; it takes no clicks.
    public GameObject? dimmer;
    public Button? toggleButton, unlockAllButton, resetProgressButton;
    public ToggleButton? pedestriansToggle, rewardedVehiclesToggle, adTestButtonsToggle, statsToggle;
    public Text? statusText;
    public string unlockedFormat = "{0} vehicles unlocked";
    readonly List<(ToggleButton toggle, Func<bool> read)> _toggles = new();

    protected override void Awake()
    {
        s_current = this;
        toggleButton?.onClick.Add(Toggle);
        unlockAllButton?.onClick.Add(UnlockAllVehicles);
        resetProgressButton?.onClick.Add(ResetProgress);
        Wire(pedestriansToggle, () => pedestriansEnabled, on => pedestriansEnabled.Value = on);
        Wire(rewardedVehiclesToggle, () => rewardedVehiclesEnabled, on => rewardedVehiclesEnabled = on);
        Wire(adTestButtonsToggle, () => GameHUD.enableAdTestButtons, SetAdTestButtons);
        Wire(statsToggle, () => StatsOverlay.shown, on => StatsOverlay.shown = on);
    }

    protected override void Start() => Apply();

    protected override void OnDestroy()
    {
        if (s_current == this) s_current = null;
    }

    void Wire(ToggleButton? toggle, Func<bool> read, Action<bool> write)
    {
        if (toggle == null) return;
        _toggles.Add((toggle, read));
        toggle.onToggled.Add(write);
    }

    /// Opens or closes the pane; does nothing without --dev. The host's F1 can call this.
    public static void Toggle()
    {
        if (!devMode) return;
        isOpen = !isOpen;
        s_current?.Apply();
    }

    void Apply()
    {
        toggleButton?.gameObject.SetActive(devMode);
        panel?.SetActive(devMode && isOpen);
        dimmer?.SetActive(devMode && isOpen);
        // After the panel is up, so each switch has its picture; the switches may have moved
        // elsewhere (the command line, another scene) since the pane was last open.
        if (panel == null || panel.activeInHierarchy)
            foreach (var (toggle, read) in _toggles) toggle.SetActive(read());
    }

    public void UnlockAllVehicles()
    {
        var customization = Game.current?.customization;
        if (customization == null) { Status("No garage in this scene"); return; }
        // One save for the lot.
        using (SaveManager.BeginBatch()) customization.UnlockAll();
        Status(string.Format(CultureInfo.InvariantCulture, unlockedFormat, customization.GetAllIds().Count));
    }

    /// Wipes the whole save and starts the scene again from it.
    public void ResetProgress()
    {
        SaveManager.ResetProgress();
        Log.Info("[Dev] progress reset");
        World.TreePoolManager.Instance.ClearPool();
        Game.current?.ReloadScene(false);
    }

    static void SetAdTestButtons(bool on)
    {
        GameHUD.enableAdTestButtons.Value = on;
        Game.current?.ui?.hud?.adTestButtons?.SetActive(on);
    }

    void Status(string text)
    {
        if (statusText != null) statusText.text = text;
    }
}
