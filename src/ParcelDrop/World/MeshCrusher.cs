using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Dents its object where it is struck: the triangles around the contact are pushed in along the
/// contact normal. The tables (position-welded vertex groups, triangle centroids, edge neighbours)
/// are prepared once per shared mesh when the first object using it starts; an impact only scans
/// the centroids, walks the neighbours to depth `deep` and moves corners. The first dent gives the
/// object its own copy of the mesh, so other objects sharing it stay whole. Only the drawn mesh
/// changes: the collision shape stays as it was.
public sealed partial class MeshCrusher : Component
{
    /// Impulse below which a contact leaves the mesh alone.
    public const float MinImpulse = 1.2f;
    /// Local units every listed triangle moves its corners by.
    public const float DentStep = 0.1f;
    /// Squared distance under which two positions count as the same.
    const float Tolerance2 = 1e-10f;

    /// Triangle hit by the current impact (at most one).
    public List<int> HitPoint = new();
    Mesh? _mesh;
    MeshRenderer? _meshFilter;
    public List<VertexCombined> CombinedVertex = new();
    public List<TriangleCombined> TrianglesCombined = new();
    /// Preview only: the triangle whose neighbourhood a preview would outline.
    public int triangle;
    /// Depth of the neighbourhood walk; 0 leaves the mesh as it is.
    public int deep;
    /// Preview only.
    public bool DrawGizmo;

    /// Dents made by this object so far (impacts that moved at least one triangle).
    [NotSerialized] public int dentCount;

    // Reused by every impact, sized at load, so an impact allocates nothing after the first copy.
    readonly List<TrisDeep> _walk = new();
    int[] _visited = Array.Empty<int>();
    int _stamp;
    bool _checked, _broken;
    Matrix4x4 _preparedPose = Matrix4x4.Identity;

    /// The mesh being deformed: the shared one until the first dent, then this object's copy.
    public Mesh? mesh => _mesh;
    /// The tables do not fit the mesh; this object no longer dents.
    public bool isBroken => _broken;

    protected override void Start()
    {
        _meshFilter = GetComponent<MeshRenderer>();
        _mesh = _meshFilter?.mesh;
        if (_mesh == null) return;
        if (TrianglesCombined.Count == 0)
        {
            CalculateCombinedVertex();
            CalculateTrianglesCombined();
        }
        CheckTables();
    }

    /// Ground and road layers: a parked car settling on its hill, or pushed along it, is not struck.
    const int GroundLayers = (1 << 10) | (1 << 12);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.contactCount == 0) return;
        if ((GroundLayers & (1 << collision.gameObject.layer)) != 0) return;
        var c = collision.GetContact(0);
        Crush(collision.impulse.Length(), c.point, c.normal);
    }

    /// One impact: impulse magnitude, first contact point and normal (pointing into this object).
    /// True when a dent was made.
    public bool Crush(float impulse, Vector3 point, Vector3 normal)
    {
        if (impulse < MinImpulse) return false;
        if (_meshFilter == null) { _meshFilter = GetComponent<MeshRenderer>(); _mesh = _meshFilter?.mesh; }
        if (_meshFilter?.mesh == null) return false;
        if (!_checked) CheckTables();
        if (_broken) return false;

        _mesh = _meshFilter.GetWritableMesh();
        var verts = _mesh.vertices;

        // The centroids are where the object stood when prepared; a contact on an object that has
        // been pushed since is taken back to that pose, so it dents where it was struck.
        var now = transform.localToWorldMatrix;
        if (now != _preparedPose && Matrix4x4.Invert(now, out var toLocal)) point = Vector3.Transform(Vector3.Transform(point, toLocal), _preparedPose);

        HitPoint.Clear();
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < TrianglesCombined.Count; i++)
        {
            float d = Vector3.Distance(TrianglesCombined[i].middlePos, point);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        if (best >= 0 && !HitPoint.Contains(best)) HitPoint.Add(best);

        var walk = _walk;
        walk.Clear();
        for (int h = 0; h < HitPoint.Count; h++) GetAllTrisFromCombined(HitPoint[h], deep, ref walk);

        var move = InverseDirection(normal) * DentStep;
        for (int w = 0; w < _walk.Count; w++)
        {
            var groups = TrianglesCombined[_walk[w].trisIndex].Vertexes;
            groups[0].MoveAll(ref verts, move);
            groups[1].MoveAll(ref verts, move);
            groups[2].MoveAll(ref verts, move);
        }
        _mesh.MarkChanged();
        UpdateMesh();
        if (_walk.Count == 0) return false;
        dentCount++;
        RunTally.CountDent();
        return true;
    }

    /// Shows the deformed mesh on the object.
    public void UpdateMesh()
    {
        if (_meshFilter != null && _mesh != null) _meshFilter.mesh = _mesh;
    }

    // ---- the walk ------------------------------------------------------------------------------

    /// Appends the neighbourhood of a prepared triangle: depth first, each neighbour in the order
    /// of ConnectedTriangles, a triangle already listed is not expanded again.
    public void GetAllTrisFromCombined(int startIndex, int deep, ref List<TrisDeep> tris)
    {
        if (deep < 1) return;
        if (_visited.Length != TrianglesCombined.Count) _visited = new int[TrianglesCombined.Count];
        if (++_stamp == int.MaxValue) { Array.Clear(_visited); _stamp = 1; }
        for (int i = 0; i < tris.Count; i++)
            if ((uint)tris[i].trisIndex < (uint)_visited.Length) _visited[tris[i].trisIndex] = _stamp;
        Walk(startIndex, deep, tris);
    }

    void Walk(int start, int depth, List<TrisDeep> tris)
    {
        if (depth < 1) return;
        var next = TrianglesCombined[start].ConnectedTriangles;
        for (int k = 0; k < next.Length; k++)
        {
            int n = next[k];
            if (_visited[n] == _stamp) continue;
            _visited[n] = _stamp;
            tris.Add(new TrisDeep(n, depth));
            Walk(n, depth - 1, tris);
        }
    }

    /// The same walk over adjacency found from the raw mesh (the preparation's own).
    public static void GetAllTris(int[] allTris, Vector3[] verts, int startTris, int deep, ref List<TrisDeep> tris)
    {
        if (deep < 1) return;
        var next = GetConnectedTris(allTris, verts, startTris);
        foreach (var n in next)
        {
            bool listed = false;
            foreach (var t in tris) if (t.trisIndex == n) { listed = true; break; }
            if (listed) continue;
            tris.Add(new TrisDeep(n, deep));
            GetAllTris(allTris, verts, n, deep - 1, ref tris);
        }
    }

    // ---- preparation ---------------------------------------------------------------------------

    /// The three corner positions of triangle i, in corner order.
    public static Vector3[] GetVertsInTris(int[] allTris, Vector3[] verts, int i)
        => new[] { verts[allTris[3 * i]], verts[allTris[3 * i + 1]], verts[allTris[3 * i + 2]] };

    /// Triangles sharing an edge by position with triangle centerIndex, ascending; a triangle may
    /// appear more than once. Compares positions, so it crosses split vertices.
    public static int[] GetConnectedTris(int[] allTris, Vector3[] allVerts, int centerIndex)
    {
        var centre = GetVertsInTris(allTris, allVerts, centerIndex);
        Vector3 a = centre[0], b = centre[1], c = centre[2];
        var found = new List<int>();
        int count = allTris.Length / 3;
        for (int i = 0; i < count; i++)
        {
            var p = GetVertsInTris(allTris, allVerts, i);
            if (ContainsVert(p, a, b, c)) found.Add(i);
            if (ContainsVert(p, b, c, a)) found.Add(i);
            if (ContainsVert(p, c, a, b)) found.Add(i);
        }
        return found.ToArray();
    }

    /// Some corner exactly at contains, some corner at contains2 and none at notContains.
    public static bool ContainsVert(Vector3[] array, Vector3 contains, Vector3 contains2, Vector3 notContains)
    {
        bool exact = false, near = false;
        foreach (var p in array)
        {
            if (p == contains) exact = true;
            if (Near(p, contains2)) near = true;
            if (Near(p, notContains)) return false;
        }
        return exact && near;
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < Tolerance2;

    /// World-space centroid of three local positions.
    public Vector3 GetTrianglePos(Vector3[] verts) => TransformVert((verts[0] + verts[1] + verts[2]) / 3f);

    /// First group whose position equals pos within tolerance.
    public VertexCombined? FindCombinedVertex(Vector3 pos)
    {
        foreach (var g in CombinedVertex) if (Near(g.position, pos)) return g;
        return null;
    }

    public Vector3 TransformVert(Vector3 vert) => transform.TransformPoint(vert);

    /// World direction into the object's frame; rotation only, its scale is not applied.
    public Vector3 InverseDirection(Vector3 vert) => transform.InverseTransformDirection(vert);

    /// Rebuilds CombinedVertex from the shared mesh (from the per-mesh cache).
    public void CalculateCombinedVertex()
    {
        CombinedVertex.Clear();
        var m = _meshFilter?.mesh ?? GetComponent<MeshRenderer>()?.mesh;
        if (m == null) return;
        CombinedVertex.AddRange(Prepared.For(m).groups);
    }

    /// Rebuilds TrianglesCombined; needs the vertex groups first.
    public void CalculateTrianglesCombined()
    {
        TrianglesCombined.Clear();
        var m = _meshFilter?.mesh ?? GetComponent<MeshRenderer>()?.mesh;
        if (m == null) return;
        var shared = Prepared.For(m);
        if (CombinedVertex.Count != shared.groups.Length || (CombinedVertex.Count > 0 && CombinedVertex[0] != shared.groups[0]))
        {
            Log.Error($"[MeshCrusher] {name}: the vertex groups must be prepared from this mesh before its triangles");
            return;
        }
        _preparedPose = transform.localToWorldMatrix;
        for (int i = 0; i < shared.triangleCount; i++)
            TrianglesCombined.Add(new TriangleCombined
            {
                middlePos = TransformVert(shared.centroids[i]),
                Vertexes = shared.corners[i],
                VertexesIndex = shared.cornerIndices[i],
                ConnectedTriangles = shared.connected[i],
            });
        _visited = new int[TrianglesCombined.Count];
        if (_walk.Capacity < TrianglesCombined.Count) _walk.Capacity = TrianglesCombined.Count;
        _checked = false;
        _broken = false;
    }

    /// Tables that do not fit the mesh would index outside it: say so once and stop denting.
    void CheckTables()
    {
        _checked = true;
        var m = _meshFilter?.mesh;
        if (m == null) return;
        var problem = FindTableProblem(m);
        if (problem == null)
        {
            if (_visited.Length != TrianglesCombined.Count) _visited = new int[TrianglesCombined.Count];
            if (_walk.Capacity < TrianglesCombined.Count) _walk.Capacity = TrianglesCombined.Count;
            return;
        }
        _broken = true;
        Log.Error($"[MeshCrusher] {name}: {problem}; it will not dent");
    }

    string? FindTableProblem(Mesh m)
    {
        int tris = TrianglesCombined.Count;
        if (tris != 0 && tris != m.triangleCount) return $"{tris} prepared triangles for a mesh of {m.triangleCount}";
        int verts = m.vertexCount;
        for (int i = 0; i < tris; i++)
        {
            var t = TrianglesCombined[i];
            if (t == null || t.Vertexes == null || t.Vertexes.Length != 3 || t.ConnectedTriangles == null) return $"triangle {i} is incomplete";
            foreach (var g in t.Vertexes)
            {
                if (g?.ArrayOfVertex == null) return $"triangle {i} has a corner without a group";
                foreach (var v in g.ArrayOfVertex)
                    if ((uint)v >= (uint)verts) return $"triangle {i} names vertex {v} of {verts}";
            }
            if (t.VertexesIndex != null)
                foreach (var gi in t.VertexesIndex)
                    if ((uint)gi >= (uint)CombinedVertex.Count) return $"triangle {i} names group {gi} of {CombinedVertex.Count}";
            foreach (var n in t.ConnectedTriangles)
                if ((uint)n >= (uint)tris) return $"triangle {i} names neighbour {n} of {tris}";
        }
        return null;
    }
}
