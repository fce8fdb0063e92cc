using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Drives one object along its own waypoint route at its height, turning at a limited rate;
/// it stops for good at its first hit.
public sealed class MovingObject : Component
{
    /// At the end of the route jump back to the first point instead of driving back to it.
    public bool teleportToStartLoop;
    /// Greatest turn, degrees per second.
    public float rotationSpeed = 90f;
    public float moveSpeed = 5f;
    public Transform? target;
    public Transform? pathContainer;
    public int curveAccuracy = 8;
    [NonSerialized] public List<Vector3> path = new();
    public int pathIdx;
    ColliderEvent? _colliderEvent;

    protected override void Start()
    {
        target ??= transform;
        _colliderEvent = GetComponentInChildren<ColliderEvent>(true);
        _colliderEvent?.onCollisionEnter.AddListener(HandleCollision);
        path = GetPath(target.position);
        if (!CurvePath.HasDistinctPoints(path, true))
        {
            Log.Warning($"[MovingObject] {transform.GetPath()}: the route's points do not differ horizontally; it stands still");
            path.Clear();
        }
    }

    public List<Vector3> GetPath(Vector3 start) => CurvePath.BuildPath(start, pathContainer, curveAccuracy);

    public static Vector3 GetBezierPoint(Vector3 p0, Vector3 curveP, Vector3 p2, float t) => CurvePath.GetBezierPoint(p0, curveP, p2, t);

    public void HandleCollision(Collision collision)
    {
        _colliderEvent?.onCollisionEnter.RemoveListener(HandleCollision);
        Destroy(this);
    }

    // Fixed steps, as the traffic lines: the same steps since the arrival put it in the same place.
    protected override void FixedUpdate()
    {
        if (path.Count == 0 || target == null) return;
        var old = target.position;
        var pos = CurvePath.Advance(path, ref pathIdx, old, moveSpeed * Time.deltaTime, keepY: true, teleportToStartLoop);
        var heading = pos - old;
        if (heading.LengthSquared() <= 1e-12f)
        {
            target.position = pos;
            return;
        }
        var want = Transform.LookRotation(heading, Vector3.UnitY);
        target.SetPositionAndRotation(pos, RotateTowards(target.rotation, want, rotationSpeed * Time.deltaTime));
    }

    /// Turns from towards to by at most maxDegrees.
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
