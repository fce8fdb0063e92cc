using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.World;

/// Vehicles driving round a CurvePath in a loop; the whole line stops for good once one of them
/// is hit or the run is complete.
public sealed class TrafficLine : Component
{
    public Template[] prefabs = Array.Empty<Template>();
    public CurvePath? path;
    public int amount;
    [NonSerialized] public List<TrafficItem> items = new();
    /// Vehicles placed in the level; when there are any, random filling is not used.
    public GameObject[] preparedItems = Array.Empty<GameObject>();
    public float moveSpeed = 8f;
    /// True: vehicles follow the road's heights; false: each keeps its own.
    public bool dontKeepY;
    public bool lineStopped;
    /// The line stopped because one of its vehicles was struck (not because the run ended).
    [NonSerialized] public bool stoppedByHit;
    bool _stalled;

    /// Some vehicle of the line was struck first by this body (the game vehicle, say).
    public bool WasHitBy(Rigidbody? body)
    {
        if (body == null) return false;
        foreach (var t in items) if (t.destroyed && t.hitBy == body) return true;
        return false;
    }

    /// Some vehicle of the line has been struck, whether or not the line has seen it yet.
    public bool anyItemHit
    {
        get
        {
            foreach (var t in items) if (t.destroyed) return true;
            return false;
        }
    }

    protected override void Start() => CreateItems();

    public void CreateItems()
    {
        DestroyItems();
        _stalled = false;
        if (path == null)
        {
            Log.Error($"[TrafficLine] {transform.GetPath()}: no path; the line stays empty");
            return;
        }
        if (preparedItems.Length > 0)
        {
            int count = path.GetPathCount();
            foreach (var go in preparedItems)
            {
                if (go == null) continue;
                int target = path.GetClosestPlacePosition(go.transform.position).targetPathIndex;
                // Nearest the last point, the next one is the first.
                if (target >= count) target = 0;
                var t = new TrafficItem(go, target);
                t.AddCollisionListener();
                items.Add(t);
            }
        }
        else if (amount > 0)
        {
            if (prefabs.Length == 0)
            {
                Log.Error($"[TrafficLine] {transform.GetPath()}: amount is {amount} but there are no prefabs; the line stays empty");
                return;
            }
            float seg = path.totalLength / amount;
            float v = Rng.value;
            for (int i = 0; i < amount; i++)
            {
                float d = v * seg + i * seg;
                if (i > 0) d -= seg * Rng.Range(0f, 0.5f);
                var template = prefabs[Rng.Range(0, prefabs.Length)];
                var place = path.GetPlacePosition(d);
                int target = Math.Clamp(place.targetPathIndex, 0, path.GetPathCount() - 1);
                var look = path.GetTargetPos(target) - place.placePosition;
                var go = template.Instantiate(transform);
                go.transform.SetPositionAndRotation(place.placePosition, look.LengthSquared() > 1e-12f ? Transform.LookRotation(look, Vector3.UnitY) : transform.rotation);
                var item = new TrafficItem(go, target);
                item.AddCollisionListener();
                items.Add(item);
            }
        }
        if (items.Count > 0 && !CurvePath.HasDistinctPoints(path.path, !dontKeepY))
        {
            _stalled = true;
            Log.Warning($"[TrafficLine] {transform.GetPath()}: the road's points do not differ{(dontKeepY ? "" : " horizontally")}; its vehicles stand still");
        }
    }

    public void DestroyItems()
    {
        foreach (var t in items) if (t.item != null) Destroy(t.item);
        items.Clear();
    }

    // Moved in fixed steps, like the bodies it pushes: a run then depends on the steps since the
    // level arrived, not on how the frames fell, so a replay meets the same traffic.
    protected override void FixedUpdate()
    {
        if (lineStopped || items.Count == 0 || _stalled || path == null) return;
        if (Game.current?.vehicle is { state: Vehicle.State.Completed })
        {
            lineStopped = true;
            return;
        }
        var points = path.path;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.destroyed)
            {
                lineStopped = stoppedByHit = true;
                return;
            }
            if (it.item == null) continue;
            var tr = it.item.transform;
            var old = tr.position;
            var pos = CurvePath.Advance(points, ref it.targetPathIndex, old, moveSpeed * Time.deltaTime, !dontKeepY, teleportOnWrap: true);
            var heading = new Vector3(pos.X - old.X, 0f, pos.Z - old.Z);
            // Without horizontal motion there is no heading: keep the last one.
            if (heading.LengthSquared() > 1e-12f) tr.SetPositionAndRotation(pos, Transform.LookRotation(heading, Vector3.UnitY));
            else tr.position = pos;
        }
    }
}
