/*
 * Spawns a level along one of two paths. If the kept template matches, TryRespawnKept delivers a
 * new instance before SpawnLevel returns; otherwise an asynchronous load starts, and its callback
 * instantiates the template, calls onLoadDone and records the level, index and special flag. That
 * record, together with _levelCached, is what the next spawn compares to choose its path.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// The persistent level manager: loads level templates asynchronously and keeps the last one, so
/// restarting the same level needs no load. The live level is its child and survives scene reloads.
public sealed class LevelManagerV2 : LevelManagerBase
{
    public static LevelManagerV2? instance;

    TemplateLoad? _loadingHandler;

    protected override void Awake() => Claim(ref instance);

    protected override void OnDestroy() => Release(ref instance);

    public override GameLevel? SpawnLevel(int index, Action<GameLevel> onLoadDone, bool isSpecial = false)
    {
        BeginSpawn();
        if (TryRespawnKept(index, isSpecial, onLoadDone, out var kept)) return kept;

        _levelCached = null;
        if (_currentLevel != null) Destroy(_currentLevel.gameObject);
        var reference = Pick(index, isSpecial);
        if (reference == null) return _currentLevel;
        // The field holds one handle at a time, so the previous one is released before the new
        // load replaces it.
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

    /// <summary>
    /// A finished or released handle stays in the field, so both are checked here and read as 1.
    /// </summary>
    public override float GetLoadingProcess() => _loadingHandler != null && !_loadingHandler.isDone && !_loadingHandler.IsReleased ? _loadingHandler.progress : 1f;

    /// <summary>
    /// An index of -1 makes IsKept fail for levels from 0 up; the template itself stays referenced
    /// until the next spawn drops it.
    /// </summary>
    public override void ClearCached() => _currentLevelIndex = -1;

    protected override void OnApplicationQuit() => _loadingHandler?.Release();
}
