using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Results;

namespace ParcelDrop.Scoring;

/// Sits at a level's start line, facing along the track (world +X), and measures every physics
/// step how far the vehicle is along it. Marks the level completed at its target distance.
public sealed class LevelDistanceMeter : Component
{
    public ResultLine? bestResultLine;
    /// Scene units along the track; -1 until the first measurement.
    public float currentDistance = -1f;
    public Transform? target;

    protected override void Start() => Retarget();

    /// The start step: follow the game vehicle (again, after a restart).
    public void Retarget()
    {
        target = Game.current?.vehicle?.transform;
        bestResultLine?.ResetAlpha();
    }

    protected override void FixedUpdate() => Measure();

    /// Takes the distance now; a run that is stopped early measures once more at the spot it stops.
    public void Measure()
    {
        if (target == null) return;
        var f = transform.forward;
        var d = Vector3.Dot(target.position - transform.position, f) * f;
        currentDistance = d.X;
        var game = Game.current;
        // Nothing counts beyond the level's far end, however far a vehicle gets before it is stopped.
        if (game?.level != null)
        {
            float end = (Vector3.Dot(game.level.FarEnd - transform.position, f) * f).X;
            if (currentDistance > end) currentDistance = end;
        }
        if (game?.level != null && currentDistance * game.unitToMeter >= game.level.distanceToNext)
            game.level.isCompleted = true;
        Services.Analytics.distanceOnExit = currentDistance;
    }

    /// Moves the best-distance marker best units along the track and shows it.
    public void SetBestToDistance(float bestDistance)
    {
        if (bestResultLine == null) return;
        var t = bestResultLine.transform;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, p.Y, bestDistance);
        bestResultLine.gameObject.SetActive(true);
        bestResultLine.SetToDistance(bestDistance);
    }

    public void SetNoBest() => bestResultLine?.gameObject.SetActive(false);
}
