using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

public sealed unsafe partial class RaylibRenderer
{
    // Two faces: DejaVu Sans for Latin, Greek and Cyrillic, Droid Sans Fallback for CJK. raylib draws
    // glyphs it has not loaded as '?', so every character a text uses is added and the atlas rebuilt.
    const int AtlasSize = 48;
    const string MainFontPath = "fonts/DejaVuSans.ttf";
    const string CjkFontPath = "fonts/DroidSansFallback.ttf";
    Font _mainFont, _cjkFont;
    bool _hasMain, _hasCjk;
    readonly HashSet<int> _mainGlyphs = new(), _cjkGlyphs = new();
    bool _glyphsMissing;
    readonly Dictionary<string, Texture2D> _textures = new();

    void InitText()
    {
        for (int c = 32; c < 127; c++) _mainGlyphs.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) _mainGlyphs.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) _mainGlyphs.Add(c);
        foreach (var c in "–—‘’“”…•€×→←↑↓★♥✓▶↻⚙♪") _mainGlyphs.Add(c);
        ReloadFonts();
        InitOutline();
    }

    static bool IsCjk(int c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF || c >= 0x3000 && c <= 0x30FF;

    void ReloadFonts()
    {
        if (_hasMain) UnloadFont(_mainFont);
        if (_hasCjk) UnloadFont(_cjkFont);
        _hasMain = LoadFace(MainFontPath, _mainGlyphs, out _mainFont);
        _hasCjk = _cjkGlyphs.Count > 0 && LoadFace(CjkFontPath, _cjkGlyphs, out _cjkFont);
        _glyphsMissing = false;
    }

    // Room around each glyph in the atlas for the outline the shader draws there.
    const int GlyphPadding = 8;

    static bool LoadFace(string asset, HashSet<int> glyphs, out Font font)
    {
        font = default;
        string path;
        try { path = Assets.Resolve(asset); } catch (ArgumentException) { return false; }
        if (!File.Exists(path))
        {
            Log.Warning($"[Render] font {asset} is missing; using raylib's built-in font");
            return false;
        }
        var cps = glyphs.OrderBy(c => c).ToArray();
        font = LoadPadded(File.ReadAllBytes(path), cps);
        if (!IsFontValid(font) || font.GlyphCount == 0)
        {
            Log.Warning($"[Render] font {asset} could not be read; using raylib's built-in font");
            return false;
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// LoadFontEx with a wider padding than raylib's fixed one, so outlines drawn inside the
    /// glyph quads are not cut off. The glyphs and rectangles are raylib's own, freed by UnloadFont.
    static Font LoadPadded(byte[] data, int[] codepoints)
    {
        var font = new Font { BaseSize = AtlasSize, GlyphPadding = GlyphPadding };
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = LoadFontData(d, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
            font.GlyphCount = codepoints.Length;
            font.Glyphs = glyphs;
            font.Recs = recs;
            font.Texture = LoadTextureFromImage(atlas);
            UnloadImage(atlas);
        }
        return font;
    }

    Font FontOf(bool cjk) => cjk && _hasCjk ? _cjkFont : _hasMain ? _mainFont : GetFontDefault();

    const float LineHeight = 1.2f;
    readonly List<(int start, int length, bool cjk)> _runs = new();
    byte[] _utf8 = new byte[256];

    /// Splits a line into runs one face can draw (CJK or not), noting characters not yet loaded.
    void Runs(ReadOnlySpan<char> s)
    {
        _runs.Clear();
        int start = 0;
        bool? current = null;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            bool cjk = IsCjk(ch);
            if (!char.IsSurrogate(ch) && ch >= 32)
            {
                if (cjk) { if (_cjkGlyphs.Add(ch)) _glyphsMissing = true; }
                else if (_mainGlyphs.Add(ch)) _glyphsMissing = true;
            }
            // Spaces stay with the run they are in.
            if (ch == ' ' && current != null) continue;
            if (current == null) current = cjk;
            else if (cjk != current)
            {
                _runs.Add((start, i - start, current.Value));
                start = i;
                current = cjk;
            }
        }
        if (s.Length > start) _runs.Add((start, s.Length - start, current ?? false));
    }

    /// raylib wants NUL-terminated UTF-8; encode into a reused buffer instead of a new string each call.
    sbyte* Utf8(ReadOnlySpan<char> s, byte* into)
    {
        int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(into, _utf8.Length - 1));
        into[n] = 0;
        return (sbyte*)into;
    }

    Vector2 MeasureSpan(Font f, ReadOnlySpan<char> s, float px)
    {
        EnsureUtf8(s.Length);
        fixed (byte* b = _utf8) return MeasureTextEx(f, Utf8(s, b), px, px / 20f);
    }

    void DrawSpan(Font f, ReadOnlySpan<char> s, Vector2 at, float px, RlColor color)
    {
        // The outline's reach is in texels of the atlas in use: the two faces' atlases differ in size.
        if (_outlineTexels > 0 && f.Texture.Id != _outlineTexture) SetOutlineReach(f);
        EnsureUtf8(s.Length);
        fixed (byte* b = _utf8) DrawTextEx(f, Utf8(s, b), at, px, px / 20f, color);
    }

    void EnsureUtf8(int chars)
    {
        if (_utf8.Length < chars * 4 + 1) _utf8 = new byte[chars * 4 + 64];
    }

    Vector2 MeasureText(string s, float px) => MeasureText(s.AsSpan(), px);

    Vector2 MeasureText(ReadOnlySpan<char> s, float px)
    {
        var size = Vector2.Zero;
        int lines = 0;
        foreach (var line in s.EnumerateLines())
        {
            var m = MeasureLine(line, px);
            size.X = MathF.Max(size.X, m.X);
            lines++;
        }
        size.Y = lines <= 1 ? px : px * LineHeight * lines;
        return size;
    }

    Vector2 MeasureLine(ReadOnlySpan<char> s, float px)
    {
        if (s.Length == 0) return new Vector2(0, px);
        float spacing = px / 20f;
        Runs(s);
        if (_runs.Count == 1) return MeasureSpan(FontOf(_runs[0].cjk), s, px);
        var total = Vector2.Zero;
        for (int i = 0; i < _runs.Count; i++)
        {
            var (start, len, cjk) = _runs[i];
            var m = MeasureSpan(FontOf(cjk), s.Slice(start, len), px);
            total.X += m.X + spacing;
            total.Y = MathF.Max(total.Y, m.Y);
        }
        return total;
    }

    /// Installs real font metrics for layout (auto-sized texts) while a renderer exists.
    public void InstallTextMetrics() => TextMetrics.Measure = (s, size) => MeasureText(s, size);

    // Where the lines of a block sit within it: 0 left, 0.5 centred, 1 right (the text's alignment).
    float _lineAlign = 0.5f;

    /// Draws line by line and run by run, each run in the face that has its characters.
    void DrawRuns(ReadOnlySpan<char> s, Vector2 topLeft, float px, RlColor color)
    {
        float width = s.Contains('\n') ? MeasureText(s, px).X : 0f;
        float y = topLeft.Y;
        foreach (var line in s.EnumerateLines())
        {
            float x = topLeft.X;
            // Each line of a block follows the text's alignment: centred labels, left-aligned pages.
            if (width > 0) x += (width - MeasureLine(line, px).X) * _lineAlign;
            DrawOneLine(line, new Vector2(x, y), px, color);
            y += px * LineHeight;
        }
    }

    void DrawOneLine(ReadOnlySpan<char> s, Vector2 topLeft, float px, RlColor color)
    {
        if (s.Length == 0) return;
        float spacing = px / 20f;
        Runs(s);
        if (_runs.Count == 1) { DrawSpan(FontOf(_runs[0].cjk), s, topLeft, px, color); return; }
        float x = topLeft.X;
        int count = _runs.Count;
        Span<(int start, int length, bool cjk)> runs = stackalloc (int, int, bool)[Math.Min(count, 64)];
        for (int i = 0; i < runs.Length; i++) runs[i] = _runs[i];
        foreach (var (start, len, cjk) in runs)
        {
            var part = s.Slice(start, len);
            var f = FontOf(cjk);
            DrawSpan(f, part, new Vector2(x, topLeft.Y), px, color);
            x += MeasureSpan(f, part, px).X + spacing;
        }
    }

    /// Fill and outline in one pass: the shader dilates the glyph's coverage by the outline width
    /// (inside the padded glyph quad) and lays the fill over it.
    const string OutlineFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 outlineColor;
uniform vec2 outlineUv;
out vec4 finalColor;
void main()
{
    float a = texture(texture0, fragTexCoord).a;
    float o = a;
    for (int i = 0; i < 12; i++)
    {
        float t = float(i) * 0.5235988;
        vec2 d = vec2(cos(t), sin(t)) * outlineUv;
        o = max(o, texture(texture0, fragTexCoord + d).a);
        o = max(o, texture(texture0, fragTexCoord + d * 0.5).a);
    }
    float fill = fragColor.a * a;
    float line = outlineColor.a * o * (1.0 - fill);
    float alpha = fill + line;
    if (alpha <= 0.0) discard;
    finalColor = vec4((fragColor.rgb * fill + outlineColor.rgb * line) / alpha, alpha);
}";

    Shader _outline;
    int _outlineColorLoc = -1, _outlineUvLoc = -1;
    bool _hasOutline;
    float _outlineTexels;
    uint _outlineTexture;

    void SetOutlineReach(Font f)
    {
        Rlgl.DrawRenderBatchActive();
        _outlineTexture = f.Texture.Id;
        SetShaderValue(_outline, _outlineUvLoc, new Vector2(_outlineTexels / MathF.Max(1, f.Texture.Width), _outlineTexels / MathF.Max(1, f.Texture.Height)), ShaderUniformDataType.Vec2);
    }

    void InitOutline()
    {
        _outline = LoadShaderFromMemory(null, OutlineFragment);
        _hasOutline = IsShaderValid(_outline);
        if (!_hasOutline) { Log.Warning("[Render] the outline shader did not compile; outlines are drawn as copies"); return; }
        _outlineColorLoc = GetShaderLocation(_outline, "outlineColor");
        _outlineUvLoc = GetShaderLocation(_outline, "outlineUv");
    }

    void DrawTextOutlined(ReadOnlySpan<char> s, Vector2 topLeft, float px, Color color, Color outline, float outlineWidth, Color shadow, Vector2 shadowOffset)
    {
        if (shadow.a > 0.01f)
            DrawRuns(s, topLeft + new Vector2(shadowOffset.X, -shadowOffset.Y), px, ToRl(shadow));
        if (outline.a <= 0.01f || outlineWidth <= 0)
        {
            DrawRuns(s, topLeft, px, ToRl(color));
            return;
        }
        if (!_hasOutline)
        {
            // Eight copies around the text read as an outline over any background.
            var oc = ToRl(outline);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                DrawRuns(s, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth, px, oc);
            }
            DrawRuns(s, topLeft, px, ToRl(color));
            return;
        }
        // The atlas holds glyphs at AtlasSize; the outline in texels is the screen width scaled back to it.
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(_outline);
        SetShaderValue(_outline, _outlineColorLoc, new Vector4(outline.r, outline.g, outline.b, outline.a), ShaderUniformDataType.Vec4);
        _outlineTexels = MathF.Min(GlyphPadding - 1, outlineWidth * AtlasSize / MathF.Max(1f, px));
        _outlineTexture = uint.MaxValue;
        DrawRuns(s, topLeft, px, ToRl(color));
        Rlgl.DrawRenderBatchActive();
        _outlineTexels = 0;
        EndShaderMode();
    }

    void FinishTextFrame()
    {
        // New characters appeared this frame: rebuild the atlases once; they draw from the next frame.
        if (_glyphsMissing)
        {
            Log.Info($"[Render] font atlas rebuilt for {_mainGlyphs.Count + _cjkGlyphs.Count} characters");
            ReloadFonts();
        }
        SweepBlended();
    }

    void SweepBlended()
    {
        if (_blended.Count == 0) return;
        List<MeshRenderer>? gone = null;
        foreach (var (r, g) in _blended)
            if (r.IsDestroyed) (gone ??= new()).Add(r);
        if (gone == null) return;
        foreach (var r in gone) { if (_blended[r].version >= 0) UnloadMesh(_blended[r].mesh); _blended.Remove(r); }
    }

    Texture2D TextureOf(string asset)
    {
        if (_textures.TryGetValue(asset, out var t)) return t;
        t = default;
        try
        {
            var path = Assets.Resolve(asset);
            if (File.Exists(path)) t = LoadTexture(path);
        }
        catch (ArgumentException) { }
        if (t.Id == 0) Log.Warning($"[Render] texture {asset} is missing or unreadable; drawing a plain shape");
        _textures[asset] = t;
        return t;
    }

    void DisposeText()
    {
        if (_hasOutline) UnloadShader(_outline);
        _hasOutline = false;
        if (_hasMain) UnloadFont(_mainFont);
        if (_hasCjk) UnloadFont(_cjkFont);
        _hasMain = _hasCjk = false;
    }
}
