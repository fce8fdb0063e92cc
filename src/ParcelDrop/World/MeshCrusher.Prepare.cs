using System.Numerics;
using System.Runtime.CompilerServices;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

public sealed partial class MeshCrusher
{
    /// The tables of one shared mesh, made once when the first object using it starts and shared
    /// by every object that uses it. Grouping and neighbour finding go through hash lookups, so a
    /// big mesh prepares in linear time; the results are those of the plain pairwise definitions
    /// (GetConnectedTris, FindCombinedVertex), which the tests compare against.
    sealed class Prepared
    {
        public VertexCombined[] groups = Array.Empty<VertexCombined>();
        public Vector3[] centroids = Array.Empty<Vector3>();
        public VertexCombined[][] corners = Array.Empty<VertexCombined[]>();
        public int[][] cornerIndices = Array.Empty<int[]>();
        public int[][] connected = Array.Empty<int[]>();
        public int triangleCount;

        static readonly ConditionalWeakTable<Mesh, Prepared> s_cache = new();

        public static Prepared For(Mesh m)
        {
            lock (s_cache)
            {
                if (!s_cache.TryGetValue(m, out var p)) s_cache.Add(m, p = Build(m.vertices, m.triangles));
                return p;
            }
        }

        // Cells a little larger than the tolerance: positions that count as equal lie in the same
        // cell or a neighbouring one.
        const float CellsPerUnit = 1e4f;
        static (long, long, long) Cell(Vector3 p) => ((long)MathF.Floor(p.X * CellsPerUnit), (long)MathF.Floor(p.Y * CellsPerUnit), (long)MathF.Floor(p.Z * CellsPerUnit));
        // -0 and +0 are the same position.
        static Vector3 Key(Vector3 p) => p + Vector3.Zero;

        static Prepared Build(Vector3[] verts, int[] tris)
        {
            // A. One group per distinct position, in order of first appearance.
            var exact = new Dictionary<Vector3, List<int>>();
            var firstOrder = new List<Vector3>();
            for (int i = 0; i < verts.Length; i++)
            {
                var k = Key(verts[i]);
                if (!exact.TryGetValue(k, out var list)) { exact[k] = list = new List<int>(); firstOrder.Add(k); }
                list.Add(i);
            }
            var groups = new List<VertexCombined>();
            var cells = new Dictionary<(long, long, long), List<int>>();
            foreach (var pos in firstOrder)
            {
                if (FindNear(groups, cells, pos) >= 0) continue;
                var g = new VertexCombined { position = verts[exact[pos][0]], ArrayOfVertex = exact[pos].ToArray() };
                var c = Cell(pos);
                if (!cells.TryGetValue(c, out var inCell)) cells[c] = inCell = new List<int>();
                inCell.Add(groups.Count);
                groups.Add(g);
            }

            // B. Triangles: centroid, corner groups, edge neighbours.
            int count = tris.Length / 3;
            var p = new Prepared
            {
                groups = groups.ToArray(),
                centroids = new Vector3[count],
                corners = new VertexCombined[count][],
                cornerIndices = new int[count][],
                connected = new int[count][],
                triangleCount = count,
            };
            var byCorner = new Dictionary<Vector3, List<int>>();
            for (int i = 0; i < count; i++)
                for (int k = 0; k < 3; k++)
                {
                    var key = Key(verts[tris[3 * i + k]]);
                    if (!byCorner.TryGetValue(key, out var list)) byCorner[key] = list = new List<int>();
                    if (list.Count == 0 || list[^1] != i) list.Add(i);
                }
            var candidates = new List<int>();
            var corner = new Vector3[3];
            var other = new Vector3[3];
            var seen = new HashSet<int>();
            var neighbours = new List<int>();
            for (int i = 0; i < count; i++)
            {
                for (int k = 0; k < 3; k++) corner[k] = verts[tris[3 * i + k]];
                p.centroids[i] = (corner[0] + corner[1] + corner[2]) / 3f;
                var cg = new VertexCombined[3];
                var ci = new int[3];
                for (int k = 0; k < 3; k++)
                {
                    ci[k] = FindNear(groups, cells, corner[k]);
                    cg[k] = groups[ci[k]];
                }
                p.corners[i] = cg;
                p.cornerIndices[i] = ci;

                // Only triangles with a corner exactly at one of ours can pass the edge test.
                candidates.Clear();
                for (int k = 0; k < 3; k++)
                    if (byCorner.TryGetValue(Key(corner[k]), out var list)) candidates.AddRange(list);
                candidates.Sort();
                seen.Clear();
                neighbours.Clear();
                Vector3 a = corner[0], b = corner[1], c = corner[2];
                int last = -1;
                foreach (var j in candidates)
                {
                    if (j == last) continue;
                    last = j;
                    for (int k = 0; k < 3; k++) other[k] = verts[tris[3 * j + k]];
                    // Repeats of the raw list fall away as the depth-1 walk would drop them.
                    if ((ContainsVert(other, a, b, c) || ContainsVert(other, b, c, a) || ContainsVert(other, c, a, b)) && seen.Add(j)) neighbours.Add(j);
                }
                p.connected[i] = neighbours.ToArray();
            }
            return p;
        }

        /// Index of the first group within tolerance of pos, or -1.
        static int FindNear(List<VertexCombined> groups, Dictionary<(long, long, long), List<int>> cells, Vector3 pos)
        {
            var (x, y, z) = Cell(pos);
            int best = -1;
            for (long dx = -1; dx <= 1; dx++)
                for (long dy = -1; dy <= 1; dy++)
                    for (long dz = -1; dz <= 1; dz++)
                    {
                        if (!cells.TryGetValue((x + dx, y + dy, z + dz), out var inCell)) continue;
                        foreach (var gi in inCell)
                            if ((best < 0 || gi < best) && Near(groups[gi].position, pos)) best = gi;
                    }
            return best;
        }
    }
}
