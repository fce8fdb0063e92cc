using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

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
            if (!_idFormatTaken) { _idFormatTaken = true; playerIdFormat = playerId.format; }
            var id = playerIdSource();
            playerId.text = string.Format(CultureInfo.InvariantCulture, playerIdFormat, id);
            playerId.gameObject.SetActive(!string.IsNullOrEmpty(id));
        }
        popupScreen?.Show();
    }
}

/// The settings block: sound, vibration and graphics quality.
public sealed class SettingsUI : Component
{
    public ToggleButton? vibrationToggleButton, soundToggleButton, QualityTypeButton;

    protected override void Start()
    {
        var game = Game.current;
        if (soundToggleButton != null)
        {
            soundToggleButton.SetActive(game?.Save.GetSettingSound() ?? true);
            soundToggleButton.onToggled.Add(on =>
            {
                Game.current?.Save.SetSettingSound(on);
                Game.current?.sound?.UpdateBySetting();
            });
        }
        if (vibrationToggleButton != null)
        {
            // The desktop rumbles a gamepad, so the switch is offered here as on a phone.
            vibrationToggleButton.SetActive(game?.Save.GetSettingVibration() ?? true);
            vibrationToggleButton.onToggled.Add(on =>
            {
                Game.current?.Save.SetSettingVibration(on);
                Game.current?.vibro?.UpdateBySetting();
            });
        }
        if (QualityTypeButton != null)
        {
            var q = QualitySettings.instance;
            // A quality never chosen draws as high, so the switch shows it on.
            QualityTypeButton.SetActive(q != null && q.CurrentQuality != QualitySettings.QualityType.LQ);
            QualityTypeButton.onToggled.Add(on =>
            {
                var qs = QualitySettings.instance;
                if (qs == null) return;
                qs.CurrentQuality = on ? QualitySettings.QualityType.HQ : QualitySettings.QualityType.LQ;
                qs.UpdateQuality();
                qs.Save();
            });
        }
    }

    public void SetActive(bool value) => gameObject.SetActive(value);
}

/// The graphics quality, kept for the process: high draws to the full distance, low to 0.45 of
/// it with denser fog.
public sealed class QualitySettings : Component
{
    public enum QualityType { None = -1, HQ = 0, LQ = 1 }

    public const string QUALITY_KEY = "quality_settings_key";
    public static QualitySettings? instance;
    public float cameraClipMod = 1f;
    public readonly EventList onSettingUpdate = new();
    public QualityType CurrentQuality = QualityType.None;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Load();
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Load()
    {
        int q = Prefs.GetInt(QUALITY_KEY, -1);
        if (q == -1 && OperatingSystem.IsAndroid()) q = (int)QualityType.LQ;
        CurrentQuality = q is 0 or 1 ? (QualityType)q : QualityType.None;
        UpdateQuality();
    }

    /// Anything but HQ is the low setting.
    public void UpdateQuality()
    {
        cameraClipMod = CurrentQuality == QualityType.HQ || CurrentQuality == QualityType.None ? 1f : 0.45f;
        onSettingUpdate.Invoke();
    }

    public void Save() => Prefs.SetInt(QUALITY_KEY, (int)CurrentQuality);

    public void SetQuality(QualityType type)
    {
        CurrentQuality = type;
        UpdateQuality();
        Save();
    }
}

/// Reloads the game scene through the restart advertisement.
public sealed class RestartButton : Component
{
    protected override void Start() => GetComponent<Button>()?.onClick.Add(() => Game.current?.ReloadScene(true));
}

/// A loading-screen hint that moves on by one at every start.
public sealed class LoadingHint : Component
{
    public string[] Hints = Array.Empty<string>();
    public GameObject?[] HintsImages = Array.Empty<GameObject?>();

    protected override void Awake()
    {
        if (Hints.Length == 0) return;
        int n = Save.SaveManager.GetHintIndex();
        int i = ((n % Hints.Length) + Hints.Length) % Hints.Length;
        var text = GetComponent<Text>();
        if (text != null) text.text = Hints[i].Translate();
        if (i < HintsImages.Length) HintsImages[i]?.SetActive(true);
        Save.SaveManager.SetHintIndex(n + 1);
    }
}

/// Objects of one edition only; this is the global edition.
public sealed class VersionRelated : Component
{
    public bool activeInGlobal = true, activeInChinese;
    protected override void Awake() { if (!activeInGlobal) gameObject.SetActive(false); }
}

public sealed class VersionRelatedSwitcher : Component
{
    public GameObject[] activeInGlobal = Array.Empty<GameObject>(), activeInChinese = Array.Empty<GameObject>();

    protected override void Awake()
    {
        foreach (var o in activeInGlobal) o?.SetActive(true);
        foreach (var o in activeInChinese) o?.SetActive(false);
    }
}

/// Copies chosen axes of another object's transform whenever it is enabled.
public sealed class SyncTransformOnEnable : Component
{
    public Transform? target;
    public bool RotationX, RotationY, RotationZ, PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ;

    protected override void OnEnable()
    {
        if (target == null) return;
        if (RotationX || RotationY || RotationZ)
        {
            var t = target.eulerAngles;
            var o = transform.eulerAngles;
            transform.eulerAngles = new System.Numerics.Vector3(RotationX ? t.X : o.X, RotationY ? t.Y : o.Y, RotationZ ? t.Z : o.Z);
        }
        if (PositionX || PositionY || PositionZ)
        {
            var t = target.position;
            var o = transform.position;
            transform.position = new System.Numerics.Vector3(PositionX ? t.X : o.X, PositionY ? t.Y : o.Y, PositionZ ? t.Z : o.Z);
        }
        if (ScaleX || ScaleY || ScaleZ)
        {
            var t = target.localScale;
            var o = transform.localScale;
            transform.localScale = new System.Numerics.Vector3(ScaleX ? t.X : o.X, ScaleY ? t.Y : o.Y, ScaleZ ? t.Z : o.Z);
        }
    }
}
