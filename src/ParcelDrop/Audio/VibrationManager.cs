using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Audio;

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
