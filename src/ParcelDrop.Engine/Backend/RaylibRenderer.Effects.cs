/*
 * Draws the effects of a RenderWorld in two separate walks over world.Effects. DrawEffects sends
 * each active effect to the method for its type, which builds quads in world space through Quad or
 * Ribbon, and both of those emit corners through V. DrawWorldTexts projects billboard positions to
 * the screen and draws their text in 2D, so a billboard with both a sprite and text takes part in
 * both walks. The quads are turned using _camRight, _camUp and _camPos, which must already hold
 * the current camera.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ParcelDrop.Engine;

public sealed unsafe partial class RaylibRenderer
{
    const int RlQuads = 7;

    /// Particles, trails, lines and billboards: unlit, camera-facing, drawn after the meshes.
    void DrawEffects(RenderWorld world)
    {
        if (world.Effects.Count == 0) return;
        // rlgl batches vertices and applies state when the batch is drawn, so earlier geometry is
        // flushed before culling and depth writes change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Without depth writes, effects do not hide one another; where they overlap, list order
        // decides the blend.
        Rlgl.DisableDepthMask();
        foreach (var e in world.Effects)
        {
            if (!e.isActiveAndEnabled) continue;
            switch (e)
            {
                case ParticleSystem ps: DrawParticles(ps); break;
                case TrailRenderer tr: DrawTrail(tr); break;
                case LineRenderer lr: DrawLine(lr); break;
                case Billboard bb: DrawBillboardQuad(bb); break;
            }
        }
        // Flushes the effects while their state is still in force; restoring it first would draw
        // them with culling and depth writes on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void Quad(Vector3 centre, float halfW, float halfH, RlColor c)
    {
        var r = _camRight * halfW;
        var u = _camUp * halfH;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        V(centre - r - u); V(centre + r - u); V(centre + r + u); V(centre - r + u);
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    void DrawParticles(ParticleSystem ps)
    {
        var parts = ps.particles;
        if (parts.Length == 0) return;
        Rlgl.Begin((DrawMode)RlQuads);
        foreach (ref readonly var p in parts) Quad(p.position, p.size / 2, p.size / 2, ToRl(p.color));
        Rlgl.End();
    }

    /// A strip that faces the camera, from the oldest point (end colour) to the newest (start colour).
    void Ribbon(ReadOnlySpan<Vector3> pts, float width0, float width1, Color color0, Color color1)
    {
        if (pts.Length < 2) return;
        Rlgl.Begin((DrawMode)RlQuads);
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            // Three points give two segments, with t running 0 to 0.5 and then 0.5 to 1, so width
            // and colour meet at the shared point.
            float t0 = i / (float)(pts.Length - 1), t1 = (i + 1) / (float)(pts.Length - 1);
            var a = pts[i]; var b = pts[i + 1];
            var seg = b - a;
            if (seg.LengthSquared() < 1e-12f) continue;
            // The cross product is at right angles to both the segment and the line to the camera.
            // It shrinks to zero when the segment points at the camera, hence the fallback to
            // _camRight.
            var side = Vector3.Cross(seg, _camPos - (a + b) / 2);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : _camRight;
            var c0 = ToRl(Color.Lerp(color0, color1, t0)); var c1 = ToRl(Color.Lerp(color0, color1, t1));
            var sa = side * Mathf.Lerp(width0, width1, t0) / 2; var sb = side * Mathf.Lerp(width0, width1, t1) / 2;
            // The corners go round the outline; swapping the last two would twist the quad into a
            // bow tie.
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); V(a - sa); V(a + sa);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); V(b + sb); V(b - sb);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Scratch shared by trails and local-space lines; it only grows, so callers slice off the part
    /// they filled.
    /// </summary>
    Vector3[] _ribbon = new Vector3[64];

    void DrawTrail(TrailRenderer tr)
    {
        // While emitting, the live position is added as the newest point, so one stored point is
        // enough to draw.
        int n = tr.positionCount + (tr.emitting ? 1 : 0);
        if (n < 2) return;
        if (_ribbon.Length < n) _ribbon = new Vector3[n * 2];
        for (int i = 0; i < tr.positionCount; i++) _ribbon[i] = tr.GetPosition(i);
        if (tr.emitting) _ribbon[n - 1] = tr.transform.position;
        // t runs from the oldest point (0) to the newest (1).
        Ribbon(_ribbon.AsSpan(0, n), tr.endWidth, tr.startWidth, tr.endColor, tr.startColor);
    }

    void DrawLine(LineRenderer lr)
    {
        var pts = lr.positions;
        if (pts.Length < 2) return;
        if (!lr.useWorldSpace)
        {
            if (_ribbon.Length < pts.Length) _ribbon = new Vector3[pts.Length * 2];
            for (int i = 0; i < pts.Length; i++) _ribbon[i] = lr.transform.TransformPoint(pts[i]);
            Ribbon(_ribbon.AsSpan(0, pts.Length), lr.width, lr.width, lr.color, lr.color);
        }
        else Ribbon(pts, lr.width, lr.width, lr.color, lr.color);
    }

    void DrawBillboardQuad(Billboard bb)
    {
        if (bb.sprite == null && string.IsNullOrEmpty(bb.text)) return;
        if (bb.sprite == null) return; // text-only billboards are drawn with the screen texts
        var s = bb.transform.lossyScale;
        Rlgl.Begin((DrawMode)RlQuads);
        Quad(bb.transform.position, bb.size.X * s.X / 2, bb.size.Y * s.Y / 2, ToRl(bb.color));
        Rlgl.End();
    }

    /// World-space texts go on top of the scene, sized by their distance.
    void DrawWorldTexts(RenderWorld world)
    {
        var cam = Camera.main;
        if (cam == null) return;
        Begin2D();
        float tan = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2);
        foreach (var e in world.Effects)
        {
            if (e is not Billboard bb || string.IsNullOrEmpty(bb.text) || !bb.isActiveAndEnabled) continue;
            var sp = cam.WorldToScreenPoint(bb.transform.position);
            if (sp.Z <= cam.nearClipPlane) continue;
            // At depth Z the view is 2 * tan * Z high. A text 1 unit high, 10 away, with a 60
            // degree view on 1080 rows gets 1080 / 11.55, about 94 pixels.
            float px = bb.fittedFontSize * bb.transform.lossyScale.Y * Screen.height / (2 * tan * sp.Z);
            if (px < 4) continue;
            var size = MeasureText(bb.text, px);
            // Centres the text on the point and flips Y, which counts up in sp but down in 2D
            // drawing.
            var topLeft = new Vector2(sp.X - size.X / 2, Screen.height - sp.Y - size.Y / 2);
            DrawTextOutlined(bb.text, topLeft, px, bb.textColor, bb.outlineColor, MathF.Max(1, px / 14), default, default);
        }
    }
}
