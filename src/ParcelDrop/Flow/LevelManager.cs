using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// The persistent level manager that loads in place: a spawn reads, builds and delivers the level
/// before it returns, and the last template is kept so restarting the same level reads nothing.
/// The live level is its child and survives scene reloads.
public sealed class LevelManager : LevelManagerBase
{
    public static LevelManager? instance;

    protected override void Awake() => Claim(ref instance);

    protected override void OnDestroy() => Release(ref instance);

    public override GameLevel? SpawnLevel(int index, Action<GameLevel> onLoadDone, bool isSpecial = false)
    {
        BeginSpawn();
        if (TryRespawnKept(index, isSpecial, onLoadDone, out var kept)) return kept;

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

    /// A load never spans frames here, so nothing is ever part-way.
    public override float GetLoadingProcess() => 1f;

    public override void ClearCached()
    {
        _levelCached = null;
        _currentLevelIndex = -1;
    }
}
