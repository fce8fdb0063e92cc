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
        public int version = -1, blendVersion = -1;
        public Vector3[]? scratch;
    }

    Shader _shader;
    Raylib_cs.Material _material;
    int _locEmission, _locSunDir, _locSunColor, _locAmbient, _locFogColor, _locFogDensity, _locViewPos;
    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<MeshRenderer, GpuMesh> _blended = new(ReferenceEqualityComparer.Instance);
    readonly List<(MeshRenderer r, float dist)> _transparent = new();
    Matrix4x4 _view, _proj;
    Vector3 _camPos, _camRight, _camUp, _camForward;

    /// Meshes drawn and skipped in the last frame (for stats and tests of culling).
    public int DrawnLastFrame { get; private set; }
    public int CulledLastFrame { get; private set; }

    public RaylibRenderer()
    {
        _shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!IsShaderValid(_shader)) Log.Error("[Render] the lit shader did not compile; drawing with raylib's default");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _locEmission = GetShaderLocation(_shader, "emission");
        _locSunDir = GetShaderLocation(_shader, "sunDir");
        _locSunColor = GetShaderLocation(_shader, "sunColor");
        _locAmbient = GetShaderLocation(_shader, "ambient");
        _locFogColor = GetShaderLocation(_shader, "fogColor");
        _locFogDensity = GetShaderLocation(_shader, "fogDensity");
        _locViewPos = GetShaderLocation(_shader, "viewPos");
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
        DrawnLastFrame = CulledLastFrame = 0;
        var cams = world.Cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.targetTexture == null ? 1 : 0).ThenBy(c => c.depth).ToList();
        bool clearedScreen = false;
        foreach (var cam in cams)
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
            if (cam.clearBackground || !clearedScreen) ClearBackground(ToRl(cam.backgroundColor));
            clearedScreen = true;
            DrawScene(world, cam);
        }
        if (!clearedScreen) ClearBackground(ToRl(RenderSettings.skyColor));
        DrawWorldTexts(world);
        DrawCanvases(world);
        FinishTextFrame();
    }

    void DrawScene(RenderWorld world, Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        _view = cam.viewMatrix;
        _proj = cam.projectionMatrix;
        _camPos = cam.transform.position;
        _camRight = cam.transform.right;
        _camUp = cam.transform.up;
        _camForward = cam.transform.forward;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        // Flipping Z in the view also flips the winding, so the faces to drop are the front ones.
        Rlgl.SetCullFace(0);

        SetSceneUniforms();
        float limit = MathF.Min(cam.farClipPlane, RenderSettings.FogLimit);
        _transparent.Clear();
        foreach (var r in world.Meshes)
        {
            if (r.mesh == null || r.mesh.triangleCount == 0 || !r.isActiveAndEnabled) continue;
            var (centre, radius) = r.worldBounds;
            var to = centre - _camPos;
            float dist = to.Length();
            // Beyond the far clip or lost in fog, or wholly behind the camera: not drawn.
            if (dist - radius > limit || Vector3.Dot(to, _camForward) < -radius) { CulledLastFrame++; continue; }
            if (r.color.a < 0.999f) { _transparent.Add((r, dist)); continue; }
            DrawRenderer(r);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in _transparent) DrawRenderer(r);
            Rlgl.EnableDepthMask();
        }
        DrawEffects(world);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    void SetSceneUniforms()
    {
        var sun = RenderSettings.sunDirection;
        SetShaderValue(_shader, _locSunDir, Vector3.Normalize(sun), ShaderUniformDataType.Vec3);
        var sc = RenderSettings.sunColor;
        SetShaderValue(_shader, _locSunColor, new Vector3(sc.r, sc.g, sc.b), ShaderUniformDataType.Vec3);
        var a = RenderSettings.ambientLight;
        SetShaderValue(_shader, _locAmbient, new Vector3(a.r, a.g, a.b), ShaderUniformDataType.Vec3);
        var f = RenderSettings.fogColor;
        SetShaderValue(_shader, _locFogColor, new Vector3(f.r, f.g, f.b), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locFogDensity, RenderSettings.fog ? RenderSettings.fogDensity : 0f, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _locViewPos, _camPos, ShaderUniformDataType.Vec3);
    }

    void DrawRenderer(MeshRenderer r)
    {
        var gpu = GpuFor(r);
        if (gpu == null) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.color);
        var e = r.emission;
        SetShaderValue(_shader, _locEmission, new Vector3(e.r, e.g, e.b), ShaderUniformDataType.Vec3);
        DrawMesh(gpu.mesh, _material, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
        DrawnLastFrame++;
    }

    /// The GPU copy of a renderer's mesh, uploaded or updated when the mesh (or its blend) changed.
    GpuMesh? GpuFor(MeshRenderer r)
    {
        var m = r.mesh!;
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

    /// Flat shading: every triangle gets its own three vertices and its face normal.
    static void Upload(GpuMesh gpu, Mesh m, ReadOnlySpan<Vector3> verts)
    {
        var tris = m.triangles;
        int n = tris.Length;
        bool fresh = gpu.version < 0 || gpu.mesh.VertexCount != n;
        if (fresh)
        {
            if (gpu.version >= 0) UnloadMesh(gpu.mesh);
            gpu.mesh = new RlMesh(n, n / 3);
            gpu.mesh.AllocVertices();
            gpu.mesh.AllocNormals();
            gpu.mesh.AllocColors();
        }
        var pos = gpu.mesh.VerticesAs<Vector3>();
        var nrm = gpu.mesh.NormalsAs<Vector3>();
        var col = gpu.mesh.ColorsAs<RlColor>();
        var colors = m.colors;
        for (int i = 0; i < n; i += 3)
        {
            var a = verts[tris[i]]; var b = verts[tris[i + 1]]; var c = verts[tris[i + 2]];
            var fn = Vector3.Cross(b - a, c - a);
            fn = fn.LengthSquared() > 1e-20f ? Vector3.Normalize(fn) : Vector3.UnitY;
            pos[i] = a; pos[i + 1] = b; pos[i + 2] = c;
            nrm[i] = nrm[i + 1] = nrm[i + 2] = fn;
            for (int k = 0; k < 3; k++) col[i + k] = colors != null ? ToRl(colors[tris[i + k]]) : new RlColor(255, 255, 255, 255);
        }
        if (fresh) UploadMesh(ref gpu.mesh, true);
        else
        {
            UpdateMeshBuffer(gpu.mesh, 0, gpu.mesh.Vertices, n * 12, 0);
            UpdateMeshBuffer(gpu.mesh, 2, gpu.mesh.Normals, n * 12, 0);
            UpdateMeshBuffer(gpu.mesh, 3, gpu.mesh.Colors, n * 4, 0);
        }
        gpu.version = m.version;
    }

    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    RenderTexture2D RenderTargetOf(RenderTexture t)
    {
        if (!_targets.TryGetValue(t, out var rt)) _targets[t] = rt = LoadRenderTexture(t.width, t.height);
        return rt;
    }

    internal bool TryGetTargetTexture(RenderTexture t, out Texture2D tex)
    {
        tex = default;
        if (!_targets.TryGetValue(t, out var rt)) return false;
        tex = rt.Texture;
        return true;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) if (g.version >= 0) UnloadMesh(g.mesh);
        foreach (var g in _blended.Values) if (g.version >= 0) UnloadMesh(g.mesh);
        foreach (var t in _targets.Values) UnloadRenderTexture(t);
        foreach (var t in _textures.Values) if (t.Id != 0) UnloadTexture(t);
        _meshes.Clear();
        _blended.Clear();
        DisposeText();
        UnloadShader(_shader);
    }
}
