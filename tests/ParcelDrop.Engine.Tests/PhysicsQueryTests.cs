/*
 * Checks ray casts, sphere casts and overlaps against box and mesh colliders, and how contacts
 * behave when a box slides, friction changes or bad input arrives. Each test builds a small scene
 * with the helpers here and in PhysicsTest, runs frames of 0.02 s so that one frame is one fixed
 * step, and then queries the world or reads the bodies. Expected distances follow from the
 * placement of the shapes, so changing a size or position in a helper changes the numbers in the
 * asserts.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Ray and sphere casts and overlaps: what they hit, where, and what they skip.
public class PhysicsQueryTests : PhysicsTest
{
    /// A flat grid of triangles in the XZ plane, cells of 1 m, centred on the origin.
    internal static Mesh Grid(int cells, float cellSize = 1f, Func<float, float, float>? height = null)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // Shifts the grid so that its middle lies on the origin; 40 cells of 1 m run from -20 to
        // 20.
        float half = cells * cellSize / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = x * cellSize - half, pz = z * cellSize - half;
                // Without a height function the surface is flat at y = 0. Vertices are stored row
                // by row along X, which the index arithmetic below depends on.
                verts.Add(new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz));
            }
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With 2 cells a row has 3 vertices, so cell (1, 1) starts at index 4 and gives
                // triangles 4, 7, 5 and 5, 7, 8. This winding faces up, and the diagonal runs from
                // i + 1 to i + row.
                int i = z * row + x;
                tris.AddRange(new[] { i, i + row, i + 1, i + 1, i + row, i + row + 1 });
            }
        return new Mesh { name = "grid", vertices = verts.ToArray(), triangles = tris.ToArray() };
    }

    static GameObject MeshGround(int cells = 40, int layer = 0)
    {
        var g = new GameObject("MeshGround") { layer = layer };
        g.AddComponent<MeshCollider>().sharedMesh = Grid(cells);
        return g;
    }

    [Fact]
    public void Ray_cast_reports_point_normal_distance_collider_and_respects_masks_and_triggers()
    {
        var ground = Ground(layer: 10);
        var trig = new GameObject("Trigger");
        trig.transform.position = new Vector3(0, 3, 0);
        var tc = trig.AddComponent<BoxCollider>();
        tc.isTrigger = true;
        Frames(1, 0.02);

        // The trigger at y = 3 is in the way but is skipped by default, so the ray reaches the
        // ground's top at y = 0, 10 m down.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), out var hit));
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.collider);
        Near(10f, hit.distance, 1e-3f);
        Near(Vector3.Zero, hit.point, 1e-3f);
        Near(Vector3.UnitY, hit.normal, 1e-3f);

        // Asking for triggers makes the nearer trigger box the hit.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), out hit, 100, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(tc, hit.collider);
        // The mask leaves out layer 10, the ground's, and the trigger is skipped as before, so
        // nothing remains to hit.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), out _, 100, ~(1 << 10)));
        // A reach of 5 m ends halfway to the ground.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), out _, 5f));
    }

    [Fact]
    public void A_ray_exactly_on_a_shared_mesh_edge_still_hits()
    {
        MeshGround();
        Frames(1, 0.02);
        // Down through a grid vertex (four triangles meet) and along a diagonal edge.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h1));
        Near(5f, h1.distance, 1e-3f);
        // Cell diagonals here follow x + z = 1, so this point is the middle of the edge its two
        // triangles share. A test that excluded edges on both sides would let the ray through.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Sphere_cast_and_overlaps()
    {
        Ground();
        var box = Box("Target", new Vector3(0, 0.5f, 10));
        // A kinematic body is not moved by gravity, so the target stays exactly where the
        // distances below expect it.
        box.isKinematic = true;
        Frames(1, 0.02);
        Assert.True(Physics.SphereCast(new Vector3(0, 0.5f, 0), 0.25f, Vector3.UnitZ, out var hit, 50));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.collider);
        // The box's near face is at 10 - 0.5 = 9.5, and the sphere touches it when its centre is
        // 0.25 short of that, so the distance is the centre's travel.
        Near(9.25f, hit.distance, 0.02f);
        Assert.True(hit.normal.Z < -0.9f, $"normal {hit.normal}");

        var found = new List<Collider>();
        // The sphere reaches down to y = -0.5 and so takes in the ground as well as the box. The
        // small box below stays above y = 0 and finds just the target.
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(0, 0.5f, 10), 1f, found));
        Assert.Equal(1, Physics.OverlapBox(new Vector3(0, 0.5f, 10), new Vector3(0.3f), Quaternion.Identity, found));
        Assert.Contains(box.GetComponent<BoxCollider>(), found);
    }

    [Fact]
    public void A_moved_static_collider_is_hit_where_it_now_is()
    {
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>();
        Frames(1, 0.02);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        wall.transform.position = new Vector3(20, 0, 0);
        // Runs a step after the move, so the queries see the wall at its new place and no longer
        // at the old one.
        Frames(1, 0.02);
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 10));
        Assert.True(Physics.Raycast(new Vector3(20, 0, -5), Vector3.UnitZ, out _, 10));
    }

    [Fact]
    public void Sliding_on_a_triangle_mesh_gives_one_record_per_collider_pair()
    {
        MeshGround(60);
        // Starts 0.1 m above the mesh and settles during the first 30 frames, so the landing
        // supplies the one enter that is expected.
        var box = Box("Slider", new Vector3(0, 0.6f, -20), size: new Vector3(2, 1, 2));
        box.smoothMeshContacts = true;
        var log = box.gameObject.AddComponent<ContactLog>();
        Frames(30, 0.02);
        box.velocity = new Vector3(0, 0, 15);
        // 1.2 s at up to 15 m/s covers at most 18 m, which keeps the box on the mesh, whose edge
        // is at z = 30.
        Frames(60, 0.02);
        Assert.Equal(1, log.enters); // the box crossed many triangles of the one mesh
        Assert.True(box.transform.position.Z > -15);
    }

    [Fact]
    public void Friction_change_reaches_a_sliding_contact()
    {
        var ground = Ground();
        // Ground and box both start without friction, so the sled keeps its speed and any later
        // loss comes from the change below.
        var gm = new PhysicsMaterial(0f, 0f, 0f);
        ground.GetComponent<BoxCollider>()!.sharedMaterial = gm;
        var box = Box("Sled", new Vector3(0, 0.5f, 0));
        var bm = new PhysicsMaterial(0f, 0f, 0f);
        box.GetComponent<BoxCollider>()!.sharedMaterial = bm;
        Frames(20, 0.02);
        box.velocity = new Vector3(0, 0, 10);
        Frames(10, 0.02);
        float free = box.velocity.Z;
        Assert.True(free > 9f);
        // The materials are edited in place while the contact already exists, so the new values
        // must reach a live contact and not just newly made ones.
        gm.dynamicFriction = 1f;
        bm.dynamicFriction = 1f;
        Frames(10, 0.02);
        Assert.True(box.velocity.Z < free - 1f, $"friction did not bite: {box.velocity.Z}");
    }

    [Fact]
    public void Bad_shapes_and_non_finite_input_are_refused_with_a_warning_and_the_world_stays_sound()
    {
        var bad = new GameObject("Flat");
        bad.AddComponent<BoxCollider>().size = new Vector3(0, 1, 1);
        // The warning is expected as soon as the size is assigned, before any frame runs.
        Assert.Contains(log, l => l.Contains("box size") && l.Contains("positive"));

        // The first triangle's corners lie on one line and enclose no area; the second is sound.
        var degenerate = new Mesh { name = "spiky", vertices = new[] { Vector3.Zero, Vector3.UnitX, new Vector3(2, 0, 0), Vector3.UnitZ }, triangles = new[] { 0, 1, 2, 0, 3, 1 } };
        new GameObject("Degenerate").AddComponent<MeshCollider>().sharedMesh = degenerate;
        Assert.Contains(log, l => l.Contains("degenerate"));

        var rb = Box("Victim", new Vector3(0, 2, 0));
        // A NaN taken into the simulation would spread to the position, so the velocity, force and
        // mass must be refused on entry. The mass stays at the 1 that Box gave it.
        rb.velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(0, float.PositiveInfinity, 0));
        rb.mass = -3;
        Frames(20, 0.02);
        Assert.True(PhysicsConvert.IsFinite(rb.transform.position));
        Assert.True(PhysicsConvert.IsFinite(rb.velocity));
        Assert.Equal(1f, rb.mass);
        Assert.Contains(log, l => l.Contains("refused"));
    }

    [Fact]
    public void A_sphere_cast_ignores_what_it_starts_inside_and_finds_what_lies_beyond()
    {
        var near = new GameObject("Near");
        near.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var far = new GameObject("Far");
        far.transform.position = new Vector3(0, 0, 10);
        far.AddComponent<BoxCollider>();
        Frames(1, 0.02);
        // The cast starts at the centre of Near, whose faces are 1 m away, so a distance above 5
        // can come only from Far.
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 50));
        Assert.Same(far.GetComponent<BoxCollider>(), hit.collider);
        Assert.True(float.IsFinite(hit.normal.X) && hit.distance > 5);
    }
}
