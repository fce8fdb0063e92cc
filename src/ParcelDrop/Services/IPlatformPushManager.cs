using System.Collections;

namespace ParcelDrop.Services;

/// The operating system's side of local notifications, one implementation per platform.
public interface IPlatformPushManager
{
    /// Once per process, when notifications are allowed: what the launch itself says (opened from a notification).
    void HandleFirstStart();
    /// Brings back what was scheduled before this process started.
    void UpdatePushDates();
    bool IsNotificationEnabled();
    /// Asks for permission; onRegister gets the answer. Runs as a routine on the manager.
    IEnumerator RequestAuthorization(Action<bool> onRegister);
    /// Schedules text to appear after time; each call replaces whatever was scheduled before.
    void RegisterNotification(TimeSpan time, int id, string text);
}

/// A platform that must look at the clock itself (the desktop has no system scheduler): the
/// manager calls Poll once a frame.
public interface IPolledPushManager
{
    void Poll();
}
