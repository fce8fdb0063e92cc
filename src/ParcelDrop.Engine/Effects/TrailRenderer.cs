using System.Numerics;

namespace ParcelDrop.Engine;

/// A ribbon left behind a moving object (tyre marks, boost streaks).
public sealed class TrailRenderer : Component
{
    public bool emitting = true;
    /// Seconds a point stays before it fades out.
    public float time = 1f;
    public float startWidth = 0.3f, endWidth = 0f;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);
    /// Distance the object must move before a new point is laid.
    public float minVertexDistance = 0.2f;

    internal readonly List<(Vector3 pos, float born)> _points = new();

    public int positionCount => _points.Count;
    public void Clear() => _points.Clear();

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(gameObject._runtime).Effects, this);
    protected internal override void OnDisable() => RenderWorld.Of(gameObject._runtime).Effects.Remove(this);

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        while (_points.Count > 0 && now - _points[0].born > time) _points.RemoveAt(0);
        if (!emitting) return;
        var p = transform.position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].pos, p) >= minVertexDistance * minVertexDistance)
            _points.Add((p, now));
    }
}

/// A polyline in world space.
public sealed class LineRenderer : Component
{
    public Vector3[] positions = Array.Empty<Vector3>();
    public float width = 0.1f;
    public Color color = Color.white;
    public bool useWorldSpace = true;

    public void SetPositions(Vector3[] points) => positions = points;

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(gameObject._runtime).Effects, this);
    protected internal override void OnDisable() => RenderWorld.Of(gameObject._runtime).Effects.Remove(this);
}

/// A camera-facing picture or a text in the world (markers, popping money labels).
public sealed class Billboard : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public Vector2 size = new(1, 1);
    /// Text drawn on the billboard; empty for none.
    public string text = "";
    public float fontSize = 0.5f;
    public Color textColor = Color.white;
    public Color outlineColor = new(0, 0, 0, 0.8f);

    public float alpha { get => color.a; set { color = color.WithAlpha(value); textColor = textColor.WithAlpha(value); } }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(gameObject._runtime).Effects, this);
    protected internal override void OnDisable() => RenderWorld.Of(gameObject._runtime).Effects.Remove(this);
}
