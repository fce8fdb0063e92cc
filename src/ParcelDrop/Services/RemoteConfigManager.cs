using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// The process-wide registry of remote keys with typed defaults. Until the back-end has applied
/// the remote values every key reads its default; OnLoad is the only sign that they arrived.
public sealed class RemoteConfigManager
{
    static RemoteConfigManager? _instance;

    readonly Dictionary<string, ConfigValue> _dict = new(StringComparer.Ordinal);
    // Registry order decides the order of updates and of the defaults handed to the service.
    readonly List<string> _order = new();
    public Action? OnLoad;
    IConfigPlatform _configPlatform;

    RemoteConfigManager()
    {
        _configPlatform = new FirebaseConfigPlatform(this);
    }

    /// Creates the single instance; called once at program load, before anybody registers a key.
    public static void InitializeRemoteConfigManager() => _instance ??= new RemoteConfigManager();

    public static RemoteConfigManager Instance
    {
        get
        {
            InitializeRemoteConfigManager();
            return _instance!;
        }
    }

    /// The back-end Init talks to; the remote-configuration one unless a host or test chooses.
    public static IConfigPlatform Platform
    {
        get => Instance._configPlatform;
        set => Instance._configPlatform = value;
    }

    public static void RegisterValue(string key, object obj)
    {
        var entry = new ConfigValue(obj);
        Instance._dict.Add(key, entry);
        Instance._order.Add(key);
    }

    public static object GetValue(string key) => Instance._dict[key].GetRawObject();

    public static void Init(Action onLoad)
    {
        Instance.OnLoad = onLoad;
        Instance._configPlatform.Init();
    }

    /// Registered keys in registry order.
    public IReadOnlyList<string> Keys => _order;
    public ConfigValue Entry(string key) => _dict[key];
    public int Count => _order.Count;

    /// The values apply once per process; a test or a new in-process session starts afresh.
    public static void ResetForNewSession() => _instance = new RemoteConfigManager();

    internal void CallOnLoad()
    {
        // A registry replaced by a new session no longer speaks for the game.
        if (_instance != this) return;
        try { OnLoad?.Invoke(); }
        catch (Exception e) { Log.Error("[Firebase Helper] OnLoad failed: " + e); }
    }
}
