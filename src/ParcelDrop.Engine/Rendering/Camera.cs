using System.Numerics;

namespace ParcelDrop.Engine;

/// Size of the drawing surface in pixels; the host keeps it current.
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    /// The whole window: a desktop has no notches or rounded corners.
    public static (float x, float y, float width, float height) safeArea => (0, 0, width, height);
    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
}

/// Scene-wide light and fog, set by the level.
public static class RenderSettings
{
    public static Color ambientLight = new(0.55f, 0.58f, 0.65f);
    public static Color fogColor = Color.FromHex("#bfe3ff");
    /// Exponential-squared fog density per metre; 0 turns fog off.
    public static float fogDensity = 0.004f;
    /// Multiplies the authored density (the quality setting thickens the fog this way), so the
    /// authored value itself is never changed and cannot compound from one scene to the next.
    public static float fogDensityScale = 1f;
    public static float EffectiveFogDensity => fogDensity * (float.IsFinite(fogDensityScale) && fogDensityScale > 0 ? fogDensityScale : 1f);
    public static bool fog = true;
    public static Color skyColor = Color.FromHex("#8ecaf0");
    /// Direction the sunlight travels.
    public static Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public static Color sunColor = new(1f, 0.96f, 0.88f);

    /// Distance beyond which fog hides everything (99% fog).
    public static float FogLimit => !fog || EffectiveFogDensity <= 0 ? float.PositiveInfinity : MathF.Sqrt(-MathF.Log(0.01f)) / EffectiveFogDensity;
}

/// A perspective camera. Its transform looks along +Z with +X to the right of the picture.
/// Screen points are in pixels from the bottom-left corner.
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = Color.FromHex("#8ecaf0");
    /// Drawn into this texture instead of the screen (a 3D preview inside a popup).
    public RenderTexture? targetTexture;
    /// Cameras draw from the lowest depth up; the highest-depth screen camera is main.
    public float depth;
    /// Whether the picture is cleared to the background colour first.
    public bool clearBackground = true;
    /// Parallel projection; orthographicSize is half the picture's height in world units.
    public bool orthographic;
    public float orthographicSize = 10f;
    /// Layers this camera draws (bit per layer); the garage preview keeps its models on a layer
    /// of their own that only its camera sees.
    public int cullingMask = ~0;
    /// Off for a preview stage, which has no weather.
    public bool fog = true;

    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in RenderWorld.Current.Cameras)
                if (c.targetTexture == null && c.isActiveAndEnabled && (best == null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelWidth / (float)Math.Max(1, pixelHeight);

    /// World to view: the game's left-handed view turned into a right-handed one by flipping Z,
    /// which is also what mirrors the picture so +X lands on the right.
    public Matrix4x4 viewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 projectionMatrix
    {
        get
        {
            float near = Math.Max(0.001f, nearClipPlane), far = Math.Max(nearClipPlane + 0.01f, farClipPlane);
            if (orthographic)
            {
                float h = Math.Max(0.01f, orthographicSize) * 2;
                return Matrix4x4.CreateOrthographic(h * aspect, h, near, far);
            }
            return Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fieldOfView, 1f, 179f) * Mathf.Deg2Rad, aspect, near, far);
        }
    }

    /// Pixels from the bottom-left; z is the distance in front of the camera (negative behind it).
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewMatrix * projectionMatrix);
        float depthAhead = Vector3.Dot(world - transform.position, transform.forward);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0, 0, depthAhead);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        return new Vector3((ndc.X + 1) / 2 * pixelWidth, (ndc.Y + 1) / 2 * pixelHeight, depthAhead);
    }

    /// The world point at a screen point and a distance z in front of the camera.
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (origin, dir) = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(dir, transform.forward);
        return origin + dir * (screen.Z / MathF.Max(along, 1e-6f));
    }

    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / pixelWidth * 2 - 1, ny = screen.Y / pixelHeight * 2 - 1;
        if (orthographic)
        {
            float half = Math.Max(0.01f, orthographicSize);
            var offset = transform.TransformDirection(new Vector3(nx * half * aspect, ny * half, 0f));
            return (transform.position + offset, transform.forward);
        }
        float tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2);
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        return (transform.position, Vector3.Normalize(transform.TransformDirection(local)));
    }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(gameObject._runtime).Cameras, this);
    protected internal override void OnDisable() => RenderWorld.Of(gameObject._runtime).Cameras.Remove(this);
}

/// An off-screen picture a camera draws into and a UI image shows.
public sealed class RenderTexture
{
    public readonly int width, height;
    public RenderTexture(int width, int height) { this.width = Math.Max(1, width); this.height = Math.Max(1, height); }
    /// Opaque handle the drawing backend keeps for it.
    internal object? backendData;
}
