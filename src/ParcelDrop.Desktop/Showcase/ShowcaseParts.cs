using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Desktop.Showcase;

/// Turns its object about Y: the showcase's turntables.
public sealed class Spinner : Component
{
    public float degreesPerSecond = 30f;
    protected override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0), Space.World);
}

/// Circles a point, so its trail draws a ring.
public sealed class Orbiter : Component
{
    public Vector3 centre;
    public float radius = 3f, speed = 1.5f, bob = 0.5f;
    float _t;
    protected override void Update()
    {
        _t += Time.deltaTime * speed;
        transform.position = centre + new Vector3(MathF.Cos(_t) * radius, 1.5f + MathF.Sin(_t * 3) * bob, MathF.Sin(_t) * radius);
    }
}

/// Pushes the vertices of its own copy of the mesh in around a point, like a hit would.
public sealed class DentDemo : Component
{
    public Vector3 localPoint = new(0, 0, -1);
    public float radius = 0.8f, depth = 0.45f;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r?.mesh == null) return;
        var m = r.GetWritableMesh();
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            float d = Vector3.Distance(v[i], localPoint);
            if (d < radius) v[i] -= Vector3.Normalize(localPoint) * depth * (1 - d / radius);
        }
        m.MarkChanged();
    }
}

/// Keeps the showcase's numbers moving: a money counter, a filling bar and a radial timer.
public sealed class ShowcaseHud : Component
{
    public Text? money;
    public Image? bar;
    public Image? radial;
    public Button? button;
    public Text? buttonLabel;
    public PagedScroller? scroller;
    int _clicks;

    protected override void Start()
    {
        buttonLabel?.SetValue(0);
        button?.onClick.Add(() =>
        {
            _clicks++;
            buttonLabel?.SetValue(_clicks);
            scroller?.Next();
        });
    }

    protected override void Update()
    {
        float t = Time.time;
        money?.SetValue((long)(t * 137));
        if (bar != null) bar.fillAmount = (t * 0.25f) % 1f;
        if (radial != null) radial.fillAmount = (t * 0.5f) % 1f;
    }
}

/// A second camera drawing into a texture that a popup shows: the vehicle preview of the garage.
public sealed class PreviewSetup : Component
{
    public Camera? previewCamera;
    public RawImage? target;
    public int size = 256;

    protected override void Awake()
    {
        var tex = new RenderTexture(size, size);
        if (previewCamera != null) previewCamera.targetTexture = tex;
        if (target != null) target.texture = tex;
    }
}
