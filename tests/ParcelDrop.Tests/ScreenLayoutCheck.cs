using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// Reads what a laid-out canvas shows the player and finds what a player would see as broken:
/// labels and buttons on top of one another, anything past the window's edge, labels spilling out
/// of their boxes or shrunk below a readable size, and interface over the vehicle.
public static class ScreenLayoutCheck
{
    /// The smallest readable label: 14 px on a 720 px tall window, growing with the interface.
    public const float MinTextPixelsAt720 = 14f;
    /// An image at least this opaque hides what is drawn under it.
    public const float Opaque = 0.85f;

    /// Images at least this wide count as boxes of their own.
    const float BoxSize = 80f;

    public sealed record Element(string path, Transform t, Rect box, int order, bool isText, bool isBox = false);

    static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x != null && x != root; x = x.parent) parts.Add(x.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// An element's box as it stands, turned back upright: a card that shakes keeps its own
    /// size instead of the larger box round its turned corners.
    static Rect Bounds(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        float w = Vector2.Distance(c[0], c[3]), h = Vector2.Distance(c[0], c[1]);
        var mid = (c[0] + c[2]) / 2;
        return new Rect(mid.X - w / 2, mid.Y - h / 2, w, h);
    }

    static float Area(Rect r) => MathF.Max(0, r.width) * MathF.Max(0, r.height);

    static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 1f && b.x < a.xMax - 1f && a.y < b.yMax - 1f && b.y < a.yMax - 1f;

    static bool Inside(Rect inner, Rect outer) => inner.x >= outer.x - 1f && inner.y >= outer.y - 1f && inner.xMax <= outer.xMax + 1f && inner.yMax <= outer.yMax + 1f;

    static bool Related(Transform a, Transform b) => a.IsChildOf(b) || b.IsChildOf(a);

    /// The scale factor the canvas would have on a window of the given size.
    public static float ScaleFor(Canvas canvas, float width, float height)
    {
        float lw = MathF.Log2(width / canvas.referenceResolution.X), lh = MathF.Log2(height / canvas.referenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(canvas.matchWidthOrHeight, 0f, 1f));
    }

    /// The smallest readable font size in the canvas's units.
    public static float MinTextSize(Canvas canvas) => MinTextPixelsAt720 / ScaleFor(canvas, 1280, 720);

    /// The size and the lines a label is drawn with: a shrinking one as the renderer fits it to its box.
    static float DrawnSize(Text text, Canvas canvas, Rect box, out string shown)
    {
        shown = text.text;
        return text.autoSize ? text.Fitted(box.size, canvas.readableTextSize, out shown) : text.fontSize;
    }

    /// Where a label's letters land inside its box, by its alignment.
    static Rect Ink(Text text, Canvas canvas, Rect box, Rect local, float scale)
    {
        float size = DrawnSize(text, canvas, local, out var shown);
        var m = TextMetrics.Measure(shown, size) * scale;
        int a = (int)text.alignment;
        float x = (a % 3) switch { 0 => box.x, 1 => box.x + (box.width - m.X) / 2, _ => box.xMax - m.X };
        float y = (a / 3) switch { 0 => box.yMax - m.Y, 1 => box.y + (box.height - m.Y) / 2, _ => box.y };
        return new Rect(x, y, m.X, m.Y);
    }

    /// The texts and the pressable elements the player sees, in drawing order, each with its
    /// visible box (a label's letters, a button's face); hidden ones are left out.
    public static List<Element> Visible(Canvas canvas, out List<(Transform t, Rect box, int order)> covers)
    {
        canvas.Layout();
        var whole = new Rect(0, 0, canvas.size.X, canvas.size.Y);
        var found = new List<Element>();
        covers = new List<(Transform, Rect, int)>();
        int order = 0;
        // Every canvas on screen, in drawing order (a banner's canvas over the game's), in the
        // game canvas's units.
        var canvases = EngineObject.FindObjectsOfType<Canvas>().Where(c => c.isActiveAndEnabled).OrderBy(c => c.sortingOrder).ToList();
        if (!canvases.Contains(canvas)) canvases.Insert(0, canvas);
        Canvas current = canvas;
        float k = 1f;
        string prefix = "";
        Rect Scaled(Rect r) => k == 1f ? r : new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        void Walk(Transform t, List<(Transform, Rect, int)> covers)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy) return;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null && rt.groupAlpha > 0.02f)
            {
                var box = Scaled(Bounds(rt));
                var seen = box.Intersect(Scaled(rt.clip));
                foreach (var c in go.components)
                {
                    order++;
                    if (c is Image img && img.isActiveAndEnabled && Area(seen) > 1)
                    {
                        float a = img.FinalColor(rt.groupAlpha).a;
                        if (a >= Opaque) covers.Add((t, seen, order));
                        // A box the player reads as one thing (a counter's plate, a card), not a small icon.
                        if (a >= 0.5f && seen.width >= BoxSize && seen.height >= BoxSize / 2 && !IsDimmer(seen, whole) && go.GetComponent<Selectable>() == null)
                            found.Add(new Element(prefix + PathOf(t, current.transform), t, seen, order, false, true));
                    }
                    if (c is Text text && text.isActiveAndEnabled && text.text.Length > 0 && text.FinalColor(rt.groupAlpha).a > 0.05f)
                    {
                        float scale = rt.rect.height != 0 ? box.height / rt.rect.height : 1f;
                        var ink = Ink(text, current, box, new Rect(0, 0, rt.rect.width, rt.rect.height), scale).Intersect(Scaled(rt.clip));
                        if (Area(ink) > 1) found.Add(new Element(prefix + PathOf(t, current.transform), t, ink, order, true));
                    }
                    if (c is Selectable s && s.isActiveAndEnabled && Area(seen) > 1 && !IsDimmer(seen, whole))
                        found.Add(new Element(prefix + PathOf(t, current.transform), t, seen, order, false));
                }
            }
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), covers);
        }
        foreach (var c in canvases)
        {
            if (c != canvas) c.Layout();
            (current, k, prefix) = (c, c.scaleFactor / canvas.scaleFactor, c == canvas ? "" : c.gameObject.name + ":");
            for (int i = 0; i < c.transform.childCount; i++) Walk(c.transform.GetChild(i), covers);
        }
        // Whatever an opaque image drawn later covers whole (a popup's dimmer, a panel) is out of sight.
        var hidden = covers;
        return found.Where(e => !hidden.Any(c => c.order > e.order && !Related(c.t, e.t) && Inside(e.box, c.box))).ToList();
    }

    /// A full-window image: a dimmer or a touch area, which is a background, not an element.
    static bool IsDimmer(Rect box, Rect whole) => Area(box) >= 0.9f * Area(whole);

    /// Every fault of the canvas as it stands, one line each, naming the elements.
    public static List<string> Faults(Canvas canvas, Func<string, bool>? ignore = null)
    {
        var faults = new List<string>();
        var shown = Visible(canvas, out var covers);
        if (ignore != null) shown = shown.Where(e => !ignore(e.path)).ToList();
        var whole = new Rect(0, 0, canvas.size.X, canvas.size.Y);
        float min = MinTextSize(canvas);
        foreach (var e in shown)
            if (!Inside(e.box, whole)) faults.Add($"{e.path} {Show(e.box)} leaves the window {Show(whole)}");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (Related(a.t, b.t) || !Overlap(a.box, b.box) || BackgroundOf(a, b) || BackgroundOf(b, a) || SameDrawing(a, b) || SameDrawing(b, a)) continue;
                // A panel drawn between the two hides the earlier one where they meet.
                var meet = a.box.Intersect(b.box);
                if (covers.Any(c => c.order > a.order && c.order < b.order && !Related(c.t, a.t) && !Related(c.t, b.t) && Inside(meet, c.box))) continue;
                faults.Add($"{Name(a)} {Show(a.box)} overlaps {Name(b)} {Show(b.box)}");
            }
        // An element of one screen drawn over another screen's panel.
        foreach (var e in shown)
            foreach (var c in covers)
                if (c.order < e.order && c.t.IsChildOf(canvas.transform) && !IsDimmer(c.box, whole) && TopOf(c.t, canvas) != TopOf(e.t, canvas) && Overlap(e.box, c.box)
                    && !covers.Any(d => d.order > c.order && d.order < e.order && !Related(d.t, c.t) && !Related(d.t, e.t) && Inside(e.box.Intersect(c.box), d.box)))
                    faults.Add($"{e.path} {Show(e.box)} is drawn over {PathOf(c.t, canvas.transform)} {Show(c.box)}");
        foreach (var e in shown.Where(e => e.isText))
        {
            var text = e.t.gameObject.GetComponent<Text>()!;
            var rt = e.t.gameObject.GetComponent<RectTransform>()!;
            var box = new Rect(0, 0, rt.rect.width, rt.rect.height);
            float size = DrawnSize(text, canvas, box, out var lines);
            float scale = rt.rect.height != 0 ? Bounds(rt).height / rt.rect.height : 1f;
            if (size * scale < min - 0.01f) faults.Add($"{e.path} \"{text.text}\" is drawn at {size * scale:0.#} ({size:0.#} at a scale of {scale:0.##}), below {min:0.#}");
            var need = TextMetrics.Measure(lines, size);
            if (need.X > box.width + 1 || need.Y > box.height * 1.25f + 1)
                faults.Add($"{e.path} \"{text.text}\" needs {need.X:0}x{need.Y:0} in {box.width:0}x{box.height:0}");
        }
        return faults;
    }

    /// An image drawn under an element of its own group and holding it whole: the element's backdrop.
    static bool BackgroundOf(Element back, Element e) => back.order < e.order && Inside(e.box, back.box)
        && !back.isText && back.t.parent != null && e.t.IsChildOf(back.t.parent) && back.t.gameObject.GetComponent<Selectable>() == null;

    /// A box among the parts of one drawing (a dial's needle over its numbers, a bar's cursor over
    /// its zones) is meant to lie on them.
    static bool SameDrawing(Element box, Element e) => box.isBox && box.t.parent is { } p && p.parent?.gameObject.GetComponent<Canvas>() == null && e.t.IsChildOf(p);

    static Transform TopOf(Transform t, Canvas canvas)
    {
        while (t.parent != null && t.parent != canvas.transform) t = t.parent;
        return t;
    }

    /// The vehicle's outline on the canvas, from the corners of its meshes.
    public static Rect VehicleBox(ParcelDrop.Flow.Game game)
    {
        var cam = game.cameraController!.cam!;
        var canvas = game.ui!.GetComponent<Canvas>()!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in game.vehicle!.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null) continue;
            var (lo, hi) = r.mesh.bounds;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                var s = cam.WorldToScreenPoint(r.transform.TransformPoint(corner));
                var p = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return Rect.MinMax(min, max);
    }

    /// The share of a box no interface element or opaque image covers, sampled on a grid.
    public static float FreeShare(Canvas canvas, Rect box)
    {
        var shown = Visible(canvas, out var covers);
        var whole = new Rect(0, 0, canvas.size.X, canvas.size.Y);
        var boxes = shown.Select(e => e.box).Concat(covers.Where(c => !IsDimmer(c.box, whole)).Select(c => c.box)).ToList();
        int free = 0, all = 0;
        const int n = 40;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var p = new Vector2(box.x + (i + 0.5f) * box.width / n, box.y + (j + 0.5f) * box.height / n);
                all++;
                if (!boxes.Any(b => b.Contains(p))) free++;
            }
        return all == 0 ? 1f : free / (float)all;
    }

    static string Name(Element e) => e.isText ? $"{e.path} \"{e.t.gameObject.GetComponent<Text>()!.text}\"" : e.path;

    static string Show(Rect r) => $"[{r.x:0},{r.y:0} {r.width:0}x{r.height:0}]";
}
