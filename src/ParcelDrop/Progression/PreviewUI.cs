using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Progression;

/// A 3D picture of one vehicle inside a popup: a camera on a stage of its own, far below the
/// level, draws the model into a texture the popup's image shows. Models on the stage are
/// display copies (meshes only), so nothing there takes part in physics or plays sounds.
public sealed class PreviewUI : Component
{
    /// Only preview cameras draw this layer; the game camera leaves it out.
    public const int Layer = 30;
    public const int LayerMask = 1 << Layer;

    /// Holds the shown model; made on the stage when left empty.
    public Transform? container;
    public RawImage? target;
    public int width = 640, height = 400;
    /// Degrees per second the model turns on its stand.
    public float spin = 30f;
    public Color background = Color.FromHex("#2c3e50");
    /// The stage's place: each preview of a scene has its own spot.
    public Vector3 stagePosition = new(0, -400, 0);

    Camera? _camera;
    GameObject? _stage;

    public Camera? previewCamera => _camera;

    protected override void Awake() => EnsureStage();

    void EnsureStage()
    {
        if (_stage != null) return;
        _stage = new GameObject(gameObject.name + " stage") { layer = Layer };
        _stage.transform.position = stagePosition;
        if (container == null)
        {
            var c = new GameObject("Container") { layer = Layer };
            c.transform.SetParent(_stage.transform, false);
            container = c.transform;
        }
        _camera = StageCamera(_stage.transform, new RenderTexture(width, height), 30f, background);
        _camera.enabled = isActiveAndEnabled;
        Frame(_camera, 3f);
        if (target != null) target.texture = _camera.targetTexture;
    }

    protected override void OnEnable() { if (_camera != null) _camera.enabled = true; }
    protected override void OnDisable() { if (_camera != null) _camera.enabled = false; }
    protected override void OnDestroy() { if (_stage != null) Destroy(_stage); }

    protected override void Update()
    {
        if (container != null && spin != 0f)
            container.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * Mathf.Deg2Rad * Time.deltaTime) * container.localRotation;
    }

    /// Shows a display copy of template; returns it.
    public GameObject? Create(Template? template)
    {
        EnsureStage();
        Clear();
        if (template == null || container == null) return null;
        var model = DisplayCopy(template, container);
        if (_camera != null) Frame(_camera, Radius(model));
        return model;
    }

    public void Clear()
    {
        if (container == null) return;
        for (int i = container.childCount - 1; i >= 0; i--) DestroyImmediate(container.GetChild(i).gameObject);
    }

    /// Paints every part of the shown model (the locked look).
    public void SetMaterial(Color color)
    {
        if (container == null) return;
        foreach (var r in container.gameObject.GetComponentsInChildren<MeshRenderer>(true)) r.color = color with { a = r.color.a };
    }

    public void ShowScale()
    {
        if (container == null) return;
        var c = container;
        Tween.KillTweensOf(c);
        c.localScale = Vector3.Zero;
        c.TweenScale(1f, 1f).SetEase(Ease.OutBack);
    }

    /// Looks at the stand from the front-left and above, far enough back for a model of this size.
    static void Frame(Camera cam, float radius) => Aim(cam, new Vector3(-0.75f, 0.42f, 1f), new Vector3(0, 0.6f, 0), radius, 0.9f);

    /// A camera on a preview stage: it draws only the preview layer, without fog, into tex.
    internal static Camera StageCamera(Transform stage, RenderTexture tex, float fieldOfView, Color background)
    {
        var go = new GameObject("Camera") { layer = Layer };
        go.transform.SetParent(stage, false);
        var cam = go.AddComponent<Camera>();
        cam.targetTexture = tex;
        cam.cullingMask = LayerMask;
        cam.fog = false;
        cam.fieldOfView = fieldOfView;
        cam.backgroundColor = background;
        return cam;
    }

    /// Places cam along from (a direction from the model) looking at look, at the distance where a
    /// model of this radius fills the share fill of the picture's height.
    internal static void Aim(Camera cam, Vector3 from, Vector3 look, float radius, float fill)
    {
        var dir = Vector3.Normalize(from);
        float distance = Math.Max(2f, radius) / MathF.Sin(cam.fieldOfView / 2f * Mathf.Deg2Rad) * fill;
        cam.transform.localPosition = look + dir * distance;
        cam.transform.localRotation = Transform.LookRotation(-dir, Vector3.UnitY);
    }

    internal static float Radius(GameObject model)
    {
        float r = 0;
        var origin = model.transform.position;
        foreach (var m in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            var (centre, radius) = m.worldBounds;
            r = MathF.Max(r, Vector3.Distance(origin, centre) + radius * 0.7f);
        }
        return r;
    }

    static void SetLayer(Transform t)
    {
        t.gameObject.layer = Layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i));
    }

    /// The model's meshes only, on the preview layer: built under an inactive holder so no
    /// behaviour of the vehicle wakes up, stripped, then moved under parent.
    public static GameObject DisplayCopy(Template template, Transform parent)
    {
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var model = template.Instantiate(holder.transform);
        foreach (var c in model.GetComponentsInChildren<Component>(true))
            if (c is not MeshRenderer) DestroyImmediate(c);
        SetLayer(model.transform);
        model.transform.SetParent(parent, false);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        DestroyImmediate(holder);
        return model;
    }
}
