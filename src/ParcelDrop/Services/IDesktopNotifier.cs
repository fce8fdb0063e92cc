namespace ParcelDrop.Services;

/// The desktop's own notification service (on Linux the session bus), set by the desktop host.
/// Without one, due notifications show as an in-game toast.
public interface IDesktopNotifier
{
    /// True when the service answered, false when there is none, null while still finding out.
    bool? IsAvailable { get; }
    /// Sends one notification; the task says whether the service took it. Never throws.
    Task<bool> Show(int id, string title, string text);
    /// A notification the player clicked since the last call, by the id it was shown with.
    bool TryTakeOpened(out int id);
}
