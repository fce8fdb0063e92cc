using System.Numerics;

namespace ParcelDrop.Engine;

/// Triangle mesh data built in managed code: vertices, triangle indices, optional per-vertex
/// colours and blend shapes. Meshes are shared between objects; a renderer that writes to its mesh
/// takes its own copy first (MeshRenderer.GetWritableMesh). Drawing and collision pick up a change
/// through version.
public sealed class Mesh
{
    public string name = "Mesh";
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();
    Color[]? _colors;
    readonly List<(string name, Vector3[] deltas)> _blendShapes = new();

    /// Grows whenever vertices, colours or triangles change.
    public int version { get; private set; }

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); version++; }
    }

    public int[] triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes");
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            version++;
        }
    }

    /// Per-vertex colours, or null for plain white (the material colour alone).
    public Color[]? colors
    {
        get => _colors;
        set
        {
            if (value != null && value.Length != _vertices.Length) throw new ArgumentException("one colour per vertex");
            _colors = value;
            version++;
        }
    }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    /// Call after writing into the vertex or colour arrays in place.
    public void MarkChanged() => version++;

    public int blendShapeCount => _blendShapes.Count;
    public string GetBlendShapeName(int index) => _blendShapes[index].name;
    public int GetBlendShapeIndex(string shapeName) => _blendShapes.FindIndex(b => b.name == shapeName);
    public ReadOnlySpan<Vector3> GetBlendShapeDeltas(int index) => _blendShapes[index].deltas;

    /// Adds a shape as per-vertex offsets from the base vertices; returns its index.
    public int AddBlendShape(string shapeName, Vector3[] deltas)
    {
        if (deltas.Length != _vertices.Length) throw new ArgumentException("one delta per vertex");
        _blendShapes.Add((shapeName, (Vector3[])deltas.Clone()));
        version++;
        return _blendShapes.Count - 1;
    }

    /// Base vertices plus each blend shape times its weight (0..1), into dest.
    public void Blend(ReadOnlySpan<float> weights, Span<Vector3> dest)
    {
        _vertices.AsSpan().CopyTo(dest);
        for (int s = 0; s < _blendShapes.Count && s < weights.Length; s++)
        {
            float w = weights[s];
            if (w == 0f) continue;
            var d = _blendShapes[s].deltas;
            for (int i = 0; i < dest.Length; i++) dest[i] += d[i] * w;
        }
    }

    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    /// A deep copy (the copy a writer gets).
    public Mesh Clone()
    {
        var m = new Mesh { name = name, _vertices = (Vector3[])_vertices.Clone(), _triangles = (int[])_triangles.Clone(), _colors = (Color[]?)_colors?.Clone() };
        foreach (var (n, d) in _blendShapes) m._blendShapes.Add((n, (Vector3[])d.Clone()));
        return m;
    }
}
