using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParcelDrop.Engine;

/// A solid (or trigger) volume. It belongs to the nearest enabled Rigidbody on its object or a
/// parent; without one it is static and moves only when its transform is moved.
public abstract class Collider : Component
{
    internal readonly List<RigidBodyShape> _shapes = new(1);
    internal Rigidbody? _owner;
    internal JBody? _staticBody;      // own static body when no Rigidbody owns it
    internal PhysicsWorld? _world;
    internal long _staticStamp = -1;
    internal int _id;
    internal int _layerCache;
    internal int _materialVersion = -1;

    bool _isTrigger;
    PhysicsMaterial? _material;
    Vector3 _center;

    [SerializeField]
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; _world?.ColliderTriggerChanged(this); }
    }

    /// Shared material; the default one when none is set.
    [SerializeField]
    public PhysicsMaterial sharedMaterial { get => _material ?? PhysicsMaterial.Default; set { _material = value; _world?.MaterialChanged(this); } }
    public PhysicsMaterial material { get => sharedMaterial; set => sharedMaterial = value; }

    /// Offset of the shape in the collider's own frame.
    [SerializeField]
    public Vector3 center { get => _center; set { _center = value; Rebuild(); } }

    public Rigidbody? attachedRigidbody => _owner;

    /// World-space bounds of the collider's shapes.
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (_shapes.Count == 0) { var p = transform.position; return (p, p); }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in _shapes)
            {
                var bb = s.WorldBoundingBox;
                min = Vector3.Min(min, bb.Min.N());
                max = Vector3.Max(max, bb.Max.N());
            }
            return (min, max);
        }
    }

    /// Nearest point of the collider's bounds to a world point.
    public Vector3 ClosestPointOnBounds(Vector3 p)
    {
        var (min, max) = bounds;
        return Vector3.Clamp(p, min, max);
    }

    /// Builds the Jitter2 shapes in the collider's frame (scale applied); null means an invalid shape.
    internal abstract RigidBodyShape[]? CreateLocalShapes(Vector3 scale, out string? problem);

    /// Whether this collider can be part of a moving body (triangle meshes cannot).
    internal virtual bool CanBeDynamic => true;

    protected void Rebuild() => _world?.RebuildCollider(this);

    protected internal override void OnEnable() => PhysicsWorld.Of(gameObject._runtime).AddCollider(this);
    protected internal override void OnDisable() => _world?.RemoveCollider(this);
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    [SerializeField]
    public Vector3 size { get => _size; set { _size = value; Rebuild(); } }

    internal override RigidBodyShape[]? CreateLocalShapes(Vector3 scale, out string? problem)
    {
        var s = Vector3.Abs(_size * scale);
        problem = s.X > 0 && s.Y > 0 && s.Z > 0 && PhysicsConvert.IsFinite(s) ? null : $"box size {s} must be positive";
        return problem == null ? new RigidBodyShape[] { new BoxShape(s.J()) } : null;
    }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    [SerializeField]
    public float radius { get => _radius; set { _radius = value; Rebuild(); } }

    internal override RigidBodyShape[]? CreateLocalShapes(Vector3 scale, out string? problem)
    {
        float r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        problem = r > 0 && float.IsFinite(r) ? null : $"sphere radius {r} must be positive";
        return problem == null ? new RigidBodyShape[] { new SphereShape(r) } : null;
    }
}

/// Capsule or cylinder along one local axis: 0 = X, 1 = Y, 2 = Z.
public abstract class AxisCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;
    [SerializeField] public float radius { get => _radius; set { _radius = value; Rebuild(); } }
    [SerializeField] public float height { get => _height; set { _height = value; Rebuild(); } }
    [SerializeField] public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Rebuild(); } }

    internal override RigidBodyShape[]? CreateLocalShapes(Vector3 scale, out string? problem)
    {
        var a = Vector3.Abs(scale);
        float along = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = _radius * across, h = _height * along;
        problem = r > 0 && h > 0 && float.IsFinite(r + h) ? null : $"radius {r} and height {h} must be positive";
        if (problem != null) return null;
        var shape = Make(r, h);
        // Jitter2's capsule and cylinder stand along Y; turn them onto the chosen axis.
        if (_direction == 1) return new[] { shape };
        var q = _direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        return new RigidBodyShape[] { new TransformedShape(shape, JVector.Zero, PhysicsConvert.JMatrixFrom(q)) };
    }

    private protected abstract RigidBodyShape Make(float radius, float height);
}

public sealed class CapsuleCollider : AxisCollider
{
    // Height is end to end, caps included, like the authored values expect.
    private protected override RigidBodyShape Make(float radius, float height) => new CapsuleShape(radius, MathF.Max(0.001f, height - 2 * radius));
}

public sealed class CylinderCollider : AxisCollider
{
    private protected override RigidBodyShape Make(float radius, float height) => new CylinderShape(height, radius);
}

/// A mesh: a convex hull of its vertices when convex (may move), else a static triangle mesh.
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    bool _convex;
    int _builtVersion = -1;

    [SerializeField] public Mesh? sharedMesh { get => _mesh; set { _mesh = value; Rebuild(); } }
    [SerializeField] public bool convex { get => _convex; set { _convex = value; Rebuild(); } }

    internal override bool CanBeDynamic => _convex;

    /// Rebuilds the collision shape from a mesh that was changed in place (a dent).
    public void RefreshMesh() { if (_mesh != null && _mesh.version != _builtVersion) Rebuild(); }

    internal override RigidBodyShape[]? CreateLocalShapes(Vector3 scale, out string? problem)
    {
        problem = null;
        if (_mesh == null || _mesh.vertexCount == 0) { problem = "no mesh"; return null; }
        _builtVersion = _mesh.version;
        var verts = _mesh.vertices;
        if (_convex)
        {
            var points = new JVector[verts.Length];
            for (int i = 0; i < verts.Length; i++) points[i] = (verts[i] * scale).J();
            return new RigidBodyShape[] { new PointCloudShape(points) };
        }
        var tris = _mesh.triangles;
        var list = new List<JTriangle>(tris.Length / 3);
        int degenerate = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = verts[tris[i]] * scale;
            var b = verts[tris[i + 1]] * scale;
            var c = verts[tris[i + 2]] * scale;
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f || !PhysicsConvert.IsFinite(a + b + c)) { degenerate++; continue; }
            list.Add(new JTriangle(a.J(), b.J(), c.J()));
        }
        if (degenerate > 0) Log.Warning($"{this}: skipped {degenerate} degenerate triangle(s) of mesh '{_mesh.name}'");
        if (list.Count == 0) { problem = "mesh has no usable triangles"; return null; }
        var tm = new TriangleMesh(list.ToArray(), false);
        return TriangleShape.CreateAllShapes(tm).ToArray<RigidBodyShape>();
    }
}
