namespace ParcelDrop.Audio;

/// What the host can shake: a gamepad's rumble on the desktop, or nothing.
public interface IHaptics
{
    void Play(HapticFeedbackType kind);
}
