using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// What both level managers share: the level lists, the kept level and its record, the start
/// group, and staying one per process across scene loads. They differ in how a level is read.
public abstract class LevelManagerBase : Component, ILevelManager
{
    public TemplateRef[] levels1 = Array.Empty<TemplateRef>();
    public TemplateRef[] specialLevels = Array.Empty<TemplateRef>();

    protected Template? _levelCached;
    protected GameLevel? _currentLevel;
    protected int _currentLevelIndex = -1;
    protected bool _isSpecialLevel;
    StartGroup? _currentStartGroup;

    public GameLevel? currentLevel => _currentLevel;
    public StartGroup? currentStartGroup => _currentStartGroup;
    /// Number of loads started, for tests and stats.
    public int loadsStarted { get; protected set; }
    /// Why the last spawn brought no level; the loader panel shows it instead of waiting in silence.
    public string? loadError { get; private set; }

    /// Logs a spawn that brings no level and keeps the reason for the screen.
    protected void Fail(string message)
    {
        loadError = message;
        Log.Error("[LevelManager] " + message);
    }

    /// A new spawn starts with no failure.
    protected void BeginSpawn() => loadError = null;

    /// Takes the process-wide slot, or destroys this second copy; false for a copy.
    protected bool Claim<T>(ref T? slot) where T : LevelManagerBase
    {
        if (slot != null && slot != this)
        {
            Destroy(gameObject);
            return false;
        }
        slot = (T)this;
        DontDestroyOnLoad(gameObject);
        return true;
    }

    /// Gives the process-wide slot back when this manager goes.
    protected void Release<T>(ref T? slot) where T : LevelManagerBase
    {
        if (slot == this) slot = null;
    }

    public int GetLevelCount() => levels1.Length;

    /// Whether index is the level kept from the last spawn, so a restart needs no load.
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(_levelCached))]
    protected bool IsKept(int index, bool isSpecial) => index == _currentLevelIndex && isSpecial == _isSpecialLevel && _levelCached != null;

    /// A restart of the kept level: a new instance of its template, delivered before this returns.
    /// False when index is not the kept level; level is null when the instance builds no level.
    protected bool TryRespawnKept(int index, bool isSpecial, Action<GameLevel> onLoadDone, out GameLevel? level)
    {
        level = null;
        if (!IsKept(index, isSpecial)) return false;
        level = Build(_levelCached, index, isSpecial);
        if (level == null) return true;
        level.Reload();
        onLoadDone(level);
        return true;
    }

    /// The template of index (wrapping round the list), or null with an error when there are none.
    protected TemplateRef? Pick(int index, bool isSpecial)
    {
        var list = isSpecial ? specialLevels : levels1;
        if (list.Length == 0)
        {
            // Nothing to load would leave the game waiting in silence; say so instead.
            Fail($"no {(isSpecial ? "special " : "")}levels are set up; cannot spawn level {index}");
            return null;
        }
        return list[((index % list.Length) + list.Length) % list.Length];
    }

    /// Replaces the live level with a new instance of template; null (and logged) when it builds
    /// no level. The record is made before the caller's action runs, so an action that throws
    /// leaves no instance untracked.
    protected GameLevel? Build(Template template, int index, bool isSpecial)
    {
        // At once: the new level is built in the same frame and must not share it with the old one.
        RemoveCurrent();
        GameObject go;
        try { go = template.Instantiate(transform); }
        catch (TemplateException e)
        {
            Fail($"level {index} could not be loaded: {e.Message}");
            return null;
        }
        var lvl = go.GetComponent<GameLevel>();
        if (lvl == null)
        {
            Fail($"level template '{template.Path}' has no GameLevel at its root");
            DestroyImmediate(go);
            return null;
        }
        _currentLevel = lvl;
        _currentLevelIndex = index;
        _isSpecialLevel = isSpecial;
        return lvl;
    }

    protected void RemoveCurrent()
    {
        if (_currentLevel != null) DestroyImmediate(_currentLevel.gameObject);
        _currentLevel = null;
    }

    public abstract GameLevel? SpawnLevel(int index, Action<GameLevel> onLoadDone, bool isSpecial = false);
    public abstract float GetLoadingProcess();
    public abstract void ClearCached();

    public void SetStartGroup(StartGroup group) => _currentStartGroup = group;
}
