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

    public int GetLevelCount() => levels1.Length;

    /// Whether index is the level kept from the last spawn, so a restart needs no load.
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(_levelCached))]
    protected bool IsKept(int index, bool isSpecial) => index == _currentLevelIndex && isSpecial == _isSpecialLevel && _levelCached != null;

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

    public abstract GameLevel? SpawnLevel(int index, Action<GameLevel> onLoadDone, bool isSpecial = false);
    public abstract float GetLoadingProcess();
    public abstract void ClearCached();

    public void SetStartGroup(StartGroup group) => _currentStartGroup = group;
}
