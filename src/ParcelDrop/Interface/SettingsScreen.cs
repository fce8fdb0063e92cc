using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The settings popup: the toggles, the version line and the player id.
public sealed class SettingsScreen : Component
{
    public Button? closeButton;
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
