/*
 * Draws a runtime's frame through raylib, with Render as the entry point to call once a frame.
 * Render sorts the active cameras, and DrawScene culls the meshes for each one, then draws them at
 * once, gathers them into instanced batches or keeps them for a transparent pass. World texts and
 * canvases follow on top. GpuFor keeps GPU copies of meshes between frames and uploads again when
 * a version number differs. DrawScene stores the camera position in fields that the uniforms and
 * the batching read, so it sets them first. The constructor, Render and Dispose all need a live
 * raylib graphics context.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

/// Draws a runtime's scene and UI with raylib. Only the windowed host makes one: the headless host
/// and the tests never touch raylib's drawing.
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    sealed class GpuMesh
    {
        public RlMesh mesh;
        /// <summary>
        /// Versions last uploaded. A version of -1 means nothing is on the GPU yet, so code that
        /// unloads a mesh first checks for version &gt;= 0. blendVersion matters just for entries
        /// in _blended.
        /// </summary>
        public int version = -1, blendVersion = -1;
        /// <summary>
        /// Blended vertex positions, kept between uploads so that an animated blend allocates again
        /// only when the vertex count changes.
        /// </summary>
        public Vector3[]? scratch;
        /// Squared size of the mesh, so huge meshes sort behind small ones.
        public float radius2;
    }

    /// One lit shader program and where its uniforms live.
    sealed class LitProgram
    {
        public Shader shader;
        public Raylib_cs.Material material;
        public int emission, sunDir, sunColor, ambient, fogColor, fogDensity, viewPos;

        public LitProgram(string vertex, string fragment, bool instanced)
        {
            shader = LoadShaderFromMemory(vertex, fragment);
            if (!IsShaderValid(shader)) Log.Error("[Render] a lit shader did not compile; drawing with raylib's default");
            // DrawMeshInstanced takes the attribute location for the per-instance matrices from
            // this slot; without it the instances would not get their transforms.
            if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
            material = LoadMaterialDefault();
            material.Shader = shader;
            emission = GetShaderLocation(shader, "emission");
            sunDir = GetShaderLocation(shader, "sunDir");
            sunColor = GetShaderLocation(shader, "sunColor");
            ambient = GetShaderLocation(shader, "ambient");
            fogColor = GetShaderLocation(shader, "fogColor");
            fogDensity = GetShaderLocation(shader, "fogDensity");
            viewPos = GetShaderLocation(shader, "viewPos");
        }
    }

    readonly LitProgram _lit, _instanced;
    Shader _shader => _lit.shader;

    /// Opaque renderers that share a mesh and a colour are drawn in one instanced call.
    sealed class Batch
    {
        public GpuMesh gpu = null!;
        public Mesh mesh = null!;
        public Color color, emission;
        /// <summary>
        /// Already transposed for raylib, and parallel to distances: entry i of both belongs to the
        /// same renderer. Only the first count entries are current; the rest are left over from
        /// earlier passes.
        /// </summary>
        public Matrix4x4[] transforms = new Matrix4x4[16];
        public float[] distances = new float[16];
        /// <summary>
        /// Smallest squared distance from the camera to an instance in this pass.
        /// </summary>
        public float nearest;
        public int count;
        public MeshRenderer first = null!;
    }
    /// <summary>
    /// Emission is part of the key because one instanced call has one colour and one emission.
    /// Batches outlive the frame so their arrays can be reused. _batchList holds the same batches
    /// in drawing order, so add to or remove from both together.
    /// </summary>
    readonly Dictionary<(Mesh, Color, Color), Batch> _batches = new();
    readonly List<Batch> _batchList = new();
    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by renderer, not by mesh, because two renderers with the same mesh can have different
    /// blend weights and so different vertices.
    /// </summary>
    readonly Dictionary<MeshRenderer, GpuMesh> _blended = new(ReferenceEqualityComparer.Instance);
    readonly List<(MeshRenderer r, float dist)> _transparent = new();
    Matrix4x4 _view, _proj;
    Vector3 _camPos, _camRight, _camUp, _camForward;

    /// Meshes drawn and skipped in the last frame (for stats and tests of culling).
    public int DrawnLastFrame { get; private set; }
    /// <summary>
    /// Summed over all cameras of the frame, so a mesh out of view of two cameras counts twice.
    /// Inactive, empty or layer-hidden renderers are not counted.
    /// </summary>
    public int CulledLastFrame { get; private set; }


    public RaylibRenderer()
    {
        _lit = new LitProgram(LitShader.Vertex, LitShader.Fragment, instanced: false);
        _instanced = new LitProgram(LitShader.InstancedVertex, LitShader.Fragment, instanced: true);
        InitText();
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// Draws every camera of the runtime (off-screen ones first), then its canvases on top.
    public void Render(Runtime rt)
    {
        var world = RenderWorld.Of(rt);
        world.drawn = true;
        if (world.ReleasedMeshes.Count > 0) DropReleased(world.ReleasedMeshes);
        DrawnLastFrame = CulledLastFrame = 0;
        _cams.Clear();
        foreach (var c in world.Cameras) if (c.isActiveAndEnabled) _cams.Add(c);
        // Off-screen cameras first, then by depth; insertion sort keeps this allocation-free.
        for (int i = 1; i < _cams.Count; i++)
            for (int j = i; j > 0 && CameraOrder(_cams[j - 1]) > CameraOrder(_cams[j]); j--)
                (_cams[j - 1], _cams[j]) = (_cams[j], _cams[j - 1]);
        bool clearedScreen = false;
        foreach (var cam in _cams)
        {
            if (cam.targetTexture != null)
            {
                var tex = RenderTargetOf(cam.targetTexture);
                BeginTextureMode(tex);
                ClearBackground(ToRl(cam.backgroundColor));
                DrawScene(world, cam);
                EndTextureMode();
                continue;
            }
            BeginScaledScene();
            // The first on-screen camera clears even if it does not ask to, since the screen still
            // holds old pixels. Later ones clear only on request, so they can draw over the
            // earlier picture.
            if (cam.clearBackground || !clearedScreen) ClearBackground(ToRl(cam.backgroundColor));
            clearedScreen = true;
            DrawScene(world, cam);
        }
        EndScaledScene();
        if (!clearedScreen) ClearBackground(ToRl(RenderSettings.skyColor));
        DrawWorldTexts(world);
        DrawCanvases(world);
        // Shapes and text wait in raylib's batch until EndDrawing; flush now so a screenshot taken
        // before the buffer swap has the UI in it.
        Rlgl.DrawRenderBatchActive();
        FinishTextFrame();
    }

    /// Every dented object has its own mesh; without this each one would keep a GPU mesh and a
    /// batch slot for the rest of the session.
    void DropReleased(List<Mesh> released)
    {
        foreach (var m in released)
        {
            // A mesh that was registered but never uploaded has version -1 and no GPU buffers to
            // free.
            if (_meshes.Remove(m, out var gpu) && gpu.version >= 0) UnloadMesh(gpu.mesh);
            // One mesh can have several batches, one per colour and emission pair, so the scan
            // goes on after a match. It runs backwards because RemoveAt shifts the later entries
            // down.
            for (int i = _batchList.Count - 1; i >= 0; i--)
            {
                var b = _batchList[i];
                if (!ReferenceEquals(b.mesh, m)) continue;
                _batchList.RemoveAt(i);
                _batches.Remove((m, b.color, b.emission));
            }
        }
        released.Clear();
    }

    readonly List<Camera> _cams = new();
    /// <summary>
    /// The offset puts on-screen cameras after off-screen ones: depth 5 off-screen gives 5, depth
    /// -1 on-screen gives 999999. This holds while depths stay far below a million. Equal values
    /// keep their order in the list.
    /// </summary>
    static float CameraOrder(Camera c) => (c.targetTexture == null ? 1e6f : 0f) + c.depth;

    void DrawScene(RenderWorld world, Camera cam)
    {
        // Flushes shapes queued so far, which would otherwise be drawn with this camera's
        // matrices.
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        _view = cam.viewMatrix;
        _proj = cam.projectionMatrix;
        _camPos = cam.transform.position;
        _camRight = cam.transform.right;
        _camUp = cam.transform.up;
        _camForward = cam.transform.forward;
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column, so
        // matrices are transposed on their way to raylib.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        // Flipping Z in the view also flips the winding, so the faces to drop are the front ones.
        Rlgl.SetCullFace(0);

        // Has to follow the camera fields above, as it sends _camPos to the shader. Both programs
        // need the values because a pass can draw with either.
        SetSceneUniforms(_lit, cam.fog);
        SetSceneUniforms(_instanced, cam.fog);
        float limit = RenderCulling.DrawDistance(cam);
        _transparent.Clear();
        // Empties the batches but keeps their arrays; each camera fills them anew.
        foreach (var b in _batchList) b.count = 0;
        foreach (var r in world.Meshes)
        {
            if (r.mesh == null || r.mesh.triangleCount == 0 || !r.isActiveAndEnabled || !cam.Sees(r.gameObject._layer)) continue;
            if (!RenderCulling.Visible(r, _camPos, _camForward, limit, out float dist)) { CulledLastFrame++; continue; }
            if (r.color.a < 0.999f) { _transparent.Add((r, dist)); continue; }
            // Blended vertices belong to this renderer alone, so it cannot join an instanced
            // batch.
            if (r.HasBlend) { DrawRenderer(r); continue; }
            AddToBatch(r);
        }
        DrawBatches();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(s_farFirst);
            // Transparent surfaces are still tested against opaque depth but write none, so they
            // do not cut holes in each other.
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in _transparent) DrawRenderer(r);
            Rlgl.EnableDepthMask();
        }
        DrawEffects(world);
        // Flushes what is still queued while the camera's matrices and depth test are in force;
        // the lines below undo them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    static readonly Comparison<(MeshRenderer r, float dist)> s_farFirst = static (a, b) => b.dist.CompareTo(a.dist);

    void SetSceneUniforms(LitProgram p, bool fog)
    {
        var sun = RenderSettings.sunDirection;
        SetShaderValue(p.shader, p.sunDir, Vector3.Normalize(sun), ShaderUniformDataType.Vec3);
        var sc = RenderSettings.sunColor;
        SetShaderValue(p.shader, p.sunColor, new Vector3(sc.r, sc.g, sc.b), ShaderUniformDataType.Vec3);
        var a = RenderSettings.ambientLight;
        SetShaderValue(p.shader, p.ambient, new Vector3(a.r, a.g, a.b), ShaderUniformDataType.Vec3);
        var f = RenderSettings.fogColor;
        SetShaderValue(p.shader, p.fogColor, new Vector3(f.r, f.g, f.b), ShaderUniformDataType.Vec3);
        // Density 0 turns fog off, which happens if either the camera or the global setting says
        // so.
        SetShaderValue(p.shader, p.fogDensity, fog && RenderSettings.fog ? RenderSettings.EffectiveFogDensity : 0f, ShaderUniformDataType.Float);
        SetShaderValue(p.shader, p.viewPos, _camPos, ShaderUniformDataType.Vec3);
    }

    void DrawRenderer(MeshRenderer r)
    {
        var gpu = GpuFor(r);
        if (gpu == null) return;
        SetSurface(_lit, r.color, r.emission);
        DrawMesh(gpu.mesh, _lit.material, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
        DrawnLastFrame++;
    }

    /// <summary>
    /// Writes to the program's one shared material and uniform. The values stay until the next
    /// call, so call this before every draw.
    /// </summary>
    static void SetSurface(LitProgram p, Color color, Color e)
    {
        p.material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        SetShaderValue(p.shader, p.emission, new Vector3(e.r, e.g, e.b), ShaderUniformDataType.Vec3);
    }

    void AddToBatch(MeshRenderer r)
    {
        var key = (r.mesh!, r.color, r.emission);
        if (!_batches.TryGetValue(key, out var b))
        {
            b = new Batch { mesh = r.mesh!, color = r.color, emission = r.emission };
            _batches[key] = b;
            _batchList.Add(b);
        }
        // The first renderer of a pass resets the batch and fetches the GPU mesh, which also
        // uploads a changed mesh once for the whole batch.
        if (b.count == 0) { b.first = r; b.gpu = GpuFor(r)!; b.nearest = float.MaxValue; }
        if (b.count == b.transforms.Length) { Array.Resize(ref b.transforms, b.count * 2); Array.Resize(ref b.distances, b.count * 2); }
        float d = Vector3.DistanceSquared(r.transform.position, _camPos);
        b.distances[b.count] = d;
        b.nearest = MathF.Min(b.nearest, d);
        b.transforms[b.count++] = Matrix4x4.Transpose(r.transform.localToWorldMatrix);
    }

    /// <summary>
    /// Adding the squared radius pushes large meshes back: ground at squared distance 4 with
    /// radius2 2500 sorts at 2504, behind a crate at 100 with radius2 1, which sorts at 101. Empty
    /// batches go to the end.
    /// </summary>
    static readonly Comparison<Batch> s_batchOrder = static (x, y) =>
        (x.count == 0 ? float.MaxValue : x.nearest + x.gpu.radius2).CompareTo(y.count == 0 ? float.MaxValue : y.nearest + y.gpu.radius2);

    void DrawBatches()
    {
        // Near to far, instances too, so the depth test throws away hidden pixels early: on a
        // software renderer the pixels are most of the cost. Big things (the ground) come last.
        foreach (var b in _batchList)
            if (b.count > 1) Array.Sort(b.distances, b.transforms, 0, b.count);
        _batchList.Sort(s_batchOrder);
        foreach (var b in _batchList)
        {
            if (b.count == 0) continue;
            // A lone renderer takes the plain program, with no instancing.
            if (b.count == 1) { DrawRenderer(b.first); continue; }
            SetSurface(_instanced, b.color, b.emission);
            fixed (Matrix4x4* m = b.transforms) DrawMeshInstanced(b.gpu.mesh, _instanced.material, m, b.count);
            DrawnLastFrame += b.count;
        }
    }

    /// The GPU copy of a renderer's mesh, uploaded or updated when the mesh (or its blend) changed.
    GpuMesh? GpuFor(MeshRenderer r)
    {
        var m = r.mesh!;
        // A renderer with blend weights on a mesh without blend shapes uses the shared copy.
        bool blended = r.HasBlend && m.blendShapeCount > 0;
        GpuMesh? gpu;
        if (blended)
        {
            if (!_blended.TryGetValue(r, out gpu)) _blended[r] = gpu = new GpuMesh();
            if (gpu.version == m.version && gpu.blendVersion == r._blendVersion) return gpu;
            if (gpu.scratch == null || gpu.scratch.Length != m.vertexCount) gpu.scratch = new Vector3[m.vertexCount];
            m.Blend(r.blendWeights, gpu.scratch);
            Upload(gpu, m, gpu.scratch);
            gpu.blendVersion = r._blendVersion;
            return gpu;
        }
        if (!_meshes.TryGetValue(m, out gpu)) _meshes[m] = gpu = new GpuMesh();
        if (gpu.version != m.version) Upload(gpu, m, m.vertices);
        return gpu;
    }

    /// Welded and indexed (the shader shades each face flat); meshes too big for 16-bit indices
    /// are drawn unindexed, three vertices a triangle.
    static void Upload(GpuMesh gpu, Mesh m, ReadOnlySpan<Vector3> verts)
    {
        var tris = m.triangles;
        bool indexed = m.vertexCount <= ushort.MaxValue;
        int vcount = indexed ? m.vertexCount : tris.Length;
        // Buffers have a fixed size, so a changed vertex or triangle count needs a new mesh;
        // otherwise the old buffers are overwritten.
        bool fresh = gpu.version < 0 || gpu.mesh.VertexCount != vcount || gpu.mesh.TriangleCount != tris.Length / 3;
        if (fresh)
        {
            if (gpu.version >= 0) UnloadMesh(gpu.mesh);
            gpu.mesh = new RlMesh(vcount, tris.Length / 3);
            gpu.mesh.AllocVertices();
            gpu.mesh.AllocColors();
            if (indexed) gpu.mesh.AllocIndices();
        }
        var pos = gpu.mesh.VerticesAs<Vector3>();
        var col = gpu.mesh.ColorsAs<RlColor>();
        var colors = m.colors;
        if (indexed)
        {
            verts.CopyTo(pos);
            for (int i = 0; i < vcount; i++) col[i] = colors != null ? ToRl(colors[i]) : new RlColor(255, 255, 255, 255);
            // New blend weights move vertices but leave the triangles alone, so the indices are
            // rewritten only for a new mesh version.
            if (fresh || gpu.version != m.version)
            {
                var idx = gpu.mesh.IndicesAs<ushort>();
                for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
            }
        }
        else
        {
            for (int i = 0; i < tris.Length; i++)
            {
                pos[i] = verts[tris[i]];
                col[i] = colors != null ? ToRl(colors[tris[i]]) : new RlColor(255, 255, 255, 255);
            }
        }
        if (fresh) UploadMesh(ref gpu.mesh, true);
        else
        {
            // Slots 0, 3 and 6 are raylib's position, colour and index buffers. Sizes are in
            // bytes: 12 for three floats, 4 for a colour, 2 for a ushort index, so 24 vertices
            // take 288 and 96 bytes.
            UpdateMeshBuffer(gpu.mesh, 0, gpu.mesh.Vertices, vcount * 12, 0);
            UpdateMeshBuffer(gpu.mesh, 3, gpu.mesh.Colors, vcount * 4, 0);
            if (indexed) UpdateMeshBuffer(gpu.mesh, 6, gpu.mesh.Indices, tris.Length * 2, 0);
        }
        var (bmin, bmax) = m.bounds;
        // Half the bounds' diagonal, squared: bounds from (0,0,0) to (2,2,2) give 12 / 4 = 3. The
        // transform's scale is not included.
        gpu.radius2 = Vector3.DistanceSquared(bmin, bmax) / 4f;
        gpu.version = m.version;
    }

    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    RenderTexture2D RenderTargetOf(RenderTexture t)
    {
        if (!_targets.TryGetValue(t, out var rt)) _targets[t] = rt = LoadRenderTexture(t.width, t.height);
        return rt;
    }

    /// <summary>
    /// Returns false until RenderTargetOf has made the target. Off-screen cameras render before the
    /// canvases, so a RawImage can show a texture in the frame that first draws it.
    /// </summary>
    internal bool TryGetTargetTexture(RenderTexture t, out Texture2D tex)
    {
        tex = default;
        if (!_targets.TryGetValue(t, out var rt)) return false;
        tex = rt.Texture;
        return true;
    }

    /// <summary>
    /// Call before the window closes, since unloading needs the graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes.Values) if (g.version >= 0) UnloadMesh(g.mesh);
        foreach (var g in _blended.Values) if (g.version >= 0) UnloadMesh(g.mesh);
        foreach (var t in _targets.Values) UnloadRenderTexture(t);
        DisposeScaledScene();
        foreach (var t in _textures.Values) if (t.Id != 0) UnloadTexture(t);
        _meshes.Clear();
        _blended.Clear();
        DisposeText();
        UnloadShader(_lit.shader);
        UnloadShader(_instanced.shader);
    }
}
