using System.Numerics;

namespace ParcelDrop.Engine;

/// Draws a mesh with the game's one lit, fogged shader.
public sealed class MeshRenderer : Component
{
    /// The mesh as authored; shared with every object made from the same template.
    public Mesh? mesh;
    /// Material colour; alpha below 1 draws the object see-through.
    public Color color = Color.white;
    /// Light the surface gives off on its own.
    public Color emission = Color.black;
    /// Blend shape weights (0..1), one per blend shape of the mesh.
    public float[] blendWeights = Array.Empty<float>();

    bool _ownsMesh;
    internal int _blendVersion;

    /// This object's own copy of its mesh, made on first call, to write vertices into (dents).
    public Mesh GetWritableMesh()
    {
        if (mesh == null) throw new InvalidOperationException($"{this} has no mesh");
        if (!_ownsMesh)
        {
            mesh = mesh.Clone();
            _ownsMesh = true;
        }
        return mesh;
    }

    public float alpha { get => color.a; set => color = color.WithAlpha(value); }

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (mesh == null || (uint)index >= (uint)mesh.blendShapeCount) return;
        if (blendWeights.Length < mesh.blendShapeCount) Array.Resize(ref blendWeights, mesh.blendShapeCount);
        if (blendWeights[index] == weight) return;
        blendWeights[index] = weight;
        _blendVersion++;
    }

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)blendWeights.Length ? blendWeights[index] : 0f;

    internal bool HasBlend
    {
        get
        {
            foreach (var w in blendWeights) if (w != 0f) return true;
            return false;
        }
    }

    /// World-space bounding sphere, for culling.
    public (Vector3 centre, float radius) worldBounds
    {
        get
        {
            if (mesh == null) return (transform.position, 0f);
            var (min, max) = mesh.bounds;
            var s = transform.lossyScale;
            float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return (transform.TransformPoint((min + max) / 2f), (max - min).Length() / 2f * scale);
        }
    }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(gameObject._runtime).Meshes, this);
    protected internal override void OnDisable() => RenderWorld.Of(gameObject._runtime).Meshes.Remove(this);

    // A copy of its own is used by nothing else: the renderer may let its GPU copy go. Without a
    // renderer (headless) there is no GPU copy, and nobody would ever empty the list.
    protected internal override void OnDestroy()
    {
        if (!_ownsMesh || mesh == null) return;
        var world = RenderWorld.Of(gameObject._runtime);
        if (world.drawn) world.ReleasedMeshes.Add(mesh);
    }
}

/// What there is to draw in one runtime: live mesh renderers, cameras, effects and canvases.
public sealed class RenderWorld : IRuntimeSystem
{
    internal readonly List<MeshRenderer> Meshes = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Component> Effects = new();
    internal readonly List<Canvas> Canvases = new();
    /// Meshes whose only renderer is gone (dented copies); the renderer drops their GPU copies.
    internal readonly List<Mesh> ReleasedMeshes = new();
    /// A renderer draws this world, and so empties ReleasedMeshes.
    internal bool drawn;

    public static RenderWorld Of(Runtime rt)
    {
        var w = rt.GetSystem<RenderWorld>();
        if (w == null) { w = new RenderWorld(); rt.AddSystem(w); }
        return w;
    }

    public static RenderWorld Current => Of(Runtime.Current);

    internal static void Add<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }

    public int MeshCount => Meshes.Count;
    public IReadOnlyList<Camera> AllCameras => Cameras;
    public IReadOnlyList<Canvas> AllCanvases => Canvases;
}
