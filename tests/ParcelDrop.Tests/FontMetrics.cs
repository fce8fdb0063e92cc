/*
 * Reads advance widths straight from two TrueType files, so tests can size text without a window
 * or a font library. Measure splits text at newlines, Line cuts each line into CJK and other runs,
 * and Run adds up Face.Advance for the letters of one run. Advances are whole pixels at AtlasSize
 * and are scaled to the wanted size only after summing, so the rounding matches an atlas baked at
 * that one size. The two faces are parsed on first use and then shared by later calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// Text sizes from the shipped fonts' own advance widths, without a window: the numbers the
/// window's renderer measures with (its faces loaded at 48 px, a letter gap of a twentieth of the
/// size, CJK runs in the CJK face, 1.2 lines a line).
public static class FontMetrics
{
    const int AtlasSize = 48;

    sealed class Face
    {
        /// <summary>
        /// Character code to glyph index. Glyph 0 is not stored, so an unmapped character is simply
        /// absent and Advance can fall back.
        /// </summary>
        readonly Dictionary<int, int> _glyphOf = new();
        readonly ushort[] _advances;
        readonly float _scale;

        public Face(string asset)
        {
            var data = File.ReadAllBytes(Assets.Resolve(asset));
            var tables = new Dictionary<string, int>();
            int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (int i = 0; i < count; i++)
            {
                // Table records follow a 12-byte header, 16 bytes apiece: the tag comes first and
                // the table's offset from the file start sits 8 bytes in.
                int rec = 12 + 16 * i;
                tables[System.Text.Encoding.ASCII.GetString(data, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            }
            int hhea = tables["hhea"], hmtx = tables["hmtx"], cmap = tables["cmap"];
            short ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4)), descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
            _advances = new ushort[metrics];
            // An hmtx record is 4 bytes, the advance and then a side bearing that is skipped,
            // hence the step of 4.
            for (int i = 0; i < metrics; i++) _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + 4 * i));
            // As stb_truetype scales for a pixel height: ascent to descent.
            _scale = (float)AtlasSize / (ascent - descent);
            ReadCmap(data, cmap);
        }

        void ReadCmap(byte[] data, int cmap)
        {
            int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
            for (int i = 0; i < n; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec)), encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 2));
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
                if (!(platform == 3 && encoding == 1 || platform == 0)) continue;
                if (BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sub)) != 4) continue;
                int segs = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sub + 6)) / 2;
                // The four arrays lie back to back, with a 2-byte pad after the end codes. With 2
                // segments, ends is sub + 14, starts sub + 20, deltas sub + 24 and offsets sub +
                // 28.
                int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
                for (int s = 0; s < segs; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + 2 * s)), start = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + 2 * s));
                    short delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + 2 * s));
                    int offset = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offsets + 2 * s));
                    // 0xFFFF belongs to the closing segment and maps no character.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36.
                        if (offset == 0) glyph = (c + delta) & 0xFFFF;
                        else
                        {
                            // A nonzero offset counts bytes from its own entry in the offsets
                            // array, not from the start of the subtable.
                            int at = offsets + 2 * s + offset + 2 * (c - start);
                            glyph = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
                            if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        }
                        if (glyph != 0) _glyphOf.TryAdd(c, glyph);
                    }
                }
                // Stops at the first Unicode subtable in format 4; later ones are not merged in.
                return;
            }
        }

        /// A character's advance at the atlas size, in whole pixels as the atlas keeps it.
        public int Advance(char c)
        {
            int g = _glyphOf.TryGetValue(c, out var x) ? x : _glyphOf.GetValueOrDefault('?');
            // Glyphs past the last metric share its advance, as in monospaced tails. The cast
            // truncates: 1229 units at a scale of 0.02 is 24.58, kept as 24.
            return (int)(_advances[Math.Min(g, _advances.Length - 1)] * _scale);
        }
    }

    static readonly Lazy<Face> Main = new(() => new Face("fonts/DejaVuSans.ttf"));
    static readonly Lazy<Face> Cjk = new(() => new Face("fonts/DroidSansFallback.ttf"));

    static bool IsCjk(char c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF || c >= 0x3000 && c <= 0x30FF;

    /// Width and height of text at a size, as the window measures it.
    public static Vector2 Measure(string s, float size)
    {
        float width = 0;
        var lines = s.Split('\n');
        foreach (var line in lines) width = MathF.Max(width, Line(line, size));
        // A single line is exactly size tall; the 1.2 factor applies from two lines on, so two
        // lines at size 20 are 48 tall.
        return new Vector2(width, lines.Length <= 1 ? size : size * 1.2f * lines.Length);
    }

    static float Line(string s, float size)
    {
        // Without this an empty line would come out one letter gap below zero.
        if (s.Length == 0) return 0;
        float spacing = size / 20f, total = 0;
        int runs = 0, start = 0;
        bool? current = null;
        // Goes one step past the last character so that the final run is closed too.
        for (int i = 0; i <= s.Length; i++)
        {
            bool end = i == s.Length;
            bool cjk = !end && IsCjk(s[i]);
            // Spaces stay with the run they are in.
            if (!end && (s[i] == ' ' && current != null || current == null || cjk == current))
            {
                // Only the first character sets this, so a leading space opens a run in the main
                // face.
                current ??= cjk;
                continue;
            }
            total += Run(s.AsSpan(start, i - start), current ?? false, size);
            runs++;
            start = i;
            current = cjk;
        }
        // Run counts the gaps inside a run and this adds those between runs: runs of 3 and 2
        // letters give 2 + 1 + 1 gaps, one fewer than the 5 letters.
        return total + (runs - 1) * spacing;
    }

    static float Run(ReadOnlySpan<char> s, bool cjk, float size)
    {
        var face = cjk ? Cjk.Value : Main.Value;
        int sum = 0;
        foreach (var c in s) sum += face.Advance(c);
        return sum * size / AtlasSize + (s.Length - 1) * size / 20f;
    }
}
