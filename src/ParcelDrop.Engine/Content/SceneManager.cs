namespace ParcelDrop.Engine;

/// The active scene, as the game asks about it.
public readonly record struct SceneInfo(string name, string path, int buildIndex);

/// Scene loading: a scene is a template whose top node's children become the scene's roots.
/// Loading replaces every root except those kept with DontDestroyOnLoad.
public sealed class SceneManager
{
    readonly Runtime _rt;
    SceneLoad? _pending;
    readonly Queue<SceneLoad> _ready = new();

    /// Scene paths by build index.
    public string[] buildScenes = Array.Empty<string>();
    public SceneInfo activeScene { get; private set; } = new("Untitled", "", -1);
    /// Raised after a loaded scene has been swapped in and its objects created.
    public readonly EventList<SceneInfo> sceneLoaded = new();
    /// Raised when any scene load fails (its Error says why), so a host can end the session.
    public readonly EventList<SceneLoad> loadFailed = new();

    internal SceneManager(Runtime rt) => _rt = rt;

    public SceneLoad LoadSceneAsync(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)buildScenes.Length)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        return LoadSceneAsync(buildScenes[buildIndex]);
    }

    /// Starts loading; the swap happens at the end of the frame after the template is ready.
    /// A newer load supersedes a pending one, which then never swaps in.
    public SceneLoad LoadSceneAsync(string path)
    {
        _pending?.Supersede();
        var key = Assets.Normalize(path);
        var load = new SceneLoad(key, Array.IndexOf(buildScenes, key));
        _pending = load;
        load.Inner = Templates.LoadAsync(key, t =>
        {
            if (load.Superseded) return;
            if (t.Error != null) { if (_pending == load) _pending = null; Failed(load, t.Error); return; }
            _ready.Enqueue(load);
        });
        return load;
    }

    /// Loads the active scene again (reusing its parsed template).
    public SceneLoad ReloadActiveScene()
    {
        if (string.IsNullOrEmpty(activeScene.path)) throw new InvalidOperationException("no scene has been loaded");
        return LoadSceneAsync(activeScene.path);
    }

    internal void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null || go._destroyed) return;
        var root = go.transform.root.gameObject;
        if (root != go) Log.Warning($"DontDestroyOnLoad on '{go.name}', which is not a root: keeping its root '{root.name}'");
        root._dontDestroyOnLoad = true;
    }

    void Failed(SceneLoad load, TemplateException e)
    {
        load.Fail(e);
        loadFailed.Invoke(load);
    }

    internal void SwapIfReady()
    {
        while (_ready.Count > 0)
        {
            var load = _ready.Dequeue();
            if (load.Superseded) continue;
            if (_pending == load) _pending = null;
            Swap(load);
        }
    }

    void Swap(SceneLoad load)
    {
        var template = load.Inner!.Result!;
        foreach (var root in _rt._roots.ToArray())
            if (!root.gameObject._dontDestroyOnLoad) _rt.DestroyImmediate(root.gameObject);
        activeScene = new SceneInfo(template.Name, load.Path, load.BuildIndex);
        try
        {
            template.InstantiateChildrenAsRoots();
        }
        catch (TemplateException e)
        {
            Failed(load, e);
            return;
        }
        load.Finish();
        Log.Tagged("Scenes", $"'{activeScene.name}' is active (frame {_rt.Clock.frameCount})");
        sceneLoaded.Invoke(activeScene);
    }
}

/// A scene load in flight; progress stops at 0.9 until the scene is swapped in, then reads 1.
public sealed class SceneLoad
{
    internal TemplateLoad? Inner;
    internal bool Superseded;
    public string Path { get; }
    public int BuildIndex { get; }
    public bool isDone { get; private set; }
    public TemplateException? Error { get; private set; }
    /// Runs on the main thread once the scene is active, or once it failed.
    public readonly EventList<SceneLoad> completed = new();

    internal SceneLoad(string path, int buildIndex) { Path = path; BuildIndex = buildIndex; }

    public float progress => isDone ? 1f : Inner == null ? 0f : Math.Min(Inner.progress, 1f) * 0.9f;

    internal void Supersede()
    {
        Superseded = true;
        Inner?.Release();
    }

    internal void Finish() { isDone = true; completed.Invoke(this); }

    internal void Fail(TemplateException e)
    {
        Error = e;
        isDone = true;
        Log.Error($"[Scenes] scene '{Path}' failed to load: {e.Message}");
        completed.Invoke(this);
    }
}
