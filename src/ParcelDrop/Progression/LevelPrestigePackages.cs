using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Progression;

/// The parent of a level's prestige packages. Outside prestige mode the packages are not there.
public sealed class LevelPrestigePackages : Component
{
    /// Packages already found when the level was set up.
    [NotSerialized] public int collectedNum;
    /// The packages in child order, filled by the first GetTotalCount.
    [NotSerialized] public List<PrestigePackage> items = new();
    bool _counted;

    protected override void Awake()
    {
        if (!(Game.current?.Save.IsPrestigeMode() ?? false)) gameObject.SetActive(false);
    }

    // The HUD's counter usually sets the packages up at the level's load; without one in the
    // scene they still need their indices before the vehicle can find them.
    protected override void Start() => GetTotalCount();

    /// The number of packages; the first call sets each one up and counts the found ones.
    public int GetTotalCount()
    {
        if (_counted) return items.Count;
        _counted = true;
        int level = Game.current?.currentLevelIndex ?? 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var package = t.GetChild(i).gameObject.GetComponent<PrestigePackage>();
            if (package == null) continue;
            items.Add(package);
            if (package.SetUp(level, i)) collectedNum++;
        }
        return items.Count;
    }
}
