/*
 * Checks what the engine draws and plays: mesh building, the camera, particles and trails, sound
 * sources, and the choice of renderers to skip. Tests build their objects in code, step time with
 * Frames where it matters, and read the resulting state back, so neither a picture nor a sound
 * device is involved. Screen and RenderSettings are static and outlive a single test, so a test
 * that depends on them sets them first.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// <summary>
/// Mesh checks work on the vertex and triangle arrays directly; renderers come in only for sharing,
/// blend weights and templates.
/// </summary>
public class MeshTests : EngineTest
{
    /// <summary>
    /// Each row is a label for failure messages and a mesh. The rows are read before a test
    /// instance exists, so the builders cannot count on anything the base constructor sets up.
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
    };

    /// Closed and facing out: every edge is shared by exactly two triangles (ignoring
    /// coincident duplicates of faceted shapes) and the signed volume is positive.
    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_are_closed_and_face_outwards(string what, Mesh m)
    {
        // Four triangles, a tetrahedron, are the fewest that can enclose a volume.
        Assert.True(m.triangleCount >= 4, what);
        float volume = 0;
        var v = m.vertices;
        var t = m.triangles;
        // Adds the signed volumes of the tetrahedra between the origin and each triangle. On a
        // closed mesh the sum is its volume wherever the origin lies, 6 for the 1 by 2 by 3 box,
        // and it turns negative if the winding is reversed.
        for (int i = 0; i < t.Length; i += 3) volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        Assert.True(volume > 0, $"{what}: volume {volume}");
        // Edges are keyed by position, not by vertex index, because flat-shaded faces repeat their
        // corners. The match is exact, so two faces must compute a common corner to the very same
        // floats.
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
        // A box is centred on its origin, so each side reaches half the size.
        Assert.Equal((new Vector3(-0.5f, -1, -1.5f), new Vector3(0.5f, 1, 1.5f)), box.bounds);
        var wedge = MeshBuilder.Wedge(new Vector3(2, 1, 4));
        // The wedge is centred in x and z but not in height: 1 high, it tops out at y = 1, not
        // 0.5.
        Assert.Equal(new Vector3(1, 1, 2), wedge.bounds.max);
        var tree = MeshBuilder.Tree();
        Assert.NotNull(tree.colors);
        // The tree must not reach below y = 0; the small allowance is for rounding.
        Assert.True(tree.bounds.min.Y >= -1e-4f);
        // 5 by 4 cells need 6 * 5 = 30 shared vertices and 5 * 4 * 2 = 40 triangles. The height
        // function returns x, so the top of the bounds is half the width of 10.
        var grid = MeshBuilder.Grid(new Vector2(10, 20), (5, 4), (x, z) => x);
        Assert.Equal(30, grid.vertexCount);
        Assert.Equal(40, grid.triangleCount);
        Assert.Equal(5f, grid.bounds.max.Y, 3);
    }

    [Fact]
    public void Writing_a_shared_mesh_copies_it_first()
    {
        var shared = MeshBuilder.Box(Vector3.One);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.mesh = b.mesh = shared;
        // The copy is made here, on asking for write access, and only for this renderer; b keeps
        // the shared mesh.
        var mine = a.GetWritableMesh();
        mine.vertices[0] = new Vector3(9, 9, 9);
        mine.MarkChanged();
        Assert.NotSame(shared, a.mesh);
        Assert.Same(shared, b.mesh);
        Assert.NotEqual(new Vector3(9, 9, 9), shared.vertices[0]);
        // Asking again returns the copy already made, so earlier edits are kept.
        Assert.Same(mine, a.GetWritableMesh());
    }

    [Fact]
    public void Blend_shapes_mix_by_weight()
    {
        var m = MeshBuilder.Box(Vector3.One);
        var deltas = new Vector3[m.vertexCount];
        // Only vertex 0 has an offset, which lets vertex 1 show that a zero delta changes nothing.
        deltas[0] = new Vector3(0, -1, 0);
        int dent = m.AddBlendShape("dent", deltas);
        var outv = new Vector3[m.vertexCount];
        // Weights are fractions: 0.5 of a -1 offset moves the vertex by -0.5. The result goes to
        // outv and the mesh keeps its base shape, which the next check relies on.
        m.Blend(new[] { 0.5f }, outv);
        Assert.Equal(m.vertices[0] + new Vector3(0, -0.5f, 0), outv[0]);
        Assert.Equal(m.vertices[1], outv[1]);
        Assert.Equal(0, m.GetBlendShapeIndex("dent"));
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.mesh = m;
        r.SetBlendShapeWeight(dent, 1f);
        Assert.Equal(1f, r.GetBlendShapeWeight(dent));
    }

    /// <summary>
    /// Two components with the same kind and size get one Mesh object between them. The colour
    /// belongs to the renderer, so a red A can still share with an uncoloured B.
    /// </summary>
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
        Assert.Same(a.mesh, b.mesh);
        Assert.Equal(Color.red, a.color);
        // A bad kind fails in Parse, before anything is instantiated, and the message leads from
        // the object to the component and its property.
        var e = Assert.Throws<TemplateException>(() => Templates.Parse("""{ "name": "R", "components": [ { "type": "MeshRenderer", "mesh": { "kind": "teapot" } } ] }""", "m.json"));
        Assert.Contains("R: MeshRenderer.mesh: unknown mesh kind 'teapot'", e.Message);
    }
}

/// <summary>
/// Expected screen values come from the 1280 by 720 size set in the constructor, whose centre is
/// (640, 360).
/// </summary>
public class CameraTests : EngineTest
{
    public CameraTests() => Screen.SetSize(1280, 720);

    [Fact]
    public void Plus_x_is_on_the_right_of_the_picture_and_screen_points_round_trip()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // The view runs along +z, so points at z = 0 are 10 units deep. ScreenToWorldPoint needs
        // that depth in Z to undo the projection.
        cam.transform.position = new Vector3(0, 0, -10);
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        var left = cam.WorldToScreenPoint(new Vector3(-2, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.True(right.X > 640 && left.X < 640);
        Assert.True(up.Y > 360);           // bottom-left origin: up is a larger y
        Near(10f, right.Z, 1e-3f);
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(Vector3.Zero), 0.01f);
        var back = cam.ScreenToWorldPoint(right);
        Near(new Vector3(2, 0, 0), back, 1e-3f);
        Assert.Same(cam, Camera.main);
    }

    /// <summary>
    /// Limit times density is constant: 0.01 gives 214.6 and 0.004 about 536. With fog off there is
    /// no limit at all, hence infinity. The last lines leave fog on for whatever runs next.
    /// </summary>
    [Fact]
    public void Fog_limit_follows_density()
    {
        RenderSettings.fogDensity = 0.01f;
        Near(214.6f, RenderSettings.FogLimit, 0.5f);
        RenderSettings.fog = false;
        Assert.True(float.IsPositiveInfinity(RenderSettings.FogLimit));
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.004f;
    }
}

/// <summary>
/// Particles and trails change only as frames pass, so counts are read after a chosen number of
/// frames.
/// </summary>
public class EffectsTests : EngineTest
{
    [Fact]
    public void Particles_emit_at_their_rate_burst_and_die_at_the_end_of_life()
    {
        var ps = new GameObject("Dust").AddComponent<ParticleSystem>();
        ps.rateOverTime = 30;
        // Equal ends of the lifetime range remove chance, so the steady count is 30 * 0.5 = 15,
        // with two either way for frame boundaries.
        ps.startLifetime = new Vector2(0.5f, 0.5f);
        Frames(60);
        Assert.InRange(ps.particleCount, 13, 17);  // 30/s living 0.5 s
        ps.emissionEnabled = false;
        Frames(40);
        Assert.Equal(0, ps.particleCount);
        // A direct Emit works although emission is switched off, and its particles exist before
        // the next frame.
        ps.Emit(10, new Vector3(5, 0, 0));
        Assert.Equal(10, ps.particleCount);
        Assert.Equal(new Vector3(5, 0, 0), ps.particles[0].position);
        var child = new GameObject("Sparks").AddComponent<ParticleSystem>();
        child.transform.SetParent(ps.transform);
        ps.SetStartColorInChildren(Color.red);
        Assert.Equal(Color.red, child.startColor);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Trails_lay_points_while_emitting_and_forget_old_ones()
    {
        var go = new GameObject("Car");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        // The car moves before each frame, so the newest point, at the highest index, matches its
        // final position.
        for (int i = 0; i < 30; i++) { go.transform.position += new Vector3(0.5f, 0, 0); Frames(1); }
        int laid = trail.positionCount;
        Assert.InRange(laid, 25, 31);
        Assert.Equal(go.transform.position.X, trail.GetPosition(laid - 1).X, 3);
        trail.emitting = false;
        Frames(40);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void A_full_trail_drops_its_oldest_points_first()
    {
        var go = new GameObject("Car");
        var trail = go.AddComponent<TrailRenderer>();
        trail.maxPoints = 8;
        // The long lifetime rules out ageing, leaving maxPoints as the only reason to drop a
        // point. Of x = 0 to 19 the last eight remain, 12 to 19, oldest at index 0.
        trail.time = 100f;
        for (int i = 0; i < 20; i++) { go.transform.position = new Vector3(i, 0, 0); Frames(1); }
        Assert.Equal(8, trail.positionCount);
        Assert.Equal(12f, trail.GetPosition(0).X);
        Assert.Equal(19f, trail.GetPosition(7).X);
    }
}

/// <summary>
/// Playback state follows the frames run, which lets these tests work without sound output.
/// </summary>
public class AudioTests : EngineTest
{
    [Fact]
    public void Synthesised_clips_exist_are_audible_and_stay_in_range()
    {
        foreach (var key in AudioSynth.Keys)
        {
            // The key is passed as the message so that a failure inside the loop names its clip.
            var c = AudioSynth.Get(key);
            Assert.True(c.length > 0.01f, key);
            Assert.All(c.samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(c.samples.Max(MathF.Abs) > 0.05f, $"{key} is silent");
        }
        Assert.Same(AudioSynth.Get("coin"), AudioSynth.Get("coin"));
    }

    [Fact]
    public void Sources_play_stop_pause_and_loop_without_a_device()
    {
        var src = new GameObject("Engine").AddComponent<AudioSource>();
        src.clip = AudioSynth.Get("impact_light");
        src.Play();
        Assert.True(src.isPlaying);
        src.Pause();
        Assert.False(src.isPlaying);
        src.UnPause();
        Assert.True(src.isPlaying);
        Frames(30); // longer than the clip
        Assert.False(src.isPlaying);
        src.loop = true;
        // The clip had run out, so it is started again; without looping, sixty frames would end it
        // once more.
        src.Play();
        Frames(60);
        Assert.True(src.isPlaying);
        src.PlayOneShot(AudioSynth.Get("coin"));
        // Volume is clamped on setting: 3 reads back as 1.
        src.volume = 3f;
        Assert.Equal(1f, src.volume);
        src.Stop();
        Assert.False(src.isPlaying);
    }
}

/// <summary>
/// A renderer is judged by its distance and size against the camera's position, its forward
/// direction and one draw distance.
/// </summary>
public class CullingTests : EngineTest
{
    [Theory]
    [InlineData(0, 0, 50, true)]      // ahead, near
    [InlineData(0, 0, 900, false)]    // past the far clip
    [InlineData(0, 0, 600, false)]    // within the far clip but lost in fog
    [InlineData(0, 0, -20, false)]    // behind the camera
    [InlineData(0, 0, -0.5f, true)]   // behind, but big enough to reach in front
    public void Far_fogged_and_behind_objects_are_skipped(float x, float y, float z, bool visible)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // The far plane lies beyond the fog limit, so 600 tests fog alone: it is under 800 but
        // over 536.
        cam.farClipPlane = 800;
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.004f; // everything is fog past about 536 m
        var r = new GameObject("Thing").AddComponent<MeshRenderer>();
        // The box reaches 1 unit each way, so at z = -0.5 its front is at +0.5, ahead of the
        // camera, while at -20 nothing is.
        r.mesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        r.transform.position = new Vector3(x, y, z);
        Assert.Equal(visible, RenderCulling.Visible(r, cam.transform.position, cam.transform.forward, RenderCulling.DrawDistance(cam), out _));
    }
}
