using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The settings popup: the toggles, the controls, the privacy choice, the version line and the player id.
public sealed class SettingsScreen : Component
{
    public Button? closeButton;
    /// Hold-free driving (one press for gas, the next to let go) and the controls popup.
    public ToggleButton? holdFreeToggle;
    public Button? controlsButton;
    /// Opens the privacy notice again, to change the answer given at the first start.
    public Button? privacyButton;
    public PopupScreen? popupScreen;
    public Text? version, playerId;
    public string playerIdFormat = "";
    bool _idFormatTaken;

    /// The application version shown on the version line.
    public static string AppVersion => typeof(SettingsScreen).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// The signed-in cloud user's id; nothing signs a user in on the desktop, so it is empty.
    public static Func<string> playerIdSource = () => "";

    protected override void Start()
    {
        if (version != null) version.text = string.Format(CultureInfo.InvariantCulture, version.format, AppVersion);
        closeButton?.onClick.Add(() => popupScreen?.Close());
        if (holdFreeToggle != null)
        {
            holdFreeToggle.SetActive(InputBindings.LoadHoldFree());
            holdFreeToggle.onToggled.Add(on =>
            {
                InputBindings.SaveHoldFree(on);
                var area = FindObjectOfType<Vehicles.PointerInput>();
                if (area != null) area.SetHoldFree(on);
                else Vehicles.PointerInput.holdFree = on;
            });
        }
        controlsButton?.onClick.Add(() => ControlsScreen.instance?.Show());
        privacyButton?.onClick.Add(() => ConsentDialog.Find()?.ShowChoice());
    }

    public void Show()
    {
        if (playerId != null)
        {
            if (!_idFormatTaken) { _idFormatTaken = true; playerIdFormat = playerId.format.Translate(); }
            var id = playerIdSource();
            playerId.text = string.Format(CultureInfo.InvariantCulture, playerIdFormat, id);
            playerId.gameObject.SetActive(!string.IsNullOrEmpty(id));
        }
        popupScreen?.Show();
    }
}
