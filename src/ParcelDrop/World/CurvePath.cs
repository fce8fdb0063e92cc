using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// A road as a polyline: its children are the waypoints, a waypoint's first child bends the
/// segment that ends at it. Fixed when the component is created.
public sealed class CurvePath : Component
{
    /// A point on the polyline and the index of the point a mover placed there heads for.
    public struct PlacePosition
    {
        public Vector3 placePosition;
        public int targetPathIndex;

        public PlacePosition(Vector3 position, int index) { placePosition = position; targetPathIndex = index; }
    }

    /// Sub-steps of a curved segment; 1 or less gives straight segments.
    public int curveAccuracy = 8;
    public List<Vector3> path = new();
    [NonSerialized] public float totalLength;
    public bool drawGizmoAlways;
    /// The first point; the component's own position when unset.
    public Transform? startPoint;

    protected override void Awake() => CountPath();

    public void CountPath()
    {
        path = GetPath();
        totalLength = 0f;
        for (int i = 0; i + 1 < path.Count; i++) totalLength += Vector3.Distance(path[i], path[i + 1]);
    }

    public List<Vector3> GetPath() => BuildPath(startPoint != null ? startPoint.position : transform.position, transform, curveAccuracy);

    /// The polyline from start through the children of container, each bent by its first child.
    public static List<Vector3> BuildPath(Vector3 start, Transform? container, int curveAccuracy)
    {
        var list = new List<Vector3> { start };
        if (container == null) return list;
        var p0 = start;
        for (int i = 0; i < container.childCount; i++)
        {
            var w = container.GetChild(i);
            var p2 = w.position;
            if (w.childCount > 0 && curveAccuracy > 1)
            {
                var c = w.GetChild(0).position;
                for (int k = 1; k < curveAccuracy; k++) list.Add(GetBezierPoint(p0, c, p2, k / (float)curveAccuracy));
            }
            list.Add(p2);
            p0 = p2;
        }
        return list;
    }

    public PlacePosition GetPlacePosition(float distance)
    {
        for (int i = 0; i + 1 < path.Count; i++)
        {
            float seg = Vector3.Distance(path[i], path[i + 1]);
            if (distance <= seg)
                return new PlacePosition(seg > 0f ? Vector3.Lerp(path[i], path[i + 1], distance / seg) : path[i], i + 1);
            distance -= seg;
        }
        return new PlacePosition(path.Count > 0 ? path[^1] : transform.position, path.Count - 1);
    }

    /// The nearest polyline point (the first of equals) and one past its index; past the last
    /// point that index equals the point count, so callers wrap it.
    public PlacePosition GetClosestPlacePosition(Vector3 fromPos)
    {
        int best = 0;
        float bestDist = float.PositiveInfinity;
        for (int i = 0; i < path.Count; i++)
        {
            float d = Vector3.Distance(path[i], fromPos);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return new PlacePosition(path.Count > 0 ? path[best] : fromPos, best + 1);
    }

    public Vector3 GetTargetPos(int pathIndex) => path[pathIndex];

    public int GetPathCount() => path.Count;

    public static Vector3 GetBezierPoint(Vector3 p0, Vector3 curveP, Vector3 p2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(Vector3.Lerp(p0, curveP, t), Vector3.Lerp(curveP, p2, t), t);
    }

    /// Whether a mover on these points can use up its move: two neighbours (around the loop) that
    /// differ, horizontally when the mover keeps its height.
    /// Moves pos move units along the route towards points[index], on to the next points as each is
    /// reached; past the last it goes on from the first (jumping there when teleportOnWrap). keepY
    /// drives at pos's own height. A move longer than a few laps (a stall) is cut rather than
    /// spun through.
    public static Vector3 Advance(List<Vector3> points, ref int index, Vector3 pos, float move, bool keepY, bool teleportOnWrap)
    {
        int count = points.Count;
        for (int guard = 0; move > 0f && guard < 4 * count + 4; guard++)
        {
            if ((uint)index >= (uint)count) index = 0;
            var t = points[index];
            if (keepY) t.Y = pos.Y;
            var diff = t - pos;
            float len = diff.Length();
            if (len >= move) return pos + diff / len * move;
            index++;
            move -= len;
            pos = t;
            if (index >= count)
            {
                index = 0;
                if (teleportOnWrap) pos = points[0];
            }
        }
        return pos;
    }

    public static bool HasDistinctPoints(List<Vector3> points, bool horizontalOnly)
    {
        for (int i = 0; i < points.Count; i++)
        {
            var d = points[(i + 1) % points.Count] - points[i];
            if (horizontalOnly) d.Y = 0f;
            if (d.LengthSquared() > 1e-8f) return true;
        }
        return false;
    }
}
