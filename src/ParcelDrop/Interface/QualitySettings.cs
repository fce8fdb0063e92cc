using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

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

    /// High quality, or none ever chosen (which draws as high on the desktop), sees the whole view; LQ shortens it.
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
