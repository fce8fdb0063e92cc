using System.Numerics;

namespace ParcelDrop.World;

public sealed partial class MeshCrusher
{
    /// Every mesh vertex at one position: vertices split for normals or seams move together.
    public sealed class VertexCombined
    {
        /// The group's position in the mesh's local coordinates, as prepared.
        public Vector3 position;
        /// Indices of the mesh vertices exactly at position, ascending.
        public int[] ArrayOfVertex = Array.Empty<int>();

        public void MoveAll(ref Vector3[] vert, Vector3 move)
        {
            var a = ArrayOfVertex;
            for (int k = 0; k < a.Length; k++) vert[a[k]] += move;
        }
    }
}
