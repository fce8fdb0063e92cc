using System.Numerics;

namespace ParcelDrop.Engine;

/// Triangle mesh data built in managed code. Vertices and indices are plain arrays; a change to
/// either is picked up by whoever draws or collides with the mesh when it next looks (version).
public sealed class Mesh
{
    public string name = "Mesh";
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();

    /// Grows whenever vertices or triangles are replaced.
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
            _triangles = value;
            version++;
        }
    }

    public int vertexCount => _vertices.Length;

    /// Call after writing into the vertex array in place.
    public void MarkChanged() => version++;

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
}
