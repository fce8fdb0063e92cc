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

    /// Most points kept; when full, the oldest go first. The buffer is made when the trail is,
    /// so laying points in play never allocates.
    public int maxPoints = 512;

    (Vector3 pos, float born)[] _ring = Array.Empty<(Vector3, float)>();
    int _head, _count;

    public int positionCount => _count;
    public void Clear() { _head = 0; _count = 0; }

    /// The i-th point, oldest first.
    public Vector3 GetPosition(int i) => _ring[(_head + i) % _ring.Length].pos;

    protected internal override void Awake() => EnsureBuffer();

    void EnsureBuffer()
    {
        int cap = Math.Max(2, maxPoints);
        if (_ring.Length == cap) return;
        _ring = new (Vector3, float)[cap];
        Clear();
    }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(gameObject._runtime).Effects, this);
    protected internal override void OnDisable() => RenderWorld.Of(gameObject._runtime).Effects.Remove(this);

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        while (_count > 0 && now - _ring[_head].born > time) { _head = (_head + 1) % _ring.Length; _count--; }
        if (!emitting) return;
        var p = transform.position;
        if (_count > 0 && Vector3.DistanceSquared(GetPosition(_count - 1), p) < minVertexDistance * minVertexDistance) return;
        EnsureBuffer();
        if (_count == _ring.Length) { _head = (_head + 1) % _ring.Length; _count--; }
        _ring[(_head + _count) % _ring.Length] = (p, now);
        _count++;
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
    /// On a board (a sprite), the share of its width the text may take; a longer text (another
    /// language's word) is drawn smaller so it stays on the board.
    public float textFill = 0.86f;

    string? _fitText;
    float _fitFor = -1f, _fitSize, _fitWidth;

    /// The world font size the text is drawn at: its own, or smaller where the board must hold it.
    public float fittedFontSize
    {
        get
        {
            if (sprite == null || text.Length == 0) return fontSize;
            if (!ReferenceEquals(text, _fitText) || _fitFor != fontSize || _fitWidth != size.X)
            {
                _fitText = text;
                _fitFor = fontSize;
                _fitWidth = size.X;
                float w = TextMetrics.Measure(text, fontSize).X, room = size.X * textFill;
                _fitSize = w > room && w > 0f ? fontSize * room / w : fontSize;
            }
            return _fitSize;
        }
    }

    public float alpha { get => color.a; set { color = color.WithAlpha(value); textColor = textColor.WithAlpha(value); } }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(gameObject._runtime).Effects, this);
    protected internal override void OnDisable() => RenderWorld.Of(gameObject._runtime).Effects.Remove(this);
}
