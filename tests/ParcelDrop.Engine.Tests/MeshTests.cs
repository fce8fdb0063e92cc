/*
 * Checks the mesh builders and what renderers do with their results. The geometry tests look at
 * winding, closure, extents and counts of the built shapes. The sharing tests give one mesh to two
 * renderers and follow the private copy that GetWritableMesh creates, from the first write to its
 * release through RenderWorld. The remaining tests cover blend shapes and meshes described in JSON
 * templates.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Built meshes: closed, outward-facing, shared until written, blended.
public class MeshTests : EngineTest
{
    /// <summary>
    /// Rows for the theory below: a name used in failure messages, and the mesh. A new closed shape
    /// can be covered by adding a row.
    /// </summary>
    public static IEnumerable<object[]> Primitives => new[]
    {
        new object[] { "box", MeshBuilder.Box(new Vector3(1, 2, 3)) },
        new object[] { "bevel box", MeshBuilder.BevelBox(new Vector3(2, 1, 3), 0.2f) },
        new object[] { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 10) },
        new object[] { "cone", MeshBuilder.Cone(0.5f, 2f, 8) },
        new object[] { "sphere", MeshBuilder.Sphere(1f, 5, 8) },
        new object[] { "capsule", MeshBuilder.Capsule(0.5f, 2f, 8) },
        new object[] { "wedge", MeshBuilder.Wedge(new Vector3(2, 1, 4)) },
        new object[] { "subdivided box", MeshBuilder.SubdividedBox(new Vector3(2, 1, 4), (3, 2, 5)) },
    };

    /// Closed and facing out: every edge is shared by exactly two triangles (ignoring
    /// coincident duplicates of faceted shapes) and the signed volume is positive.
    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_are_closed_and_face_outwards(string what, Mesh m)
    {
        Assert.True(m.triangleCount >= 4, what);
        float volume = 0;
        var v = m.vertices;
        var t = m.triangles;
        // Sums the signed volumes of the tetrahedra between the origin and each triangle. Outward
        // winding gives a positive total, such as 6 for the 1 x 2 x 3 box, and inward winding
        // gives the same size with a minus sign.
        for (int i = 0; i < t.Length; i += 3) volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        Assert.True(volume > 0, $"{what}: volume {volume}");
        // Keyed by position and not by vertex index, because faceted shapes repeat a corner for
        // each face. The positions must match exactly, so a builder has to compute a shared corner
        // the same way for all its faces.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                // The modulo closes the triangle: corners 0-1, 1-2, then 2-0.
                var a = v[t[i + k]]; var b = v[t[i + (k + 1) % 3]];
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        // Each directed edge must be met by its reverse somewhere (a watertight, consistently wound surface).
        foreach (var ((a, b), n) in edges) Assert.True(edges.ContainsKey((b, a)), $"{what}: open edge {a}->{b}");
    }

    [Fact]
    public void Expected_shapes_and_extents()
    {
        var box = MeshBuilder.Box(new Vector3(1, 2, 3));
        Assert.Equal(12, box.triangleCount);
        // The box is centred on the origin, so its bounds are plus and minus half the size.
        Assert.Equal((new Vector3(-0.5f, -1, -1.5f), new Vector3(0.5f, 1, 1.5f)), box.bounds);
        var wedge = MeshBuilder.Wedge(new Vector3(2, 1, 4));
        // X and Z reach half the size, but Y reaches the full height of 1, so the wedge is not
        // centred vertically as the box is.
        Assert.Equal(new Vector3(1, 1, 2), wedge.bounds.max);
        var tree = MeshBuilder.Tree();
        Assert.NotNull(tree.colors);
        Assert.True(tree.bounds.min.Y >= -1e-4f);
        var grid = MeshBuilder.Grid(new Vector2(10, 20), (5, 4), (x, z) => x);
        // 5 by 4 cells need 6 x 5 = 30 vertices and 5 x 4 x 2 = 40 triangles.
        Assert.Equal(30, grid.vertexCount);
        Assert.Equal(40, grid.triangleCount);
        // The height function returns x, and a grid 10 wide centred on the origin ends at x = 5.
        Assert.Equal(5f, grid.bounds.max.Y, 3);
    }

    [Fact]
    public void Writing_a_shared_mesh_copies_it_first()
    {
        var shared = MeshBuilder.Box(Vector3.One);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.mesh = b.mesh = shared;
        // The first request swaps a private copy into this renderer. The other renderer keeps the
        // shared mesh, so the edit below must not reach it.
        var mine = a.GetWritableMesh();
        mine.vertices[0] = new Vector3(9, 9, 9);
        mine.MarkChanged();
        Assert.NotSame(shared, a.mesh);
        Assert.Same(shared, b.mesh);
        Assert.NotEqual(new Vector3(9, 9, 9), shared.vertices[0]);
        // Once a renderer owns its copy, asking again returns that copy, so repeated edits do not
        // pile up new meshes.
        Assert.Same(mine, a.GetWritableMesh());
    }

    [Fact]
    public void Only_an_objects_own_copy_is_handed_back_to_the_renderer_when_it_goes()
    {
        var shared = MeshBuilder.Box(Vector3.One);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.mesh = b.mesh = shared;
        var mine = a.GetWritableMesh();
        RenderWorld.Current.drawn = true; // as a window's renderer marks it
        // This renderer never asked for a writable mesh, so it has just the shared one, which must
        // not be released while others may use it.
        EngineObject.DestroyImmediate(b.gameObject);
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Equal(new[] { mine }, RenderWorld.Current.ReleasedMeshes);
    }

    [Fact]
    public void Without_a_renderer_a_gone_copy_is_not_kept_for_one()
    {
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        a.mesh = MeshBuilder.Box(Vector3.One);
        a.GetWritableMesh();
        EngineObject.DestroyImmediate(a.gameObject);
        // Nothing set drawn in this test, so no renderer would collect the released copy and it
        // must not be queued.
        Assert.Empty(RenderWorld.Current.ReleasedMeshes);
    }

    [Fact]
    public void Blend_shapes_mix_by_weight()
    {
        var m = MeshBuilder.Box(Vector3.One);
        var deltas = new Vector3[m.vertexCount];
        // Moves a single vertex; the deltas run parallel to the vertices, and zero entries leave
        // theirs in place.
        deltas[0] = new Vector3(0, -1, 0);
        int dent = m.AddBlendShape("dent", deltas);
        var outv = new Vector3[m.vertexCount];
        m.Blend(new[] { 0.5f }, outv);
        // Half the weight applies half the delta: -1 x 0.5 = -0.5 in Y. The base vertices stay
        // unchanged, as the result goes to outv.
        Assert.Equal(m.vertices[0] + new Vector3(0, -0.5f, 0), outv[0]);
        Assert.Equal(m.vertices[1], outv[1]);
        Assert.Equal(0, m.GetBlendShapeIndex("dent"));
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.mesh = m;
        r.SetBlendShapeWeight(dent, 1f);
        Assert.Equal(1f, r.GetBlendShapeWeight(dent));
    }

    [Fact]
    public void Mesh_templates_share_equal_descriptions_and_reject_unknown_kinds()
    {
        var t = Templates.Parse("""
        { "name": "R", "children": [
          { "name": "A", "components": [ { "type": "MeshRenderer", "mesh": { "kind": "box", "size": [1, 2, 1] }, "color": "#ff0000" } ] },
          { "name": "B", "components": [ { "type": "MeshRenderer", "mesh": { "kind": "box", "size": [1, 2, 1] } } ] } ] }
        """, "m.json");
        var go = t.Instantiate();
        var a = go.transform.Find("A")!.gameObject.GetComponent<MeshRenderer>()!;
        var b = go.transform.Find("B")!.gameObject.GetComponent<MeshRenderer>()!;
        // Both children describe the same box, so they get one mesh instance. The colour belongs
        // to the renderer and does not prevent the sharing.
        Assert.Same(a.mesh, b.mesh);
        Assert.Equal(Color.red, a.color);
        // The unknown kind is refused while parsing, before anything is instantiated, and the
        // message gives the object, component and property at fault.
        var e = Assert.Throws<TemplateException>(() => Templates.Parse("""{ "name": "R", "components": [ { "type": "MeshRenderer", "mesh": { "kind": "teapot" } } ] }""", "m.json"));
        Assert.Contains("R: MeshRenderer.mesh: unknown mesh kind 'teapot'", e.Message);
    }
}
