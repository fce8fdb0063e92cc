using System.Numerics;

namespace ParcelDrop.Engine;

/// Root of a UI tree. It scales from a reference resolution to the window, blending between
/// matching width and height so portrait and landscape windows both keep a usable layout.
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    /// 0 matches the width, 1 the height; 0.5 blends them (in log space).
    public float matchWidthOrHeight = 0.5f;
    /// Canvases draw and take input from the lowest order up.
    public int sortingOrder;
    /// The smallest size, in canvas units, a shrinking label goes down to while breaking it onto
    /// two lines still fits; 0 leaves each label's own minimum.
    public float readableTextSize;

    public float scaleFactor { get; private set; } = 1f;
    /// Canvas size in canvas units.
    public Vector2 size { get; private set; }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(gameObject._runtime).Canvases, this);
    protected internal override void OnDisable() => RenderWorld.Of(gameObject._runtime).Canvases.Remove(this);

    /// Lays out every element under the canvas for the current screen size.
    public void Layout()
    {
        float sw = Math.Max(1, Screen.width), sh = Math.Max(1, Screen.height);
        float lw = MathF.Log2(sw / Math.Max(1, referenceResolution.X));
        float lh = MathF.Log2(sh / Math.Max(1, referenceResolution.Y));
        scaleFactor = MathF.Max(0.05f, MathF.Pow(2, lw + (lh - lw) * Mathf.Clamp01(matchWidthOrHeight)));
        size = new Vector2(sw, sh) / scaleFactor;
        var root = new Rect(0, 0, size.X, size.Y);
        var rt = GetComponent<RectTransform>();
        if (rt != null)
        {
            rt._rect = root;
            rt._toCanvas = rt._fromCanvas = Matrix3x2.Identity;
            rt._clip = new Rect(-1e9f, -1e9f, 2e9f, 2e9f);
            rt._alpha = GroupAlpha(gameObject, 1f, out rt._interactable, out rt._blocksRaycasts);
        }
        var st = new LayoutState(root, Matrix3x2.Identity, new Rect(-1e9f, -1e9f, 2e9f, 2e9f), rt?._alpha ?? 1f, true, true);
        for (int i = 0; i < transform.childCount; i++) LayoutNode(transform.GetChild(i), st);
    }

    readonly record struct LayoutState(Rect parent, Matrix3x2 toCanvas, Rect clip, float alpha, bool interactable, bool blocks);

    static void LayoutNode(Transform t, LayoutState st)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        var next = st;
        if (rt != null)
        {
            var p = st.parent;
            var min = new Vector2(p.x, p.y) + rt.anchorMin * p.size + rt.offsetMin;
            var max = new Vector2(p.x, p.y) + rt.anchorMax * p.size + rt.offsetMax;
            var r = Rect.MinMax(min, max);
            var pivotPoint = min + rt.pivot * (max - min);
            var s = t.localScale;
            float angle = t.localEulerAngles.Z * Mathf.Deg2Rad;
            var local = Matrix3x2.CreateTranslation(-pivotPoint) * Matrix3x2.CreateScale(s.X, s.Y)
                        * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPoint);
            var toCanvas = local * st.toCanvas;
            rt._rect = r;
            rt._toCanvas = toCanvas;
            Matrix3x2.Invert(toCanvas, out rt._fromCanvas);
            rt._clip = st.clip;
            rt._alpha = GroupAlpha(go, st.alpha, out bool inter, out bool blocks);
            rt._interactable = st.interactable && inter;
            rt._blocksRaycasts = st.blocks && blocks;
            var clip = st.clip;
            if (go.GetComponent<Mask>() is { enabled: true })
            {
                // Masks clip to their axis-aligned bounds in canvas space.
                Span<Vector2> c = stackalloc Vector2[4];
                rt.GetCanvasCorners(c);
                var bmin = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
                var bmax = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
                clip = clip.Intersect(Rect.MinMax(bmin, bmax));
            }
            next = new LayoutState(r, toCanvas, clip, rt._alpha, rt._interactable, rt._blocksRaycasts);
        }
        for (int i = 0; i < t.childCount; i++) LayoutNode(t.GetChild(i), next);
    }

    static float GroupAlpha(GameObject go, float parentAlpha, out bool interactable, out bool blocks)
    {
        interactable = true;
        blocks = true;
        var g = go.GetComponent<CanvasGroup>();
        if (g == null || !g.enabled) return parentAlpha;
        interactable = g.interactable;
        blocks = g.blocksRaycasts;
        return parentAlpha * Mathf.Clamp01(g.alpha);
    }

    /// Screen pixels (bottom-left origin) to canvas units.
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;
}

/// Fades and locks a whole UI subtree.
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// Clips the element's children to its rectangle.
public sealed class Mask : Component { }
