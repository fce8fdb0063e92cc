using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// The persistent level manager that loads in place: a spawn reads, builds and delivers the level
/// before it returns, and the last template is kept so restarting the same level reads nothing.
/// The live level is its child and survives scene reloads.
public sealed class LevelManager : Component, ILevelManager
{
    public static LevelManager? instance;

    public TemplateRef[] levels1 = Array.Empty<TemplateRef>();
    public TemplateRef[] specialLevels = Array.Empty<TemplateRef>();

    Template? _levelCached;
    GameLevel? _currentLevel;
    int _currentLevelIndex = -1;
    bool _isSpecialLevel;
    StartGroup? _currentStartGroup;

    public GameLevel? currentLevel => _currentLevel;
    public StartGroup? currentStartGroup => _currentStartGroup;
    /// Number of template loads made, for tests and stats.
    public int loadsStarted { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public int GetLevelCount() => levels1.Length;

    public GameLevel? SpawnLevel(int index, Action<GameLevel> onLoadDone, bool isSpecial = false)
    {
        if (index == _currentLevelIndex && isSpecial == _isSpecialLevel && _levelCached != null)
        {
            var kept = Build(_levelCached, index, isSpecial);
            if (kept == null) return null;
            kept.Reload();
            onLoadDone(kept);
            return kept;
        }

        _levelCached = null;
        RemoveCurrent();
        var list = isSpecial ? specialLevels : levels1;
        if (list.Length == 0)
        {
            // Nothing to load would leave the game waiting in silence; say so instead.
            Log.Error($"[LevelManager] no {(isSpecial ? "special " : "")}levels are set up; cannot spawn level {index}");
            return null;
        }
        var reference = list[((index % list.Length) + list.Length) % list.Length];
        loadsStarted++;
        Template template;
        try { template = Templates.Load(reference.path); }
        catch (TemplateException e)
        {
            Log.Error($"[LevelManager] level {index} could not be loaded: {e.Message}");
            return null;
        }
        var lvl = Build(template, index, isSpecial);
        if (lvl == null) return null;
        _levelCached = template;
        onLoadDone(lvl);
        return lvl;
    }

    /// Replaces the live level with a new instance of template; null (and logged) when it builds
    /// no level. The record is made before the caller's action runs, so an action that throws
    /// leaves no instance untracked.
    GameLevel? Build(Template template, int index, bool isSpecial)
    {
        // At once: the new level is built in the same frame and must not share it with the old one.
        RemoveCurrent();
        GameObject go;
        try { go = template.Instantiate(transform); }
        catch (TemplateException e)
        {
            Log.Error($"[LevelManager] level {index} could not be loaded: {e.Message}");
            return null;
        }
        var lvl = go.GetComponent<GameLevel>();
        if (lvl == null)
        {
            Log.Error($"[LevelManager] level template '{template.Path}' has no GameLevel at its root");
            DestroyImmediate(go);
            return null;
        }
        _currentLevel = lvl;
        _currentLevelIndex = index;
        _isSpecialLevel = isSpecial;
        return lvl;
    }

    void RemoveCurrent()
    {
        if (_currentLevel != null) DestroyImmediate(_currentLevel.gameObject);
        _currentLevel = null;
    }

    public void SetStartGroup(StartGroup group) => _currentStartGroup = group;

    /// A load never spans frames here, so nothing is ever part-way.
    public float GetLoadingProcess() => 1f;

    public void ClearCached()
    {
        _levelCached = null;
        _currentLevelIndex = -1;
    }
}
