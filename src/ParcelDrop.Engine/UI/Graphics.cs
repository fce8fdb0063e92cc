using System.Globalization;
using System.Numerics;

namespace ParcelDrop.Engine;

/// Something the UI draws. Graphics with raycastTarget take pointer input (and block what is under them).
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// Draws in grey, the look of a locked or disabled element.
    public bool grayscale;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// Colour after canvas-group alpha and the grey look.
    public Color FinalColor(float groupAlpha)
    {
        var c = color;
        if (grayscale)
        {
            float l = c.r * 0.3f + c.g * 0.59f + c.b * 0.11f;
            c = new Color(l, l, l, c.a);
        }
        return c.WithAlpha(c.a * groupAlpha);
    }
}

/// A picture for an Image: a plain or rounded shape, or a texture file from assets/.
public sealed class Sprite
{
    public enum Shape { Rectangle, RoundedRectangle, Circle, Texture }
    public Shape shape;
    public string name = "sprite";
    /// Asset path of the texture when shape is Texture.
    public string? texturePath;
    public float cornerRadius = 16f;

    public static Sprite Rounded(float radius) => new() { shape = Shape.RoundedRectangle, cornerRadius = radius, name = "rounded" };
    public static readonly Sprite Circle = new() { shape = Shape.Circle, name = "circle" };
    public static Sprite FromTexture(string path) => new() { shape = Shape.Texture, texturePath = path, name = Path.GetFileNameWithoutExtension(path) };
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// A filled shape: plain, rounded or a texture, optionally partly filled (bars, radial timers).
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// Shown instead of sprite while set (a pressed or locked look).
    public Sprite? overrideSprite;
    public ImageType imageType;
    public FillMethod fillMethod;
    public float fillAmount = 1f;
    /// Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: 0 starts at the top.
    public int fillOrigin;
    public bool fillClockwise = true;
    /// Corner radius in canvas units; 0 uses the sprite's, if rounded.
    public float cornerRadius;

    public Sprite? activeSprite => overrideSprite ?? sprite;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// A label. The authored text doubles as its format string: the first SetValue keeps it and fills
/// "{0}" with plain decimal integers from then on. SetValue writes into a reused buffer, so a
/// counter that changes every frame allocates nothing.
public sealed class Text : Graphic
{
    [SerializeField] string _text = "";
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// Shrinks the size (down to minFontSize) until the text fits its rectangle.
    public bool autoSize;
    public float minFontSize = 12f;
    public Color outlineColor = new(0, 0, 0, 0.75f);
    /// Outline thickness in canvas units; 0 for none.
    public float outlineWidth = 3f;
    public Vector2 shadowOffset = new(0, -4);
    public Color shadowColor = new(0, 0, 0, 0);

    string? _format;
    char[] _chars = new char[32];
    int _length;
    bool _inBuffer;
    long _lastValue = long.MinValue;

    public Text() { raycastTarget = false; }

    [SerializeField]
    public string text
    {
        get
        {
            if (_inBuffer) { _text = new string(_chars, 0, _length); _inBuffer = false; }
            return _text;
        }
        set { _text = value ?? ""; _inBuffer = false; _lastValue = long.MinValue; }
    }

    /// The characters shown, without making a string.
    public ReadOnlySpan<char> chars => _inBuffer ? _chars.AsSpan(0, _length) : _text.AsSpan();

    /// The format string captured from the authored text.
    public string format
    {
        get
        {
            if (_format != null) return _format;
            _format = text;
            return _format;
        }
    }

    public void SetValue(long value) => SetValue(value, "");

    /// Fills {0} with value and {1} with unit ("12 m"), into the reused buffer.
    public void SetValue(long value, string unit)
    {
        var f = format;
        if (value == _lastValue && ReferenceEquals(unit, _lastUnit) && _inBuffer) return;
        _lastValue = value;
        _lastUnit = unit;
        Span<char> digits = stackalloc char[24];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        int len = 0;
        for (int i = 0; i < f.Length; i++)
        {
            if (f[i] == '{' && i + 2 < f.Length && f[i + 2] == '}' && (f[i + 1] == '0' || f[i + 1] == '1'))
            {
                var part = f[i + 1] == '0' ? digits[..n] : unit.AsSpan();
                Append(part, ref len);
                i += 2;
            }
            else Append(f.AsSpan(i, 1), ref len);
        }
        _length = len;
        _inBuffer = true;
    }

    string? _lastUnit;

    // The last fit, kept so a label that does not change costs no measuring and no allocation.
    string? _fitText;
    Vector2 _fitBounds;
    float _fitMax, _fitMin, _fitFloor, _fitSize;
    string _fitShown = "";

    /// The size and the lines a shrinking label is drawn with in a box of the given size. It
    /// shrinks no further than floor (the smallest readable size) while breaking onto two lines
    /// at a space still fits; only then does it go on down to minFontSize.
    public float Fitted(Vector2 bounds, float floor, out string shown)
    {
        var s = text;
        if (!ReferenceEquals(s, _fitText) || bounds != _fitBounds || fontSize != _fitMax || minFontSize != _fitMin || floor != _fitFloor)
        {
            _fitText = s;
            _fitBounds = bounds;
            (_fitMax, _fitMin, _fitFloor) = (fontSize, minFontSize, floor);
            _fitSize = TextMetrics.FitLines(s, fontSize, minFontSize, floor, bounds, out _fitShown);
        }
        shown = _fitShown;
        return _fitSize;
    }

    void Append(ReadOnlySpan<char> part, ref int len)
    {
        if (_chars.Length < len + part.Length) Array.Resize(ref _chars, (len + part.Length) * 2);
        part.CopyTo(_chars.AsSpan(len));
        len += part.Length;
    }

    public void SetValues(params object[] values) => text = string.Format(CultureInfo.InvariantCulture, format, values);
}

/// Measures text for layout; the drawing backend installs the real font metrics.
public static class TextMetrics
{
    /// Width and height of text at a font size, in the same units.
    public static Func<string, float, Vector2> Measure { get; set; } = static (s, size) =>
    {
        // Without a font (headless), an average glyph is about half an em wide.
        int longest = 0, lines = 1, run = 0;
        foreach (var ch in s) { if (ch == '\n') { lines++; run = 0; } else if (++run > longest) longest = run; }
        return new Vector2(longest * size * 0.55f, lines * size * 1.15f);
    };

    static bool Fits(string s, float size, Vector2 bounds)
    {
        var m = Measure(s, size);
        return m.X <= bounds.X && m.Y <= bounds.Y;
    }

    /// Like Fit, but before going below floor it breaks the longest line at the space nearest its
    /// middle (at most twice) and tries again; shown is the text as it is to be drawn.
    public static float FitLines(string s, float max, float min, float floor, Vector2 bounds, out string shown)
    {
        float high = MathF.Min(max, MathF.Max(min, floor));
        shown = s;
        for (int breaks = 0; breaks <= 2; breaks++)
        {
            float size = Fit(shown, max, high, bounds);
            if (Fits(shown, size, bounds)) return size;
            if (BreakLongest(shown) is not { } next) break;
            shown = next;
        }
        shown = s;
        return Fit(s, max, min, bounds);
    }

    /// The text with its longest line broken in two at the space nearest the line's middle; null
    /// when that line has no space.
    static string? BreakLongest(string s)
    {
        int start = 0, bestStart = 0, bestLength = -1;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            if (i - start > bestLength) (bestStart, bestLength) = (start, i - start);
            start = i + 1;
        }
        int cut = -1;
        float middle = bestStart + bestLength / 2f;
        for (int i = bestStart; i < bestStart + bestLength; i++)
            if (s[i] == ' ' && (cut < 0 || MathF.Abs(i - middle) < MathF.Abs(cut - middle))) cut = i;
        return cut < 0 ? null : string.Concat(s.AsSpan(0, cut), "\n", s.AsSpan(cut + 1));
    }

    /// Splits text into lines no wider than width at size: at its own line breaks, after spaces,
    /// between two CJK characters, and inside a word only when the word alone is too wide. Each
    /// line is (start, length) into text, without its line break; a space at a wrap stays on
    /// the line before it.
    public static void Wrap(string text, float size, float width, List<(int start, int length)> lines)
    {
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            WrapParagraph(text, lineStart, i, size, width, lines);
            lineStart = i + 1;
        }
    }

    static void WrapParagraph(string text, int from, int to, float size, float width, List<(int, int)> lines)
    {
        int start = from;
        while (true)
        {
            if (start >= to || Measure(text[start..to], size).X <= width) { lines.Add((start, to - start)); return; }
            // The longest head that fits, ending at a place a line may end.
            int fit = start + 1, breakAt = -1;
            for (int i = start + 1; i <= to; i++)
            {
                if (Measure(text[start..i], size).X > width && text[i - 1] != ' ') break;
                fit = i;
                if (text[i - 1] == ' ' || i < to && (IsIdeograph(text[i - 1]) || IsIdeograph(text[i]))) breakAt = i;
            }
            int end = breakAt > start ? breakAt : fit;
            lines.Add((start, end - start));
            start = end;
        }
    }

    /// Characters a line may break before or after without a space (Chinese, Japanese, fullwidth forms).
    public static bool IsIdeograph(char c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF || c >= 0x3000 && c <= 0x30FF;

    /// The largest size from max down to min at which text fits in bounds.
    public static float Fit(string s, float max, float min, Vector2 bounds)
    {
        float size = max;
        while (size > min)
        {
            var m = Measure(s, size);
            if (m.X <= bounds.X && m.Y <= bounds.Y) break;
            size -= 1f;
        }
        return MathF.Max(min, size);
    }
}

/// Shows what a camera drew into a render texture (a vehicle preview inside a popup).
public sealed class RawImage : Graphic
{
    public RenderTexture? texture;
}
