using System.Collections.Concurrent;

namespace ParcelDrop.Engine;

/// Loads templates from the content folder. Parsed templates are cached by path; parsing and
/// validation of an asynchronous load run off the main thread.
public static class Templates
{
    static readonly ConcurrentDictionary<string, Template> s_cache = new();
    static readonly ConcurrentDictionary<string, DataAsset> s_data = new();

    /// Loads (or takes from the cache) a template; throws TemplateException when it is unusable.
    public static Template Load(string path) => LoadInternal(Assets.Normalize(path), new HashSet<string>(), null);

    /// Parses JSON text that did not come from a file (tests, tools). Not cached.
    public static Template Parse(string json, string sourceName = "<text>")
        => new TemplateParser(sourceName, new HashSet<string> { sourceName }, null).Parse(json);

    public static void ClearCache() { s_cache.Clear(); s_data.Clear(); }

    /// Loads (or takes from the cache) a data asset file; throws TemplateException when it is unusable.
    public static T LoadData<T>(string path) where T : DataAsset
        => (T)LoadDataInternal(Assets.Normalize(path), typeof(T), new HashSet<string>());

    internal static DataAsset LoadDataInternal(string key, Type type, HashSet<string> loading)
    {
        if (s_data.TryGetValue(key, out var cached))
        {
            if (!type.IsInstanceOfType(cached)) throw new TemplateException(key, "", "", $"is a {cached.GetType().Name}, not a {type.Name}");
            return cached;
        }
        var json = ReadText(key, "file");
        loading.Add(key);
        try
        {
            var asset = new TemplateParser(key, loading, null).ParseData(json, type);
            asset.assetPath = key;
            return s_data.GetOrAdd(key, asset);
        }
        finally { loading.Remove(key); }
    }

    static string ReadText(string key, string what)
    {
        string full;
        try { full = Assets.Resolve(key); }
        catch (ArgumentException e) { throw new TemplateException(key, "", "", e.Message); }
        try { return File.ReadAllText(full); }
        catch (FileNotFoundException) { throw new TemplateException(key, "", "", what + " not found"); }
        catch (DirectoryNotFoundException) { throw new TemplateException(key, "", "", what + " not found"); }
        catch (IOException e) { throw new TemplateException(key, "", "", $"cannot read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new TemplateException(key, "", "", $"cannot read: {e.Message}"); }
    }

    public static bool IsCached(string path) => s_cache.ContainsKey(Assets.Normalize(path));

    internal static Template LoadInternal(string key, HashSet<string> loading, Action<float>? progress)
    {
        if (s_cache.TryGetValue(key, out var cached)) { progress?.Invoke(1f); return cached; }
        var json = ReadText(key, "template file");
        progress?.Invoke(0.2f);
        loading.Add(key);
        try
        {
            var t = new TemplateParser(key, loading, progress).Parse(json);
            return s_cache.GetOrAdd(key, t);
        }
        finally { loading.Remove(key); }
    }

    /// Starts loading in the background; completed runs on the main thread at the end of a frame,
    /// unless the load was released first.
    public static TemplateLoad LoadAsync(string path, Action<TemplateLoad>? completed = null)
    {
        var load = new TemplateLoad(Assets.Normalize(path), Runtime.Current, completed);
        load.Begin();
        return load;
    }
}

/// A template load in flight. Progress goes from 0 to 1; Result or Error is set on delivery.
public sealed class TemplateLoad
{
    readonly Runtime _runtime;
    Action<TemplateLoad>? _completed;
    volatile float _progress;
    volatile bool _released;

    public string Path { get; }
    public float progress => _progress;
    public bool isDone { get; private set; }
    public Template? Result { get; private set; }
    public TemplateException? Error { get; private set; }
    public bool IsReleased => _released;

    internal TemplateLoad(string path, Runtime runtime, Action<TemplateLoad>? completed)
    {
        Path = path; _runtime = runtime; _completed = completed;
    }

    internal void Begin()
    {
        if (Templates.IsCached(Path))
        {
            // Already parsed: still deliver at the end of the frame, like any load.
            var t = Templates.Load(Path);
            _progress = 1f;
            _runtime.Post(() => Deliver(t, null));
            return;
        }
        _runtime.RunInBackground(() =>
        {
            Template? t = null;
            TemplateException? err = null;
            try { t = Templates.LoadInternal(Path, new HashSet<string>(), p => { if (p > _progress) _progress = p; }); }
            catch (TemplateException e) { err = e; }
            catch (Exception e) { err = new TemplateException(Path, "", "", e.Message, e); }
            _runtime.Post(() => Deliver(t, err));
        });
    }

    /// The caller no longer wants this load: it will never deliver.
    public void Release()
    {
        _released = true;
        _completed = null;
    }

    void Deliver(Template? t, TemplateException? err)
    {
        if (_released) return;
        Result = t;
        Error = err;
        _progress = 1f;
        isDone = true;
        if (err != null) Log.Error($"[Templates] {err.Message}");
        var cb = _completed;
        _completed = null;
        if (cb != null)
            try { cb(this); } catch (Exception e) { Runtime.Report(e, $"load of {Path}"); }
    }
}
