using System.Numerics;
using System.Text;

namespace ParcelDrop.Engine;

/// A field the player types into. Characters come from the window's character queue, so they
/// follow the keyboard layout (any script the fonts carry); editing keys come from the key
/// presses: arrows, Home, End, Backspace, Delete, Shift to select, Ctrl+A, C, X and V, Enter for a
/// new line. It types while it has the focus (a click on it, or Tab onto it); Tab moves on and
/// Escape goes back as everywhere else. Input-method composition is not supported: a character
/// arrives when the layout produces it. Text is wrapped to the field's width; the lines around
/// the caret are shown.
public sealed class TextInput : Selectable, IBeginDragHandler, IDragHandler
{
    /// Shows the value; its alignment should be UpperLeft.
    public Text? textComponent;
    /// Shown while the value is empty.
    public Text? placeholder;
    public int characterLimit = 500;
    public bool multiLine = true;
    public Color caretColor = Color.white;
    public Color selectionColor = new(0.35f, 0.6f, 1f, 0.45f);
    public float caretBlinkSeconds = 0.5f;
    /// Raised after every change the player makes, with the new value.
    public readonly EventList<string> onValueChanged = new();
    /// Enter in a single-line field.
    public readonly EventList<string> onSubmit = new();

    /// How far apart the drawn lines of a block are, in font sizes (the renderer's line pitch).
    public const float LinePitch = 1.2f;

    string _value = "";
    int _caret, _anchor, _firstLine;
    bool _dirty = true;
    readonly List<(int start, int length)> _lines = new();
    readonly List<Image> _marks = new();
    Image? _caretImage;
    double _blinkFrom;
    bool _wasFocused;
    int _repeatKey;
    double _repeatAt;

    public TextInput()
    {
        pressedScale = 1f;
        // The first key pressed over a popup must not type into it: a field takes the focus when
        // the player moves onto it or clicks it.
        focusRole = FocusRole.NeverFirst;
    }

    public string text
    {
        get => _value;
        set
        {
            _value = Clean(value ?? "", characterLimit);
            _caret = _anchor = _value.Length;
            _dirty = true;
        }
    }

    public int caretPosition => _caret;
    public int selectionStart => Math.Min(_caret, _anchor);
    public int selectionEnd => Math.Max(_caret, _anchor);
    public string selectedText => _value.Substring(selectionStart, selectionEnd - selectionStart);
    public bool isFocused => gameObject._runtime != null && EventSystem.Of(gameObject._runtime).focused == this;
    /// The lines the value wraps into (start, length), for tests and drawing.
    public IReadOnlyList<(int start, int length)> lines { get { Relayout(); return _lines; } }

    /// Puts the caret at index, and the other end of the selection at anchor (the caret's own
    /// place for none).
    public void Select(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _value.Length);
        _caret = Math.Clamp(caret, 0, _value.Length);
        _blinkFrom = Now;
        _dirty = true;
    }

    double Now => gameObject._runtime?.Clock.unscaledTime ?? 0;

    /// Drops control characters (a new line too, unless the field has several lines), characters
    /// outside the basic plane (no face of ours draws them), and what passes the limit.
    static string Clean(string s, int room, bool newLines = true)
    {
        var sb = new StringBuilder(Math.Min(s.Length, Math.Max(0, room)));
        for (int i = 0; i < s.Length && sb.Length < room; i++)
        {
            char c = s[i];
            if (c == '\r') { if (i + 1 < s.Length && s[i + 1] == '\n') continue; c = '\n'; }
            if (c == '\t') c = ' ';
            if (c == '\n') { if (newLines) sb.Append(c); else sb.Append(' '); continue; }
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFEFF') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// Types s at the caret in place of the selection, as far as the limit allows.
    public void Insert(string s)
    {
        int room = characterLimit - (_value.Length - (selectionEnd - selectionStart));
        var clean = Clean(s, room, multiLine);
        if (clean.Length == 0 && selectionEnd == selectionStart) return;
        int at = selectionStart;
        _value = _value.Remove(at, selectionEnd - at).Insert(at, clean);
        Select(at + clean.Length, at + clean.Length);
        Changed();
    }

    void Changed()
    {
        _dirty = true;
        onValueChanged.Invoke(_value);
    }

    void DeleteSelection()
    {
        int at = selectionStart;
        _value = _value.Remove(at, selectionEnd - at);
        Select(at, at);
        Changed();
    }

    static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || c == '\'';

    int WordLeft(int i)
    {
        while (i > 0 && !IsWordChar(_value[i - 1])) i--;
        while (i > 0 && IsWordChar(_value[i - 1]) && !TextMetrics.IsIdeograph(_value[i - 1])) i--;
        return i;
    }

    int WordRight(int i)
    {
        while (i < _value.Length && !IsWordChar(_value[i])) i++;
        while (i < _value.Length && IsWordChar(_value[i]) && !TextMetrics.IsIdeograph(_value[i])) i++;
        return i;
    }

    /// A key press while the field has the focus; false leaves it to navigation (Tab, Escape,
    /// function keys, the gamepad).
    internal bool TakeKey(InputCode code, bool shift, bool ctrl)
    {
        if (code.isPad || !IsInteractable()) return false;
        int k = code.code;
        if (k == KeyNames.Tab || k == KeyNames.Escape || k >= 290 && k <= 301) return false;
        _dirty = true;
        Relayout();
        if (Edit(k, shift, ctrl) && k is KeyNames.Backspace or KeyNames.Delete or KeyNames.Left or KeyNames.Right or KeyNames.Up or KeyNames.Down)
        {
            _repeatKey = k;
            _repeatAt = Now + 0.45;
        }
        // Every other key types through the character queue, or means nothing here.
        return true;
    }

    bool Edit(int k, bool shift, bool ctrl)
    {
        switch (k)
        {
            case KeyNames.Backspace:
                if (selectionEnd > selectionStart) DeleteSelection();
                else if (_caret > 0) { Select(ctrl ? WordLeft(_caret) : _caret - 1, _caret); DeleteSelection(); }
                return true;
            case KeyNames.Delete:
                if (selectionEnd > selectionStart) DeleteSelection();
                else if (_caret < _value.Length) { Select(_caret, ctrl ? WordRight(_caret) : _caret + 1); DeleteSelection(); }
                return true;
            case KeyNames.Left:
                if (!shift && selectionEnd > selectionStart && !ctrl) { Select(selectionStart, selectionStart); return true; }
                MoveCaret(ctrl ? WordLeft(_caret) : Math.Max(0, _caret - 1), shift);
                return true;
            case KeyNames.Right:
                if (!shift && selectionEnd > selectionStart && !ctrl) { Select(selectionEnd, selectionEnd); return true; }
                MoveCaret(ctrl ? WordRight(_caret) : Math.Min(_value.Length, _caret + 1), shift);
                return true;
            case KeyNames.Up:
            case KeyNames.Down:
                MoveCaret(LineStep(k == KeyNames.Up ? -1 : 1), shift);
                return true;
            case KeyNames.Home:
                MoveCaret(ctrl ? 0 : _lines.Count > 0 ? _lines[LineOf(_caret)].start : 0, shift);
                return true;
            case KeyNames.End:
                if (ctrl || _lines.Count == 0) { MoveCaret(_value.Length, shift); return true; }
                var (s, l) = _lines[LineOf(_caret)];
                MoveCaret(s + l, shift);
                return true;
            case KeyNames.Enter:
            case KeyNames.KeypadEnter:
                if (multiLine) Insert("\n");
                else onSubmit.Invoke(_value);
                return true;
        }
        if (!ctrl) return false;
        switch (k)
        {
            case 'A': Select(0, _value.Length); return true;
            case 'C': if (selectionEnd > selectionStart) Clipboard.SetText(selectedText); return true;
            case 'X':
                if (selectionEnd > selectionStart && Clipboard.SetText(selectedText)) DeleteSelection();
                return true;
            case 'V': Insert(Clipboard.GetText()); return true;
        }
        return false;
    }

    void MoveCaret(int to, bool extend) => Select(extend ? _anchor : to, to);

    /// Characters typed while the field has the focus, from index from on.
    internal void TakeText(List<char> typed, int from)
    {
        if (typed.Count <= from || !IsInteractable()) return;
        Insert(new string(typed.ToArray(), from, typed.Count - from));
    }

    internal void TakeChar(char c)
    {
        if (IsInteractable()) Insert(c.ToString());
    }

    // ---- layout ----

    Rect TextRect => textComponent?.rectTransform?.rect ?? default;
    float FontSize => textComponent?.fontSize ?? 40f;
    float Pitch => FontSize * LinePitch;
    int VisibleLines => Math.Max(1, (int)((TextRect.height + 0.01f) / Pitch));

    /// The line the index sits on: the last whose start is at or before it.
    int LineOf(int index)
    {
        int line = 0;
        for (int i = 0; i < _lines.Count; i++) if (_lines[i].start <= index) line = i;
        return line;
    }

    float XOf(int index)
    {
        if (_lines.Count == 0) return 0;
        var (start, _) = _lines[LineOf(index)];
        return index <= start ? 0 : TextMetrics.Measure(_value[start..index], FontSize).X;
    }

    /// The index nearest x on line.
    int IndexAt(int line, float x)
    {
        if (_lines.Count == 0) return 0;
        line = Math.Clamp(line, 0, _lines.Count - 1);
        var (start, length) = _lines[line];
        int best = start;
        float bestGap = MathF.Abs(x);
        for (int i = start + 1; i <= start + length; i++)
        {
            float gap = MathF.Abs(TextMetrics.Measure(_value[start..i], FontSize).X - x);
            if (gap < bestGap) { bestGap = gap; best = i; }
        }
        return best;
    }

    int LineStep(int by)
    {
        Relayout();
        int line = LineOf(_caret) + by;
        if (line < 0) return 0;
        if (line >= _lines.Count) return _value.Length;
        return IndexAt(line, XOf(_caret));
    }

    void Relayout()
    {
        if (!_dirty) return;
        var r = TextRect;
        // Not laid out yet: wrapping to no width would give a line per character.
        if (r.width <= 0) return;
        _dirty = false;
        TextMetrics.Wrap(_value, FontSize, r.width, _lines);
        int caretLine = LineOf(_caret), visible = VisibleLines;
        if (caretLine < _firstLine) _firstLine = caretLine;
        if (caretLine >= _firstLine + visible) _firstLine = caretLine - visible + 1;
        _firstLine = Math.Clamp(_firstLine, 0, Math.Max(0, _lines.Count - visible));
        if (textComponent != null)
        {
            var sb = new StringBuilder();
            for (int i = _firstLine; i < Math.Min(_lines.Count, _firstLine + visible); i++)
            {
                if (sb.Length > 0) sb.Append('\n');
                sb.Append(_value, _lines[i].start, _lines[i].length);
            }
            textComponent.text = sb.ToString();
        }
        if (placeholder != null) placeholder.gameObject.SetActive(_value.Length == 0);
        PlaceMarks();
    }

    /// Selection bands behind each selected stretch of a shown line, and the caret bar.
    void PlaceMarks()
    {
        if (textComponent == null) return;
        int used = 0, visible = VisibleLines;
        int from = selectionStart, to = selectionEnd;
        if (to > from)
        {
            for (int i = _firstLine; i < Math.Min(_lines.Count, _firstLine + visible); i++)
            {
                var (start, length) = _lines[i];
                int a = Math.Max(from, start), b = Math.Min(to, start + length);
                // A selected line break shows as a little band at the line's end.
                bool breakSelected = to > start + length && from <= start + length;
                if (b <= a && !breakSelected) continue;
                float x0 = a <= start ? 0 : TextMetrics.Measure(_value[start..a], FontSize).X;
                float x1 = b <= start ? 0 : TextMetrics.Measure(_value[start..Math.Max(a, b)], FontSize).X;
                if (breakSelected) x1 += FontSize * 0.3f;
                Place(Mark(used++), x0, i - _firstLine, x1 - x0, selectionColor);
            }
        }
        for (int i = used; i < _marks.Count; i++) _marks[i].gameObject.SetActive(false);
        var caret = CaretImage();
        int line = LineOf(_caret);
        bool shown = line >= _firstLine && line < _firstLine + visible;
        if (shown) Place(caret, XOf(_caret), line - _firstLine, MathF.Max(2f, FontSize * 0.08f), caretColor);
        caret.gameObject.SetActive(shown && isFocused);
    }

    void Place(Image img, float x, int row, float width, Color color)
    {
        img.gameObject.SetActive(true);
        img.color = color;
        var rt = img.rectTransform!;
        rt.anchoredPosition = new Vector2(x, -row * Pitch);
        rt.sizeDelta = new Vector2(MathF.Max(1f, width), FontSize * 1.1f);
    }

    Image Mark(int i)
    {
        while (_marks.Count <= i) _marks.Add(NewBar("Selection" + _marks.Count));
        return _marks[i];
    }

    Image CaretImage() => _caretImage ??= NewBar("Caret");

    Image NewBar(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(textComponent!.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        var img = go.AddComponent<Image>();
        img.raycastTarget = false;
        return img;
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        var events = EventSystem.Of(gameObject._runtime);
        events.SetFocus(this);
        Relayout();
        int at = IndexAtScreen(e.position);
        bool shift = events.IsHeld(InputCode.Key(KeyNames.LeftShift)) || events.IsHeld(InputCode.Key(KeyNames.RightShift));
        Select(shift ? _anchor : at, at);
    }

    public void OnBeginDrag(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Select(_anchor, IndexAtScreen(e.position));
    }

    int IndexAtScreen(Vector2 screen)
    {
        var trt = textComponent?.rectTransform;
        var canvas = GetComponentInParent<Canvas>();
        if (trt == null || canvas == null) return _value.Length;
        Span<Vector2> c = stackalloc Vector2[4];
        trt.GetCanvasCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        var p = canvas.ScreenToCanvas(screen);
        int row = (int)MathF.Floor((max.Y - p.Y) / Pitch);
        return IndexAt(_firstLine + Math.Clamp(row, 0, VisibleLines - 1), p.X - min.X);
    }

    // ---- frame ----

    protected internal override void Update()
    {
        base.Update();
        bool focused = isFocused;
        if (focused != _wasFocused) { _wasFocused = focused; _blinkFrom = Now; _dirty = true; _repeatKey = 0; }
        if (focused) RepeatHeldKey();
        Relayout();
        if (_caretImage != null && focused && _caretImage.gameObject.activeSelf)
        {
            // On for one half of the blink, off for the other; a move shows it at once.
            double t = (Now - _blinkFrom) / Math.Max(0.05, caretBlinkSeconds);
            _caretImage.color = caretColor.WithAlpha(((long)t & 1) == 0 ? caretColor.a : 0f);
        }
    }

    void RepeatHeldKey()
    {
        if (_repeatKey == 0) return;
        var events = EventSystem.Of(gameObject._runtime);
        if (!events.IsHeld(InputCode.Key(_repeatKey))) { _repeatKey = 0; return; }
        double now = Now;
        if (now < _repeatAt) return;
        _repeatAt = Math.Max(_repeatAt + 0.05, now);
        bool shift = events.IsHeld(InputCode.Key(KeyNames.LeftShift)) || events.IsHeld(InputCode.Key(KeyNames.RightShift));
        bool ctrl = events.IsHeld(InputCode.Key(KeyNames.LeftControl)) || events.IsHeld(InputCode.Key(KeyNames.RightControl));
        Edit(_repeatKey, shift, ctrl);
    }
}
