using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Progression;
using ParcelDrop.Vehicles;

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
    /// Dust, sliding sound and tyre-mark colour of this level's ground.
    public World.SurfaceEffects? surfaceEffects;
    /// Plants the level's surroundings; registers itself when the level is made. May be absent.
    public World.Planter2? planter;
    /// The level's box in its own space. A vehicle that leaves it, or drops below it, ends its
    /// run where it is, so nothing falls for ever.
    public Vector3 boundsMin = new(-80f, -20f, -50f), boundsMax = new(700f, 500f, 50f);
    /// Seconds after the start of a run at which it ends wherever the vehicle is. Honest runs
    /// take 10 to 20 s; this only catches one that would never come to rest.
    public float maxRunSeconds = 60f;
    float _runSeconds;

    /// Seconds the running attempt has lasted; 0 between runs.
    public float runSeconds => _runSeconds;

    protected override void FixedUpdate()
    {
        var v = Game.current?.vehicle;
        if (v == null || Game.current!.level != this || v.state is Vehicle.State.Preparing or Vehicle.State.Completed)
        {
            _runSeconds = 0;
            return;
        }
        _runSeconds += Time.fixedDeltaTime;
        var reason = CheckBounds(v.transform.position);
        if (reason == Vehicle.EndReason.None && _runSeconds > maxRunSeconds) reason = Vehicle.EndReason.TimeLimit;
        if (reason == Vehicle.EndReason.None) return;
        var p = transform.InverseTransformPoint(v.transform.position);
        Log.Info($"[Game] run ended by {reason} after {_runSeconds:0.0} s at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");
        v.EndRun(reason);
    }

    /// None inside the bounds; Fell below them, OutOfBounds past any other side.
    public Vehicle.EndReason CheckBounds(Vector3 worldPosition)
    {
        var p = transform.InverseTransformPoint(worldPosition);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return Vehicle.EndReason.OutOfBounds;
        if (p.Y < boundsMin.Y) return Vehicle.EndReason.Fell;
        if (p.X < boundsMin.X || p.X > boundsMax.X || p.Z < boundsMin.Z || p.Z > boundsMax.Z || p.Y > boundsMax.Y) return Vehicle.EndReason.OutOfBounds;
        return Vehicle.EndReason.None;
    }

    /// The far end of the bounds in world space, where distances stop counting.
    public Vector3 FarEnd => transform.TransformPoint(new Vector3(boundsMax.X, 0f, 0f));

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
        // A restart builds a fresh instance of the level, and its planter plants in its first
        // Start, after the level has arrived: a replay puts the random state back at the arrival.
        if (planter == null || !planter.isActiveAndEnabled) Log.Info("PLANTER == NULL or disabled");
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
