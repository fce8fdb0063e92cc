using System.Collections;
using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Services;

/// Local notifications on the desktop, which has no scheduler of its own: at most one is
/// scheduled (a new one replaces the old, as on a phone), kept in a small file in the data folder
/// so it survives a restart, and shown while the game runs once it is due: through the desktop's
/// notification service when there is one, otherwise as the in-game toast. One that came due
/// while the game was closed shows at the next start. Permission is a one-time in-game question.
public sealed partial class DesktopPushManager : IPlatformPushManager, IPolledPushManager
{
    /// -1 not asked yet, 0 refused, 1 allowed.
    public const string AllowedKey = "push_notifications_allowed";
    public const string Title = "ParcelDrop!";
    /// Past this a delay is a mistake, not a plan; it is held here rather than overflowing the calendar.
    public static readonly TimeSpan MaxDelay = TimeSpan.FromDays(3650);

    /// The desktop's notification service, set by the desktop host; null shows toasts only.
    public static IDesktopNotifier? notifier;
    static bool s_openReported;

    public readonly record struct Scheduled(int id, string text, DateTime dueUtc);

    readonly string _path;
    readonly IDesktopNotifier? _notifier;
    Scheduled? _scheduled;
    // Due and waiting for somewhere to appear (the game screen, or the service's answer).
    Scheduled? _due;
    Task<bool>? _sending;
    bool _serviceFailed;

    public DesktopPushManager(string dataDir, IDesktopNotifier? notifier)
    {
        _path = Path.Combine(dataDir, FileName);
        _notifier = notifier;
    }

    public Scheduled? scheduled => _scheduled;
    public string filePath => _path;

    public void HandleFirstStart() { }

    public void UpdatePushDates() => _scheduled = Read(_path);

    public bool IsNotificationEnabled() => Prefs.GetInt(AllowedKey, -1) == 1;

    /// The stored answer, or the question once; leaving without an answer (the screen went away)
    /// counts as no for now and asks again next time.
    public IEnumerator RequestAuthorization(Action<bool> onRegister)
    {
        int stored = Prefs.GetInt(AllowedKey, -1);
        if (stored >= 0)
        {
            onRegister(stored == 1);
            yield break;
        }
        var question = NotificationQuestion.Find();
        if (question == null)
        {
            Log.Info("[PushManager] no screen to ask on; notifications stay off for now");
            onRegister(false);
            yield break;
        }
        bool? answer = null;
        question.Ask(a => answer = a);
        while (answer == null)
        {
            if (!question)
            {
                onRegister(false);
                yield break;
            }
            yield return null;
        }
        // Another request may have stored the same answer while this one waited.
        Prefs.SetInt(AllowedKey, answer.Value ? 1 : 0);
        Prefs.Flush();
        Log.Info("[PushManager] notifications " + (answer.Value ? "allowed" : "refused"));
        onRegister(answer.Value);
    }

    public void RegisterNotification(TimeSpan time, int id, string text)
    {
        var now = WallClock.UtcNow;
        // A date already past shows at once instead of being lost.
        if (time < TimeSpan.Zero) time = TimeSpan.Zero;
        if (time > MaxDelay) time = MaxDelay;
        text = Clean(text);
        _scheduled = new Scheduled(id, text, now + time);
        // Whatever was due and not yet shown is replaced too; a send under way is left to finish.
        _due = null;
        _sending = null;
        _serviceFailed = false;
        Write(_path, _scheduled.Value);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[PushManager] notification {0} in {1:0} s: {2}", id, time.TotalSeconds, text));
    }

    public void Poll()
    {
        while (_notifier != null && _notifier.TryTakeOpened(out int opened)) Opened(opened);
        if (_due == null && _scheduled is { } s && s.dueUtc <= WallClock.UtcNow)
        {
            _due = s;
            _scheduled = null;
        }
        if (_due is { } due) Deliver(due);
    }

    void Deliver(Scheduled n)
    {
        if (!IsNotificationEnabled())
        {
            Log.Info("[PushManager] notification " + n.id.ToString(CultureInfo.InvariantCulture) + " came due while notifications are off; not shown");
            Delivered();
            return;
        }
        if (_sending != null)
        {
            if (!_sending.IsCompleted) return;
            bool taken = _sending.IsCompletedSuccessfully && _sending.Result;
            _sending = null;
            if (taken) { Delivered(); return; }
            _serviceFailed = true;
        }
        if (_notifier != null && !_serviceFailed)
        {
            var available = _notifier.IsAvailable;
            if (available == null) return;
            if (available == true)
            {
                _sending = _notifier.Show(n.id, Title.Translate(), n.text);
                return;
            }
        }
        var toast = NotificationToast.Find();
        if (toast == null) return;
        toast.Show(n.id, Title.Translate(), n.text, Opened);
        Delivered();
    }

    void Delivered()
    {
        _due = null;
        _serviceFailed = false;
        if (_scheduled == null) Delete(_path);
    }

    /// The player followed a notification into the game; reported once per process.
    public static void Opened(int id)
    {
        if (s_openReported) return;
        s_openReported = true;
        Analytics.Design("Opened_push:id_" + id.ToString(CultureInfo.InvariantCulture));
        Analytics.SetCustomDimension02("return_from_push");
    }

    public static void ResetStatics()
    {
        notifier = null;
        s_openReported = false;
    }
}
