using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Places chosen elements differently on narrow (portrait) windows. The authored placement of each
/// element is its wide one; on a narrow window the values given here replace it, and they are put
/// back when the window widens again.
public sealed class AspectLayout : Component
{
    /// An element's narrow placement: only the values given change, on a narrow window and back.
    public sealed class Placement
    {
        public RectTransform? target;
        public Vector2? anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta;
        public float? scale;
    }

    /// Width over height below which a window counts as narrow.
    public float narrowBelow = 1f;
    public Placement[] narrow = Array.Empty<Placement>();

    (Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Vector3 scale)[] _wide = Array.Empty<(Vector2, Vector2, Vector2, Vector2, Vector2, Vector3)>();
    bool _captured;
    bool? _applied;

    /// Whether the narrow placements are in force.
    public bool isNarrow => _applied ?? false;

    public static bool IsNarrow(int width, int height, float narrowBelow) => width < narrowBelow * height;

    // Applied before anything else starts, so no element shows or captures its wide place on a narrow window.
    protected override void Awake() => Apply();

    // A resized window switches the layout; frames without a switch cost one comparison.
    protected override void Update() => Apply();

    public void Apply()
    {
        bool n = IsNarrow(Screen.width, Screen.height, narrowBelow);
        if (n == _applied) return;
        Capture();
        _applied = n;
        for (int i = 0; i < narrow.Length; i++)
        {
            var p = narrow[i];
            var rt = p.target;
            if (rt == null) continue;
            var w = _wide[i];
            // Only what the placement names is touched: tweens own the rest (a card's pop-in scale).
            if (p.anchorMin is { } amin) rt.anchorMin = n ? amin : w.anchorMin;
            if (p.anchorMax is { } amax) rt.anchorMax = n ? amax : w.anchorMax;
            if (p.pivot is { } pivot) rt.pivot = n ? pivot : w.pivot;
            if (p.anchoredPosition is { } pos) rt.anchoredPosition = n ? pos : w.position;
            if (p.sizeDelta is { } size) rt.sizeDelta = n ? size : w.size;
            if (p.scale is { } s) rt.transform.localScale = n ? new Vector3(s, s, 1f) : w.scale;
        }
    }

    void Capture()
    {
        if (_captured) return;
        _captured = true;
        _wide = new (Vector2, Vector2, Vector2, Vector2, Vector2, Vector3)[narrow.Length];
        for (int i = 0; i < narrow.Length; i++)
        {
            var rt = narrow[i].target;
            if (rt != null) _wide[i] = (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta, rt.transform.localScale);
        }
    }
}
