/*
 * Dents small meshes with MeshCrusher and compares vertices before and after. Crushable builds an
 * object, sets its depth and runs a frame, after which the crusher's tables of corner groups and
 * neighbouring triangles are ready. Tests then call Crush with an impulse, a world point and a
 * world direction; one lets physics make the contact instead. The crusher writes to its own copy
 * of the mesh, so the source mesh stays as the reference for measuring movement. Vertex order is
 * the same in both, which lets tests compare them index by index.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.World;

namespace ParcelDrop.Tests;

/// Mesh crushing: the neighbourhood walk, how far corners move, the impulse threshold, meshes
/// shared between objects, and tables that do not fit their mesh.
public class MeshCrusherTests : GameTest
{
    /// A unit cube split per face, as a model with normals would be: 24 vertices, 12 triangles.
    /// Face order +Z, +X, -Z, -X, +Y, -Y; each face is two triangles (0,1,2), (0,2,3).
    static Mesh SplitCube()
    {
        // In each row u cross v gives n, so the corners of every face run the same way round seen
        // from outside. Row f yields vertices 4f to 4f+3 and triangles 2f and 2f+1, which is why
        // dividing a triangle index by 2 gives its face.
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        };
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var (n, u, w) in faces)
        {
            // First vertex of this face. For the second face s is 4, giving triangles 4,5,6 and
            // 4,6,7. Nothing is shared between faces, so each cube corner exists three times.
            int s = v.Count;
            var c = n * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f);
            v.Add(c + u * 0.5f - w * 0.5f);
            v.Add(c + u * 0.5f + w * 0.5f);
            v.Add(c - u * 0.5f + w * 0.5f);
            t.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        }
        return new Mesh { name = "split cube", vertices = v.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>
    /// The depth must be set before the frame runs, since the component prepares itself in that
    /// frame. The object has no turn or scale, so a local point plus the position is its world
    /// point.
    /// </summary>
    MeshCrusher Crushable(Mesh mesh, int deep, Vector3 position = default)
    {
        var go = new GameObject("Crushable");
        go.transform.position = position;
        go.AddComponent<MeshRenderer>().mesh = mesh;
        var crusher = go.AddComponent<MeshCrusher>();
        crusher.deep = deep;
        Frames(1);
        return crusher;
    }

    /// <summary>
    /// The result is in mesh space. For triangle 0 of the cube it is (1/6, -1/6, 0.5), usable as a
    /// world point only while the object stands unturned at the origin.
    /// </summary>
    static Vector3 Centroid(Mesh m, int tri) => (m.vertices[m.triangles[3 * tri]] + m.vertices[m.triangles[3 * tri + 1]] + m.vertices[m.triangles[3 * tri + 2]]) / 3f;

    /// How far each vertex moved, by index.
    static float[] Moved(Mesh before, Mesh after)
    {
        var d = new float[before.vertexCount];
        for (int i = 0; i < d.Length; i++) d[i] = Vector3.Distance(before.vertices[i], after.vertices[i]);
        return d;
    }

    [Fact]
    public void Depth_one_on_a_split_cube_lists_the_three_edge_neighbours_and_moves_shared_corners_twice()
    {
        // Kept as the undented reference; Crush changes the crusher's copy.
        var shared = SplitCube();
        var crusher = Crushable(shared, 1);
        // Triangle 0 lies on +Z; its bottom edge borders -Y, its right edge +X, its diagonal its partner.
        Assert.True(crusher.Crush(5f, Centroid(shared, 0), -Vector3.UnitZ));
        var walk = new List<MeshCrusher.TrisDeep>();
        // Asks for the same walk as the hit on triangle 0 used, so the expected movement can be
        // worked out from the listed triangles.
        crusher.GetAllTrisFromCombined(0, 1, ref walk);
        var listed = walk.Select(w => w.trisIndex).ToArray();
        Assert.Equal(3, listed.Length);
        Assert.Contains(1, listed);                                  // its partner on +Z
        Assert.Contains(listed, i => i / 2 == 1);                    // one triangle of +X
        Assert.Contains(listed, i => i / 2 == 5);                    // one triangle of -Y
        // The hit triangle is not listed at depth one; its corners move only because its
        // neighbours use them.
        Assert.DoesNotContain(0, listed);
        Assert.All(walk, w => Assert.Equal(1, w.trisDeepIndex));

        var moved = Moved(shared, crusher.mesh!);
        var corners = new[] { shared.vertices[0], shared.vertices[1], shared.vertices[2] };
        for (int i = 0; i < shared.vertexCount; i++)
        {
            var p = shared.vertices[i];
            // Counts the listed triangles by position, not by vertex index, because the faces have
            // separate copies of a corner. A corner of the hit triangle ends two of its edges and
            // so belongs to two neighbours: 2 x 0.1 = 0.2.
            int uses = listed.Count(tri => Enumerable.Range(0, 3).Any(k => shared.vertices[shared.triangles[3 * tri + k]] == p));
            if (corners.Contains(p)) Assert.Equal(2, uses);
            // Split copies of one position move together, by 0.1 for each listed triangle at it.
            Assert.Equal(0.1f * uses, moved[i], 4);
        }
        // By position: the hit triangle's three corners 0.2, the three far corners 0.1, two untouched.
        var byPosition = Enumerable.Range(0, 24).GroupBy(i => shared.vertices[i]).Select(g => moved[g.First()]).ToArray();
        // The 24 vertices fall on 8 positions, and these split 3, 3 and 2: each of the three
        // neighbours adds one far corner of its own.
        Assert.Equal(8, byPosition.Length);
        Assert.Equal(3, byPosition.Count(m => MathF.Abs(m - 0.2f) < 1e-4f));
        Assert.Equal(3, byPosition.Count(m => MathF.Abs(m - 0.1f) < 1e-4f));
        Assert.Equal(2, byPosition.Count(m => m < 1e-6f));
    }

    [Fact]
    public void Depth_two_lists_the_hit_triangle_itself_reached_back_from_its_first_neighbour_and_repeats_exactly()
    {
        var crusher = Crushable(SplitCube(), 2);
        var first = new List<MeshCrusher.TrisDeep>();
        crusher.GetAllTrisFromCombined(0, 2, ref first);
        var again = new List<MeshCrusher.TrisDeep>();
        crusher.GetAllTrisFromCombined(0, 2, ref again);
        Assert.Equal(first, again);
        // The walk may step back to where it began, but lists that triangle just once. Its number
        // is 1 at the second step of two, the same as a direct neighbour has at depth one, so the
        // number is the depth left and not the distance walked.
        var self = Assert.Single(first, w => w.trisIndex == 0);
        Assert.Equal(1, self.trisDeepIndex);
        // Depth first: the hit triangle comes straight after its first neighbour.
        Assert.Equal(0, first[1].trisIndex);
    }

    public static IEnumerable<object[]> Meshes() => new[]
    {
        new object[] { "split cube", SplitCube() },
        new object[] { "sphere", MeshBuilder.Sphere(1f, 5, 8) },
        new object[] { "grid", MeshBuilder.Grid(new Vector2(4, 4), (6, 5)) },
        new object[] { "bevel box", MeshBuilder.BevelBox(new Vector3(2, 1, 3), 0.2f) },
    };

    /// <summary>
    /// Compares the prepared neighbour lists with those found by the direct search over raw
    /// triangles and vertices. The order must match as well as the members, because a depth-first
    /// walk follows the lists in order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Prepared_neighbours_are_those_of_the_pairwise_edge_test(string what, Mesh mesh)
    {
        var crusher = Crushable(mesh, 1);
        Assert.Equal(mesh.triangleCount, crusher.TrianglesCombined.Count);
        for (int i = 0; i < mesh.triangleCount; i++)
        {
            var walk = new List<MeshCrusher.TrisDeep>();
            MeshCrusher.GetAllTris(mesh.triangles, mesh.vertices, i, 1, ref walk);
            Assert.True(walk.Select(w => w.trisIndex).SequenceEqual(crusher.TrianglesCombined[i].ConnectedTriangles), $"{what}: triangle {i}");
            for (int k = 0; k < 3; k++)
            {
                var corner = mesh.vertices[mesh.triangles[3 * i + k]];
                // Must be the very same group object, not an equal one: triangles meeting at a
                // corner share its group, and the stored index has to name that group in
                // CombinedVertex.
                Assert.Same(crusher.FindCombinedVertex(corner), crusher.TrianglesCombined[i].Vertexes[k]);
                Assert.Equal(crusher.CombinedVertex.IndexOf(crusher.TrianglesCombined[i].Vertexes[k]), crusher.TrianglesCombined[i].VertexesIndex[k]);
            }
        }
        // One group per distinct position.
        Assert.Equal(mesh.vertices.Distinct().Count(), crusher.CombinedVertex.Count);
    }

    /// <summary>
    /// The limit itself counts as enough: 1.2 dents and 1.19 does not.
    /// </summary>
    [Theory]
    [InlineData(1.19f, false)]
    [InlineData(1.2f, true)]
    public void An_impact_dents_from_an_impulse_of_one_point_two(float impulse, bool dents)
    {
        var shared = SplitCube();
        // A clone, since comparing the array with itself would hide a change made in place.
        var before = (Vector3[])shared.vertices.Clone();
        var crusher = Crushable(shared, 1);
        Assert.Equal(dents, crusher.Crush(impulse, Centroid(shared, 0), -Vector3.UnitZ));
        var renderer = crusher.GetComponent<MeshRenderer>()!;
        // Below the limit the renderer keeps the shared mesh; the private copy appears only with
        // the dent.
        Assert.Equal(dents, !ReferenceEquals(renderer.mesh, shared));
        Assert.Equal(before, shared.vertices);
        Assert.Equal(dents, !before.SequenceEqual(renderer.mesh!.vertices));
    }

    [Fact]
    public void Two_objects_sharing_one_mesh_dent_on_their_own()
    {
        var shared = SplitCube();
        var before = (Vector3[])shared.vertices.Clone();
        var a = Crushable(shared, 1, new Vector3(-3, 0, 0));
        var b = Crushable(shared, 1, new Vector3(3, 0, 0));
        // The struck point is in world space: the middle of the +Z face of an object standing at x
        // = -3.
        Assert.True(a.Crush(10f, new Vector3(-3, 0, 0.5f), -Vector3.UnitZ));
        // The first dent must not replace the mesh on the other object's renderer.
        Assert.Same(shared, b.GetComponent<MeshRenderer>()!.mesh);
        Assert.Equal(before, shared.vertices);
        // And the second dents its own copy, not the first one's.
        var dentedA = (Vector3[])a.mesh!.vertices.Clone();
        Assert.True(b.Crush(10f, new Vector3(3, 0.5f, 0), -Vector3.UnitY));
        Assert.NotSame(a.mesh, b.mesh);
        Assert.Equal(dentedA, a.mesh!.vertices);
    }

    [Fact]
    public void A_second_impact_at_the_same_place_deepens_the_dent_by_the_same_step()
    {
        var shared = SplitCube();
        var crusher = Crushable(shared, 1);
        crusher.Crush(5f, Centroid(shared, 0), -Vector3.UnitZ);
        var once = Moved(shared, crusher.mesh!);
        var copy = crusher.mesh;
        crusher.Crush(5f, Centroid(shared, 0), -Vector3.UnitZ);
        // The copy is made once and then dented further; a fresh copy on each hit would lose the
        // earlier dent.
        Assert.Same(copy, crusher.mesh);
        var twice = Moved(shared, crusher.mesh!);
        // The struck corners go from 0.2 to 0.4, and untouched vertices stay at 0.
        for (int i = 0; i < once.Length; i++) Assert.Equal(2 * once[i], twice[i], 4);
    }

    [Fact]
    public void The_dent_follows_the_objects_turn_but_not_its_scale()
    {
        var shared = SplitCube();
        var go = new GameObject("Turned");
        go.transform.rotation = Euler.ToQuaternion(0, 90, 0);
        go.transform.localScale = new Vector3(3, 3, 3);
        go.AddComponent<MeshRenderer>().mesh = shared;
        var crusher = go.AddComponent<MeshCrusher>();
        crusher.deep = 1;
        Frames(1);
        // Its local +Z face looks along world +X after the yaw; struck there, pushed along -X.
        var worldPoint = go.transform.TransformPoint(Centroid(shared, 0));
        // World -X becomes local -Z under this turn, which is the direction checked on the vertex
        // below.
        Assert.True(crusher.Crush(5f, worldPoint, -Vector3.UnitX));
        var moved = crusher.mesh!.vertices[0] - shared.vertices[0];
        // Measured in mesh space: two neighbours at 0.1 each. The scale of 3 neither enlarges nor
        // shrinks this step.
        Assert.Equal(0.2f, moved.Length(), 4);
        Assert.Equal(-1f, Vector3.Normalize(moved).Z, 3);
    }

    /// <summary>
    /// The object is moved after its tables were prepared, so the hit has to be placed by the
    /// transform of the moment. A second cube, 20 units below and never moved, is struck at the
    /// same local spot to give the expected vertices.
    /// </summary>
    [Fact]
    public void An_object_shoved_since_it_was_prepared_dents_where_it_is_struck()
    {
        var shared = SplitCube();
        var crusher = Crushable(shared, 1);
        var reference = Crushable(SplitCube(), 1, new Vector3(0, -20, 0));
        reference.Crush(5f, new Vector3(0, -20, 0) + Centroid(shared, 0), -Vector3.UnitZ);
        // Pushed 4 units along and turned a quarter: its +Z face now looks along world +X.
        crusher.transform.SetPositionAndRotation(new Vector3(4, 0, 0), Euler.ToQuaternion(0, 90, 0));
        var struck = crusher.transform.TransformPoint(Centroid(shared, 0));
        Assert.True(crusher.Crush(5f, struck, -Vector3.UnitX));
        // The arrays must agree in every vertex, so the same triangle was found and the push was
        // turned into the same local direction.
        Assert.Equal(reference.mesh!.vertices, crusher.mesh!.vertices);
    }

    /// <summary>
    /// Crush reports whether anything moved, not whether a copy was made: with no depth there are
    /// no triangles to move, so it returns false although the mesh is already private.
    /// </summary>
    [Fact]
    public void Depth_zero_makes_the_copy_and_moves_nothing()
    {
        var shared = SplitCube();
        var crusher = Crushable(shared, 0);
        Assert.False(crusher.Crush(5f, Centroid(shared, 0), -Vector3.UnitZ));
        Assert.NotSame(shared, crusher.mesh);
        Assert.Equal(shared.vertices, crusher.mesh!.vertices);
    }

    /// <summary>
    /// Each case breaks one assumption about the cube's 24 vertices and 12 triangles: index 11 is
    /// the last triangle, while vertex 999 and neighbour 40 lie beyond the ends.
    /// </summary>
    public static IEnumerable<object[]> BadTables() => new[]
    {
        new object[] { "a triangle too few", (Action<MeshCrusher>)(c => c.TrianglesCombined.RemoveAt(11)) },
        new object[] { "a vertex out of range", (Action<MeshCrusher>)(c => c.TrianglesCombined[0].Vertexes[1] = new MeshCrusher.VertexCombined { ArrayOfVertex = new[] { 3, 999 } }) },
        new object[] { "a neighbour out of range", (Action<MeshCrusher>)(c => c.TrianglesCombined[4].ConnectedTriangles = new[] { 1, 40 }) },
        new object[] { "a missing group", (Action<MeshCrusher>)(c => c.TrianglesCombined[2].Vertexes[0] = null!) },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void Tables_that_do_not_fit_the_mesh_log_once_and_stop_denting(string what, Action<MeshCrusher> spoil)
    {
        var shared = SplitCube();
        var go = new GameObject("Spoilt");
        go.AddComponent<MeshRenderer>().mesh = shared;
        var crusher = go.AddComponent<MeshCrusher>();
        crusher.deep = 2;
        // The corner groups come first, because the triangle table refers to them. Both are built
        // before the first frame, so the component starts with tables already present.
        crusher.CalculateCombinedVertex();
        crusher.CalculateTrianglesCombined();
        // Tables brought with the object, but copied so the shared ones stay whole.
        for (int i = 0; i < crusher.TrianglesCombined.Count; i++)
        {
            var t = crusher.TrianglesCombined[i];
            // The Vertexes array is cloned because two of the cases write into it. The neighbour
            // array can be shared, as the case that spoils it replaces the whole array.
            crusher.TrianglesCombined[i] = new MeshCrusher.TriangleCombined { middlePos = t.middlePos, Vertexes = (MeshCrusher.VertexCombined[])t.Vertexes.Clone(), VertexesIndex = t.VertexesIndex, ConnectedTriangles = t.ConnectedTriangles };
        }
        spoil(crusher);
        Frames(1);
        // Impulse 50 is far above the limit, so only the tables can be the cause of the refusal.
        // Three tries against one expected log line show that the crusher gives up after the
        // first.
        for (int i = 0; i < 3; i++) Assert.False(crusher.Crush(50f, Centroid(shared, 0), -Vector3.UnitZ), what);
        Assert.True(crusher.isBroken, what);
        // A rejected table must leave the renderer on its first mesh, with no half-made dent.
        Assert.Same(shared, go.GetComponent<MeshRenderer>()!.mesh);
        Assert.Single(log, l => l.Contains("[MeshCrusher]"));
    }

    [Fact]
    public void A_body_dropped_on_a_crushable_box_dents_it_through_its_own_contact()
    {
        var box = MeshBuilder.Box(new Vector3(2, 1, 2));
        var go = new GameObject("Bin");
        go.AddComponent<MeshRenderer>().mesh = box;
        go.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        var crusher = go.AddComponent<MeshCrusher>();
        crusher.deep = 2;
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0.3f, 3, 0.2f);
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        // Mass and fall must bring the impulse over the crusher's limit; nothing here calls Crush.
        ball.AddComponent<Rigidbody>().mass = 20;
        // Stops at the first dent, or after 120 steps of 0.02, 2.4 in all. The ball's underside
        // starts at 2.7 and the box's top is at 0.5.
        for (int i = 0; i < 120 && crusher.dentCount == 0; i++) Frames(1, 0.02);
        Assert.True(crusher.dentCount > 0, "the falling ball never dented the box");
        var dented = go.GetComponent<MeshRenderer>()!.mesh!;
        Assert.NotSame(box, dented);
        // Pushed in from above: the top corners went down, nothing went up.
        Assert.Contains(Enumerable.Range(0, box.vertexCount), i => dented.vertices[i].Y < box.vertices[i].Y - 0.05f);
        // The small allowance covers rounding; a vertex pushed upwards would mean the contact
        // direction was taken the wrong way round.
        Assert.DoesNotContain(Enumerable.Range(0, box.vertexCount), i => dented.vertices[i].Y > box.vertices[i].Y + 1e-4f);
    }
}
