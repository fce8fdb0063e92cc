using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

public sealed unsafe partial class RaylibRenderer
{
    Rect _scissor = Infinite;
    static readonly Rect Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);
    float _uiScale = 1f;
    float _readableText;

    readonly List<Canvas> _canvases = new();

    void DrawCanvases(RenderWorld world)
    {
        _canvases.Clear();
        foreach (var c in world.Canvases) if (c.isActiveAndEnabled) _canvases.Add(c);
        for (int i = 1; i < _canvases.Count; i++)
            for (int j = i; j > 0 && _canvases[j - 1].sortingOrder > _canvases[j].sortingOrder; j--)
                (_canvases[j - 1], _canvases[j]) = (_canvases[j], _canvases[j - 1]);
        Begin2D();
        foreach (var canvas in _canvases)
        {
            canvas.Layout();
            _uiScale = canvas.scaleFactor;
            _readableText = canvas.readableTextSize;
            DrawNode(canvas.transform);
            DrawFocusRing(canvas);
            SetScissor(Infinite);
        }
    }

    void DrawNode(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.isActiveAndEnabled) continue;
                var col = g.FinalColor(rt._alpha);
                if (col.a <= 0.002f) continue;
                SetScissor(rt._clip);
                if (g is Image img) DrawImage(img, rt, col);
                else if (g is Text txt) DrawText(txt, rt, col);
                else if (g is RawImage raw) DrawRawImage(raw, rt, col);
            }
        }
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i));
    }

    /// Screen-space drawing state, set explicitly: pixels from the top-left, no depth test. raylib
    /// only resets it when a render-texture pass ends, so without one it cannot be assumed.
    void Begin2D()
    {
        Rlgl.DrawRenderBatchActive();
        int w = GetRenderWidth(), h = GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, GetScreenWidth(), GetScreenHeight(), 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
    }

    void SetScissor(Rect clip)
    {
        if (clip == _scissor) return;
        Rlgl.DrawRenderBatchActive();
        if (clip.width > 1e8f) EndScissorMode();
        else
        {
            var s = ToScreen(clip);
            BeginScissorMode((int)s.X, (int)s.Y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
        }
        _scissor = clip;
    }

    /// Canvas units (bottom-left origin) to raylib pixels (top-left origin).
    Rectangle ToScreen(Rect r) => new(r.x * _uiScale, Screen.height - r.yMax * _uiScale, r.width * _uiScale, r.height * _uiScale);

    static bool AxisAligned(RectTransform rt) => MathF.Abs(rt._toCanvas.M12) < 1e-5f && MathF.Abs(rt._toCanvas.M21) < 1e-5f;

    /// The element's rectangle in canvas units when it is not rotated.
    static Rect CanvasRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        return Rect.MinMax(Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
    }

    /// A turned element's own box in canvas units (its size along its own axes, centred where it
    /// stands) and its turn in screen degrees.
    static Rect TurnedBox(RectTransform rt, out float degrees)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        float w = Vector2.Distance(c[0], c[3]), h = Vector2.Distance(c[0], c[1]);
        var mid = (c[0] + c[2]) / 2;
        degrees = -MathF.Atan2(rt._toCanvas.M12, rt._toCanvas.M11) * Mathf.Rad2Deg;
        return new Rect(mid.X - w / 2, mid.Y - h / 2, w, h);
    }

    /// Draws from here on turned by degrees about the middle of sr, and gives sr about that middle;
    /// Rlgl.PopMatrix ends it.
    static Rectangle BeginTurn(Rectangle sr, float degrees)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(sr.X + sr.Width / 2, sr.Y + sr.Height / 2, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
        return new Rectangle(-sr.Width / 2, -sr.Height / 2, sr.Width, sr.Height);
    }

    void DrawImage(Image img, RectTransform rt, Color col)
    {
        var rl = ToRl(col);
        var sprite = img.activeSprite;
        if (!AxisAligned(rt))
        {
            // Rotated: the same shape drawn under a turned matrix, so a shaking card keeps its rounded corners.
            DrawShape(img, sprite, BeginTurn(ToScreen(TurnedBox(rt, out float degrees)), degrees), rl);
            Rlgl.PopMatrix();
            return;
        }
        var rect = CanvasRect(rt);
        if (img.imageType == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, rect, rl);
            return;
        }
        if (img.imageType == ImageType.Filled) rect = FillRect(img, rect);
        if (rect.width <= 0 || rect.height <= 0) return;
        DrawShape(img, sprite, ToScreen(rect), rl);
    }

    /// The image's shape filling sr (raylib pixels).
    void DrawShape(Image img, Sprite? sprite, Rectangle sr, RlColor rl)
    {
        switch (sprite?.shape)
        {
            case Sprite.Shape.Circle:
                DrawEllipse((int)(sr.X + sr.Width / 2), (int)(sr.Y + sr.Height / 2), sr.Width / 2, sr.Height / 2, rl);
                break;
            case Sprite.Shape.Texture:
                var tex = TextureOf(sprite.texturePath ?? "");
                if (tex.Id != 0) DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), sr, Vector2.Zero, 0, rl);
                else DrawRectangleRec(sr, rl);
                break;
            default:
                float radius = img.cornerRadius > 0 ? img.cornerRadius : sprite?.shape == Sprite.Shape.RoundedRectangle ? sprite.cornerRadius : 0;
                if (radius > 0)
                {
                    float roundness = Math.Clamp(radius * 2 * _uiScale / MathF.Max(1, MathF.Min(sr.Width, sr.Height)), 0f, 1f);
                    DrawRectangleRounded(sr, roundness, 8, rl);
                }
                else DrawRectangleRec(sr, rl);
                break;
        }
    }

    static Rect FillRect(Image img, Rect r)
    {
        float f = Mathf.Clamp01(img.fillAmount);
        if (img.fillMethod == FillMethod.Horizontal)
            return img.fillOrigin == 1 ? new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height) : new Rect(r.x, r.y, r.width * f, r.height);
        return img.fillOrigin == 1 ? new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f) : new Rect(r.x, r.y, r.width, r.height * f);
    }

    void DrawRadial(Image img, Rect rect, RlColor rl)
    {
        float f = Mathf.Clamp01(img.fillAmount);
        if (f <= 0) return;
        var sr = ToScreen(rect);
        var centre = new Vector2(sr.X + sr.Width / 2, sr.Y + sr.Height / 2);
        float radius = MathF.Min(sr.Width, sr.Height) / 2;
        // raylib angles run clockwise from +X on screen; the fill starts at the top.
        float start = -90f, sweep = 360f * f;
        if (img.fillClockwise) DrawCircleSector(centre, radius, start, start + sweep, 36, rl);
        else DrawCircleSector(centre, radius, start - sweep, start, 36, rl);
    }

    void DrawText(Text txt, RectTransform rt, Color col)
    {
        var chars = txt.chars;
        if (chars.IsEmpty) return;
        // A turned label is laid out in its own unturned box, so it keeps its size while its card shakes.
        bool turned = !AxisAligned(rt);
        float angle = 0;
        var rect = turned ? TurnedBox(rt, out angle) : CanvasRect(rt);
        // Text scales with its element (and its parents), as images do: a button popping in
        // must not show its label before its face.
        float local = rt._rect.height != 0 ? rt._rect.height : rt._rect.width;
        float scale = local != 0 ? (rt._rect.height != 0 ? rect.height : rect.width) / local : 1f;
        if (scale < 0.01f) return;
        float size = txt.fontSize;
        if (txt.autoSize)
        {
            size = txt.Fitted(rect.size / scale, _readableText, out var shown);
            chars = shown;
        }
        float px = size * _uiScale * scale;
        var m = MeasureText(chars, px);
        var sr = ToScreen(rect);
        if (turned) sr = BeginTurn(sr, angle);

        int a = (int)txt.alignment;
        float x = (a % 3) switch { 0 => sr.X, 1 => sr.X + (sr.Width - m.X) / 2, _ => sr.X + sr.Width - m.X };
        float y = (a / 3) switch { 0 => sr.Y, 1 => sr.Y + (sr.Height - m.Y) / 2, _ => sr.Y + sr.Height - m.Y };
        var outline = txt.outlineColor.WithAlpha(txt.outlineColor.a * col.a);
        var shadow = txt.shadowColor.WithAlpha(txt.shadowColor.a * col.a);
        _lineAlign = (a % 3) * 0.5f;
        DrawTextOutlined(chars, new Vector2(x, y), px, col, outline, txt.outlineWidth * _uiScale * scale, shadow, txt.shadowOffset * _uiScale * scale);
        _lineAlign = 0.5f;
        if (turned) Rlgl.PopMatrix();
    }

    void DrawRawImage(RawImage raw, RectTransform rt, Color col)
    {
        if (raw.texture == null || !TryGetTargetTexture(raw.texture, out var tex)) return;
        var sr = ToScreen(CanvasRect(rt));
        // Render textures come out upside down in OpenGL: flip the source.
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), sr, Vector2.Zero, 0, ToRl(col));
    }
}
