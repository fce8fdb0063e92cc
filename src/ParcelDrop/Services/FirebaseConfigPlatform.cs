using ParcelDrop.Engine;

namespace ParcelDrop.Services;

public enum DependencyStatus { Available, Unavailable }

/// The remote-configuration service the registry is fed from. Readings throw FormatException or
/// OverflowException when the remote value cannot be had in the asked type.
public interface IRemoteConfigService
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults);
    Task FetchAsync(TimeSpan cacheExpiration);
    Task<bool> ActivateAsync();
    long GetLong(string key);
    double GetDouble(string key);
    bool GetBool(string key);
    string GetString(string key);
}

/// The back-end over the remote-configuration service: dependencies, defaults, fetch, activate,
/// then one typed reading per registered key.
public sealed class FirebaseConfigPlatform : IConfigPlatform
{
    /// The service; the host sets the desktop one before the first Init. Without one, no source is configured.
    public static IRemoteConfigService? service;

    readonly RemoteConfigManager _manager;
    readonly IRemoteConfigService? _service;

    public FirebaseConfigPlatform(RemoteConfigManager manager, IRemoteConfigService? remoteService = null)
    {
        _manager = manager;
        _service = remoteService;
    }

    IRemoteConfigService Service => _service ?? service ?? RemoteDocumentService.NoSource;

    public void Init()
    {
        var svc = Service;
        // Answers go to the frame thread of the runtime that asked, never to a later one.
        var main = MainThread.Capture();
        Safe(svc.CheckAndFixDependenciesAsync).ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.Unavailable;
            if (status != DependencyStatus.Available)
            {
                Log.Info("[Firebase Helper] DependencyStatus.Unavailable");
                Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
                return;
            }
            var defaults = new List<KeyValuePair<string, object>>(_manager.Count);
            foreach (var key in _manager.Keys) defaults.Add(new(key, _manager.Entry(key).GetRawObject()));
            _ = Safe(() => svc.SetDefaultsAsync(defaults));
            // A failed fetch is no error: activation and the update read whatever the service holds.
            Safe(() => svc.FetchAsync(TimeSpan.Zero)).ContinueWith(_ => main(() =>
                Safe(svc.ActivateAsync).ContinueWith(_ => main(() => UpdateDict(svc)), TaskScheduler.Default)),
                TaskScheduler.Default);
        }, TaskScheduler.Default);
    }

    /// Copies every remote value into the registry by its type. A value that cannot be had in its
    /// key's type leaves that key as it was and is named in the log; the others still apply.
    public void UpdateDict(IRemoteConfigService svc)
    {
        var keys = _manager.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            var entry = _manager.Entry(key);
            try
            {
                object value = entry.GetRawType() switch
                {
                    ConfigValueType.Int64 or ConfigValueType.Int32 => checked((int)svc.GetLong(key)),
                    ConfigValueType.Float => ToFloat(svc.GetDouble(key)),
                    ConfigValueType.Bool => svc.GetBool(key),
                    _ => svc.GetString(key),
                };
                entry.UpdateObject(value);
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or KeyNotFoundException)
            {
                Log.Warning($"[Firebase Helper] remote value of {key} is not a {TypeWord(entry.GetRawType())} ({e.Message}); it keeps {entry.GetRawObject()}");
            }
        }
        _manager.CallOnLoad();
    }

    static float ToFloat(double d)
    {
        float f = (float)d;
        if (!float.IsFinite(f)) throw new OverflowException($"{d} does not fit a 32-bit float");
        return f;
    }

    internal static string TypeWord(ConfigValueType t) => t switch
    {
        ConfigValueType.Int64 or ConfigValueType.Int32 => "32-bit whole number",
        ConfigValueType.Float => "number",
        ConfigValueType.Bool => "true or false",
        _ => "text",
    };

    /// A service call that throws at once counts as a failed task, so the chain still goes on.
    static Task Safe(Func<Task> call)
    {
        try { return call(); } catch (Exception e) { return Task.FromException(e); }
    }

    static Task<T> Safe<T>(Func<Task<T>> call)
    {
        try { return call(); } catch (Exception e) { return Task.FromException<T>(e); }
    }
}

/// Callbacks of background work reach game state only on the frame thread.
public static class MainThread
{
    /// Posts to the current runtime's frame thread; without a runtime the action runs in place.
    public static Action<Action> Capture()
    {
        var rt = Runtime.HasCurrent ? Runtime.Current : null;
        return rt == null ? a => a() : rt.Post;
    }
}
