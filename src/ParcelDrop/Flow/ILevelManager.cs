namespace ParcelDrop.Flow;

/// Loads and keeps the levels.
public interface ILevelManager
{
    int GetLevelCount();
    /// Replaces the level instance; onLoadDone receives the new one (at once on a restart of the
    /// kept level, a few frames later after a load). Returns the current instance at return time.
    GameLevel? SpawnLevel(int index, Action<GameLevel> onLoadDone, bool isSpecial = false);
    void SetStartGroup(StartGroup group);
    /// Progress of the running load in [0, 1]; 1 when nothing is loading.
    float GetLoadingProcess();
    /// Forget the kept template, so the next spawn loads afresh.
    void ClearCached();
    /// Why the last spawn brought no level, or null while none has failed.
    string? loadError => null;
}
