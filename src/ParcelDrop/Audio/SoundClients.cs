using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Audio;

/// The interface's sounds: clicks, popups and the prize game.
public sealed class UISounds : Component
{
    public string buttonSfx = "click", prizeGameTickSfx = "tick", fanfareSfx = "success", popupShowSfx = "popup", popupHideSfx = "whoosh";
    public static UISounds? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void PlayButtonEffect(string? overrideDefaultSfx = null) => Play(overrideDefaultSfx, buttonSfx);
    public void PlayPopupShowEffect(string? overrideDefaultSfx = null) => Play(overrideDefaultSfx, popupShowSfx);
    public void PlayPopupHideEffect(string? overrideDefaultSfx = null) => Play(overrideDefaultSfx, popupHideSfx);

    static void Play(string? overrideKey, string defaultKey)
        => Game.current?.sound?.PlayEffect(string.IsNullOrEmpty(overrideKey) ? defaultKey : overrideKey);
}

/// Clicks of the button on this object make the interface's click sound.
public sealed class ButtonSFX : Component
{
    public string overrideDefaultSfx = "";

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Warning("ButtonSFX has no button! " + gameObject.name);
            return;
        }
        button.onClick.Add(() => UISounds.instance?.PlayButtonEffect(overrideDefaultSfx));
    }
}

/// A scene-owned sound source that follows the sound setting.
public sealed class GameSound : Component
{
    [NotSerialized] public AudioSource? source;

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        var sound = Game.current?.sound;
        Apply();
        sound?.onSettingUpdated.Add(Apply);
    }

    void Apply()
    {
        if (source != null) source.enabled = Game.current?.sound?.isSettingEnabled ?? true;
    }

    public void PlayEffect() => source?.Play();

    public void TweenPitch(float targetValue, float duration, float delay = 0f)
    {
        if (source == null) return;
        var s = source;
        Tween.To(() => s.pitch, p => s.pitch = p, targetValue, duration).SetDelay(delay).SetTarget(s);
    }

    protected override void OnDestroy() => Game.current?.sound?.onSettingUpdated.Remove(Apply);
}

/// Plays its source and, or, an effect as soon as it exists; the source pauses while sound is off.
public sealed class PlayAudioOnStart : Component
{
    public AudioSource? source;
    public string sfx = "";

    protected override void Awake()
    {
        var sound = Game.current?.sound;
        if (source != null)
        {
            source.Play();
            Apply();
            sound?.onSettingUpdated.Add(Apply);
        }
        if (!string.IsNullOrEmpty(sfx)) sound?.PlayEffect(sfx);
    }

    void Apply()
    {
        if (source == null) return;
        if (Game.current?.sound?.isSettingEnabled ?? true) source.UnPause();
        else source.Pause();
    }

    protected override void OnDestroy() => Game.current?.sound?.onSettingUpdated.Remove(Apply);
}

/// Haptic kinds, from the lightest tick to a failure buzz.
public enum HapticFeedbackType { SelectionChange = 0, ImpactLight = 1, ImpactMedium = 2, ImpactHeavy = 3, Success = 4, Warning = 5, Failure = 6, None = 7 }

/// What the host can shake: a gamepad's rumble on the desktop, or nothing.
public interface IHaptics
{
    void Play(HapticFeedbackType kind);
}

/// Haptic feedback when the vibration setting allows it.
public sealed class VibrationManager : Component
{
    public bool isSettingEnabled = true;
    /// Set by the host; without one, vibrating does nothing.
    public static IHaptics? haptics;

    protected override void Start() => UpdateBySetting();

    public void UpdateBySetting() => isSettingEnabled = Game.current?.Save.GetSettingVibration() ?? true;

    public void Vibrate(HapticFeedbackType feedbackType)
    {
        if (isSettingEnabled && feedbackType != HapticFeedbackType.None) haptics?.Play(feedbackType);
    }
}
