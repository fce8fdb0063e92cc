using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// Where local notifications go: the operating system's notification centre on a phone. The
/// desktop has none, so the stand-in keeps what was scheduled and logs it.
public interface INotificationService
{
    bool IsEnabled { get; }
    /// Asks the player; answers with whether notifications are now allowed.
    void RequestPermission(Action<bool> answer);
    void Schedule(TimeSpan after, int id, string text);
}

/// Local notifications: one facade over whatever service the host sets.
public static class PushManager
{
    public static INotificationService service = new LocalNotifications();

    public static bool IsNotificationEnabled() => service.IsEnabled;

    public static void RequestPermission(Action<bool> answer) => service.RequestPermission(answer);

    public static void RegisterNotification(TimeSpan after, int id, string text) => service.Schedule(after, id, text);

    /// For the remote notification list, which arrives before the manager may be ready.
    public static void RegisterNotificationAtStartUp(TimeSpan after, int id, string text) => RegisterNotification(after, id, text);

    public static void RegisterForNotification(Action<bool> onRegister) => RequestPermission(onRegister);
}

/// The desktop stand-in: permission comes from a setting, nothing is shown, every schedule is
/// recorded (a new one with the same id replaces the old, as on a phone) and logged.
public sealed class LocalNotifications : INotificationService
{
    public static readonly Setting<bool> allowed = new("PushManager.allowed", true, "answer yes when the game asks to send notifications");
    public readonly List<(TimeSpan after, int id, string text)> scheduled = new();
    bool _asked;

    public bool IsEnabled => _asked && allowed;

    public void RequestPermission(Action<bool> answer)
    {
        _asked = true;
        answer(IsEnabled);
    }

    public void Schedule(TimeSpan after, int id, string text)
    {
        scheduled.RemoveAll(s => s.id == id);
        scheduled.Add((after, id, text));
        Log.Info($"[Push] notification {id} in {after.TotalSeconds:0} s: {text}");
    }
}
