using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// The persistent level manager that loads in place: a spawn reads, builds and delivers the level
/// before it returns, and the last template is kept so restarting the same level reads nothing.
/// The live level is its child and survives scene reloads.
public sealed class LevelManager : LevelManagerBase
{
    public static LevelManager? instance;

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
            var kept = Build(_levelCached, index, isSpecial);
            if (kept == null) return null;
            kept.Reload();
            onLoadDone(kept);
            return kept;
        }

        _levelCached = null;
        RemoveCurrent();
        var reference = Pick(index, isSpecial);
        if (reference == null) return null;
        loadsStarted++;
        Template template;
        try { template = Templates.Load(reference.path); }
        catch (TemplateException e)
        {
            Fail($"level {index} could not be loaded: {e.Message}");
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

    void RemoveCurrent()
    {
        if (_currentLevel != null) DestroyImmediate(_currentLevel.gameObject);
        _currentLevel = null;
    }

    /// A load never spans frames here, so nothing is ever part-way.
    public override float GetLoadingProcess() => 1f;

    public override void ClearCached()
    {
        _levelCached = null;
        _currentLevelIndex = -1;
    }
}
