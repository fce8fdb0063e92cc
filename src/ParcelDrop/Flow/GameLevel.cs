using ParcelDrop.Engine;
using ParcelDrop.Progression;

namespace ParcelDrop.Flow;

/// The root of a level template: where the ramp goes, how far completes it, its ticket marks.
public sealed class GameLevel : Component
{
    [Serializable]
    public sealed class UpgradeHandicap
    {
        public UpgradeUI.UpgradeType upgradeType;
        /// Added to the stored upgrade level on this level; may be negative.
        public int handicapValue;
    }

    public Transform? playerPosition;
    public Scoring.LevelDistanceMeter? distanceMeter;
    /// Metres a run must reach to complete the level.
    public int distanceToNext = 300;
    /// Distance marks in metres that award tickets, ascending.
    public int[] ticketDistances = Array.Empty<int>();
    public bool isCompleted;
    public UpgradeHandicap[] upgradeHandicaps = Array.Empty<UpgradeHandicap>();
    public ChangeAmbient? changeAmbient;

    /// Re-initialises a freshly instantiated kept level.
    protected override void Start() => ShowBest();

    void ShowBest()
    {
        if (distanceMeter == null) return;
        float best = Game.current?.GetCurrentLevelBestDistance() ?? 0f;
        if (best > 0) distanceMeter.SetBestToDistance(best);
        else distanceMeter.SetNoBest();
    }

    public void Reload()
    {
        distanceMeter?.Retarget();
        // The surroundings are planted again once the planter exists.
        Log.Info("PLANTER == NULL or disabled");
        if (changeAmbient != null && changeAmbient.isActiveAndEnabled) changeAmbient.ApplyColors();
        else Log.Info("changeAmbient == NULL or disabled");
        ShowBest();
        distanceMeter?.bestResultLine?.ResetAlpha();
    }

    /// Sum of the handicaps for the type; 0 when there is none.
    public int GetUpgradeHandicap(UpgradeUI.UpgradeType type)
    {
        int sum = 0;
        foreach (var h in upgradeHandicaps) if (h != null && h.upgradeType == type) sum += h.handicapValue;
        return sum;
    }
}
