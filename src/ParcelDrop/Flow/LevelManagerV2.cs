using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// The persistent level manager: loads level templates asynchronously and keeps the last one, so
/// restarting the same level needs no load. The live level is its child and survives scene reloads.
public sealed class LevelManagerV2 : LevelManagerBase
{
    public static LevelManagerV2? instance;

    TemplateLoad? _loadingHandler;

    protected override void Awake() => Claim(ref instance);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override GameLevel? SpawnLevel(int index, Action<GameLevel> onLoadDone, bool isSpecial = false)
    {
        BeginSpawn();
        if (IsKept(index, isSpecial))
        {
            if (_currentLevel != null) DestroyImmediate(_currentLevel.gameObject);
            var go = _levelCached.Instantiate(transform);
            _currentLevel = go.GetComponent<GameLevel>();
            if (_currentLevel == null)
            {
                Fail($"level template '{_levelCached.Path}' has no GameLevel at its root");
                return null;
            }
            _currentLevel.Reload();
            onLoadDone(_currentLevel);
            return _currentLevel;
        }

        _levelCached = null;
        if (_currentLevel != null) Destroy(_currentLevel.gameObject);
        var reference = Pick(index, isSpecial);
        if (reference == null) return _currentLevel;
        _loadingHandler?.Release();
        loadsStarted++;
        _loadingHandler = reference.LoadAsync(load =>
        {
            if (load.Error != null || load.Result == null)
            {
                Fail($"level {index} could not be loaded: {load.Error?.Message}");
                return;
            }
            _levelCached = load.Result;
            var go = load.Result.Instantiate(transform);
            var lvl = go.GetComponent<GameLevel>();
            if (lvl == null)
            {
                Fail($"level template '{load.Path}' has no GameLevel at its root");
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

    public override float GetLoadingProcess() => _loadingHandler != null && !_loadingHandler.isDone && !_loadingHandler.IsReleased ? _loadingHandler.progress : 1f;

    public override void ClearCached() => _currentLevelIndex = -1;

    protected override void OnApplicationQuit() => _loadingHandler?.Release();
}
