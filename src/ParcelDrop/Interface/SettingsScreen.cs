using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The settings popup: the toggles, the language, the controls, the privacy choice, the version line
/// and the player id.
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
    /// Steps through the languages; its label names the one in use.
    public Button? languageButton;
    public Text? languageText;
    public string playerIdFormat = "";
    bool _idFormatTaken;

    /// The application version shown on the version line.
    public static string AppVersion => typeof(SettingsScreen).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// The signed-in cloud user's id; nothing signs a user in on the desktop, so it is empty.
    public static Func<string> playerIdSource = () => "";

    /// Set while the scene reloads for a new language, so the settings open again where the player was.
    public static bool reopenAfterLoad;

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
        languageButton?.onClick.Add(NextLanguage);
        ShowLanguage();
    }

    void ShowLanguage()
    {
        if (languageText == null) return;
        int i = Math.Max(0, Array.IndexOf(I18n.Choices, I18n.ChosenLanguage()));
        // The system choice reads in the current language; the others by their own names.
        languageText.text = i == 0 ? I18n.ChoiceNames[0].Translate() : I18n.ChoiceNames[i];
    }

    /// The next language, applied at once: its table loads and the scene is built again around
    /// it, with the settings open again, since the scene's texts were translated as it was made.
    public void NextLanguage()
    {
        var choices = I18n.Choices;
        int i = Array.IndexOf(choices, I18n.ChosenLanguage());
        I18n.Choose(choices[(i + 1) % choices.Length]);
        var game = Flow.Game.current;
        if (game?.vehicle != null && game.vehicle.state != Vehicles.Vehicle.State.Preparing)
        {
            // Mid-run the run goes on; its screens follow from the next scene.
            ShowLanguage();
            return;
        }
        if (game == null) { ShowLanguage(); return; }
        reopenAfterLoad = true;
        game.ReloadScene(false);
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
