using System.Numerics;

namespace ParcelDrop.World;

public sealed partial class MeshCrusher
{
    /// One mesh triangle as prepared: where it was, its corner groups and its edge neighbours.
    public sealed class TriangleCombined
    {
        /// Centroid in world coordinates, as the object stood when prepared.
        public Vector3 middlePos;
        /// Groups of corners 0, 1, 2.
        public VertexCombined[] Vertexes = new VertexCombined[3];
        /// Where those groups sit in CombinedVertex.
        public int[] VertexesIndex = new int[3];
        /// Triangles sharing an edge with this one, ascending, no repeats.
        public int[] ConnectedTriangles = Array.Empty<int>();
    }
}
