using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// Local notifications: the remote notification list and the lootbox reminder. One per process,
/// kept across scene loads; the loading scene creates it. Registrations that arrive before it
/// exists wait in a queue and are scheduled when it starts, their delays counted from then.
public sealed class PushManager : Component
{
    /// A registration waiting for the manager.
    public sealed class PushConfig
    {
        public int id;
        public string text = "";
        /// Delay from the moment the registration reaches the platform.
        public TimeSpan time;
    }

    public static PushManager? Instance;
    /// The first-start check ran in this process.
    public static bool isFirstLaunchDone;
    public static bool isInitialized;
    public static readonly List<PushConfig> pendingNotification = new();
    /// Makes the platform side when the manager is created; tests put a fake here.
    public static Func<IPlatformPushManager> createPlatform = () => new DesktopPushManager(Prefs.Store.Directory, DesktopPushManager.notifier);

    IPlatformPushManager? _platformPush;
    // A manager left behind by an earlier runtime (each test makes its own) does not count.
    static Runtime? s_runtime;

    public IPlatformPushManager? platform => _platformPush;

    static PushManager? Live => Instance != null && Runtime.HasCurrent && s_runtime == Runtime.Current ? Instance : null;

    protected override void Awake()
    {
        if (Live != null && Live != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        s_runtime = Runtime.Current;
        DontDestroyOnLoad(gameObject);
        _platformPush = createPlatform();
        _platformPush.UpdatePushDates();
        if (!isFirstLaunchDone && _platformPush.IsNotificationEnabled())
        {
            _platformPush.HandleFirstStart();
            isFirstLaunchDone = true;
        }
        isInitialized = true;
        var queued = pendingNotification.ToArray();
        pendingNotification.Clear();
        foreach (var p in queued) _platformPush.RegisterNotification(p.time, p.id, p.text);
    }

    protected override void Update()
    {
        if (_platformPush is IPolledPushManager polled) polled.Poll();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        isInitialized = false;
    }

    /// For the remote notification list, which may arrive before the manager exists.
    public static void RegisterNotificationAtStartUp(TimeSpan time, int id, string text)
    {
        if (isInitialized && Live != null) RegisterNotification(time, id, text);
        else Queue(time, id, text);
    }

    public static void RegisterNotification(TimeSpan time, int id, string text)
    {
        var live = Live;
        if (live?._platformPush == null)
        {
            // Not lost: the manager schedules it when it starts.
            Queue(time, id, text);
            return;
        }
        live._platformPush.RegisterNotification(time, id, text);
    }

    public static bool IsNotificationEnabled() => Live?._platformPush?.IsNotificationEnabled() ?? false;

    /// Asks the platform for permission; onRegister gets the answer (false when there is no manager).
    public static void RegisterForNotification(Action<bool> onRegister)
    {
        var live = Live;
        if (live?._platformPush == null)
        {
            onRegister(false);
            return;
        }
        live.StartRoutine(live._platformPush.RequestAuthorization(onRegister));
    }

    static void Queue(TimeSpan time, int id, string text)
    {
        pendingNotification.Add(new PushConfig { id = id, text = text ?? "", time = time });
        Log.Info("[PushManager] notification " + id.ToString(CultureInfo.InvariantCulture) + " waits for the manager");
    }

    /// Everything here lives for the process; tests start each case from scratch.
    public static void ResetStatics()
    {
        Instance = null;
        s_runtime = null;
        isFirstLaunchDone = false;
        isInitialized = false;
        pendingNotification.Clear();
        DesktopPushManager.ResetStatics();
    }
}
