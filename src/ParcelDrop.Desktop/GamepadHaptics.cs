/*
 * Maps each haptic kind to two motor strengths and a duration, and passes them to the gamepad.
 */
using ParcelDrop.Audio;
using ParcelDrop.Engine;

namespace ParcelDrop.Desktop;

/// Haptics on the desktop: the gamepad's rumble, stronger and longer for harder hits.
sealed class GamepadHaptics(RaylibPointerSource pad) : IHaptics
{
    public void Play(HapticFeedbackType kind)
    {
        // ImpactLight gives 0.1 and 0.3 for 0.06 s, ImpactHeavy 0.8 and 0.9 for 0.18 s.
        var (left, right, seconds) = kind switch
        {
            HapticFeedbackType.SelectionChange => (0f, 0.15f, 0.03f),
            HapticFeedbackType.ImpactLight => (0.1f, 0.3f, 0.06f),
            HapticFeedbackType.ImpactMedium => (0.35f, 0.55f, 0.1f),
            HapticFeedbackType.ImpactHeavy => (0.8f, 0.9f, 0.18f),
            HapticFeedbackType.Success => (0.2f, 0.5f, 0.12f),
            HapticFeedbackType.Warning => (0.4f, 0.2f, 0.15f),
            HapticFeedbackType.Failure => (0.7f, 0.3f, 0.25f),
            _ => (0f, 0f, 0f),
        };
        // Unlisted kinds get zero seconds and never reach the pad.
        if (seconds > 0) pad.Rumble(left, right, seconds);
    }
}
