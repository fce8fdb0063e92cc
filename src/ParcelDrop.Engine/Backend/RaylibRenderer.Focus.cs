using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

public sealed unsafe partial class RaylibRenderer
{
    /// The focus ring round the button keys and the pad move between: a white rounded outline on a
    /// dark edge (the game's own yellow frames mark the chosen item, so it must not look like one),
    /// breathing a little, drawn just after the canvas the button sits on.
    void DrawFocusRing(Canvas canvas)
    {
        var rt = Runtime.Current;
        var events = EventSystem.Of(rt);
        if (!events.focusVisible || events.focusedCanvas != canvas) return;
        var s = events.focused!;
        var tr = s.GetComponent<RectTransform>();
        if (tr == null || !s.gameObject.activeInHierarchy) return;
        SetScissor(Infinite);
        Span<Vector2> c = stackalloc Vector2[4];
        tr.GetCanvasCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        float t = (float)(rt.Clock.unscaledTime - events.focusSince);
        // A short pop when the focus arrives, then a slow breath.
        float grow = 7f + 7f * MathF.Max(0, 1 - t * 5f) + 1.5f * MathF.Sin(t * 4f);
        var r = ToScreen(Rect.MinMax(min - new Vector2(grow), max + new Vector2(grow)));
        float thick = MathF.Max(3f, 6f * _uiScale);
        float roundness = Math.Clamp(40f * _uiScale / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0.1f, 1f);
        var shadow = new Rectangle(r.X - thick * 0.5f, r.Y - thick * 0.5f, r.Width + thick, r.Height + thick);
        var inner = new Rectangle(r.X + thick * 0.5f, r.Y + thick * 0.5f, r.Width - thick, r.Height - thick);
        DrawRectangleRoundedLinesEx(shadow, roundness, 12, thick * 0.7f, new RlColor(16, 20, 28, 190));
        DrawRectangleRoundedLinesEx(inner, roundness, 12, thick * 0.5f, new RlColor(16, 20, 28, 120));
        DrawRectangleRoundedLinesEx(r, roundness, 12, thick, new RlColor(255, 255, 255, 255));
    }
}
