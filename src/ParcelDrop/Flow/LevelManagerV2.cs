using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// The persistent level manager: loads level templates asynchronously and keeps the last one, so
/// restarting the same level needs no load. The live level is its child and survives scene reloads.
public sealed class LevelManagerV2 : Component, ILevelManager
{
    public static LevelManagerV2? instance;

    public TemplateRef[] levels1 = Array.Empty<TemplateRef>();
    public TemplateRef[] specialLevels = Array.Empty<TemplateRef>();

    TemplateLoad? _loadingHandler;
    Template? _levelCached;
    GameLevel? _currentLevel;
    int _currentLevelIndex = -1;
    bool _isSpecialLevel;
    StartGroup? _currentStartGroup;

    public GameLevel? currentLevel => _currentLevel;
    public StartGroup? currentStartGroup => _currentStartGroup;
    /// Number of loads started, for tests and stats.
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
            if (_currentLevel != null) DestroyImmediate(_currentLevel.gameObject);
            var go = _levelCached.Instantiate(transform);
            _currentLevel = go.GetComponent<GameLevel>();
            if (_currentLevel == null)
            {
                Log.Error($"[LevelManager] level template '{_levelCached.Path}' has no GameLevel at its root");
                return null;
            }
            _currentLevel.Reload();
            onLoadDone(_currentLevel);
            return _currentLevel;
        }

        _levelCached = null;
        if (_currentLevel != null) Destroy(_currentLevel.gameObject);
        var list = isSpecial ? specialLevels : levels1;
        if (list.Length == 0)
        {
            // Nothing to load would leave the game waiting in silence; say so instead.
            Log.Error($"[LevelManager] no {(isSpecial ? "special " : "")}levels are set up; cannot spawn level {index}");
            return _currentLevel;
        }
        var reference = list[((index % list.Length) + list.Length) % list.Length];
        _loadingHandler?.Release();
        loadsStarted++;
        _loadingHandler = reference.LoadAsync(load =>
        {
            if (load.Error != null || load.Result == null)
            {
                Log.Error($"[LevelManager] level {index} could not be loaded: {load.Error?.Message}");
                return;
            }
            _levelCached = load.Result;
            var go = load.Result.Instantiate(transform);
            var lvl = go.GetComponent<GameLevel>();
            if (lvl == null)
            {
                Log.Error($"[LevelManager] level template '{load.Path}' has no GameLevel at its root");
                Destroy(go);
                return;
            }
            // The caller's action first, then the record.
            onLoadDone(lvl);
            _currentLevel = lvl;
            _currentLevelIndex = index;
            _isSpecialLevel = isSpecial;
        });
        return _currentLevel;
    }

    public void SetStartGroup(StartGroup group) => _currentStartGroup = group;

    public float GetLoadingProcess() => _loadingHandler != null && !_loadingHandler.isDone && !_loadingHandler.IsReleased ? _loadingHandler.progress : 1f;

    public void ClearCached() => _currentLevelIndex = -1;

    protected override void OnApplicationQuit() => _loadingHandler?.Release();
}
