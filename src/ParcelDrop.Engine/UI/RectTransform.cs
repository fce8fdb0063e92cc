using System.Numerics;

namespace ParcelDrop.Engine;

/// An axis-aligned rectangle in canvas units, origin bottom-left.
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y), x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// Where a UI element sits inside its parent: anchors (fractions of the parent), a pivot, an
/// anchored position and a size. Rotation about Z and scale come from the object's transform.
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // Filled in by the canvas layout each frame.
    internal Rect _rect;            // in the parent's frame, before this element's rotation and scale
    internal Matrix3x2 _toCanvas = Matrix3x2.Identity;
    internal Matrix3x2 _fromCanvas = Matrix3x2.Identity;
    internal Rect _clip = new(-1e9f, -1e9f, 2e9f, 2e9f);
    internal float _alpha = 1f;
    internal bool _interactable = true, _blocksRaycasts = true;
    internal int _layoutFrame = -1;

    /// What the masks above it leave visible, in canvas units, as of the last layout.
    public Rect clip => _clip;
    /// Opacity from the canvas groups above it, as of the last layout.
    public float groupAlpha => _alpha;

    /// Lower-left corner relative to the anchors.
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set { var max = offsetMax; sizeDelta = max - value; anchoredPosition = value + sizeDelta * pivot; }
    }

    /// Upper-right corner relative to the anchors.
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set { var min = offsetMin; sizeDelta = value - min; anchoredPosition = min + sizeDelta * pivot; }
    }

    /// Makes the element fill its parent (a full-screen dimmer, a touch area).
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// The rectangle in its own frame: size, with the pivot at the origin.
    public Rect rect => new(-_rect.width * pivot.X, -_rect.height * pivot.Y, _rect.width, _rect.height);

    /// The four corners in canvas units (after rotation and scale): bottom-left, top-left, top-right, bottom-right.
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = _rect;
        corners[0] = Vector2.Transform(new Vector2(r.x, r.y), _toCanvas);
        corners[1] = Vector2.Transform(new Vector2(r.x, r.yMax), _toCanvas);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), _toCanvas);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.y), _toCanvas);
    }

    /// Whether a canvas point falls inside the element (rotation and scale respected) and its clip.
    public bool ContainsCanvasPoint(Vector2 p)
    {
        if (!_clip.Contains(p)) return false;
        var local = Vector2.Transform(p, _fromCanvas);
        return _rect.Contains(local);
    }

    /// Centre in screen pixels (bottom-left origin), for placing world effects over UI or tests.
    public Vector2 screenCenter
    {
        get
        {
            var canvas = GetComponentInParent<Canvas>(true);
            var c = Vector2.Transform(_rect.center, _toCanvas);
            return canvas != null ? c * canvas.scaleFactor : c;
        }
    }
}

public static class RectTweenExtensions
{
    public static Tween TweenAnchoredPosition(this RectTransform rt, Vector2 to, float seconds)
        => Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, seconds).SetTarget(rt);

    public static Tween TweenSize(this RectTransform rt, Vector2 to, float seconds)
        => Tween.To(() => rt.sizeDelta, v => rt.sizeDelta = v, to, seconds).SetTarget(rt);
}
