/*
 * Drives a text field with scripted pointer and key input and reads back its text, selection and
 * focus. The constructor builds a screen-sized play area, a popup over it, and the field and a
 * Send button inside the popup. Tests queue input on the scripted sources, and it takes effect
 * when Frames runs the event system. Keys and Type run a frame themselves, so tests about order
 * within one frame queue on the key source directly. Screen size and clipboard are set through
 * static classes, which is why the constructor clears the clipboard and Dispose sets the size
 * again.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// The text field: what reaches it, the editing keys, the limit, wrapping, and that the keys it
/// takes never reach the buttons, the play area or navigation behind it.
public class TextInputTests : EngineTest
{
    readonly ScriptedPointer pointer = new();
    readonly ScriptedButtons keys = new();
    readonly EventSystem events;
    readonly List<string> clicks = new();
    readonly TextInput field;
    readonly Button send;

    // Headless text is measured at 0.55 of the font size a character: 11 units at size 20, so a
    // 220-unit wide field holds 20 characters a line, and 3 lines of 24 units.
    const float Size = 20f;

    public TextInputTests()
    {
        // The screen matches the canvas's reference resolution, so one canvas unit is one pixel
        // and positions can be given in either.
        Screen.SetSize(1920, 1080);
        events = EventSystem.Of(rt);
        events.source = pointer;
        events.buttons = keys;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().referenceResolution = new Vector2(1920, 1080);
        var area = Box("PlayArea", canvas.transform, default, new Vector2(1920, 1080));
        // Registers the play area behind the popup, so that a key leaking past the field would
        // show up as a press on it.
        events.fingerArea = area.gameObject;
        var popup = Box("Popup", canvas.transform, default, new Vector2(1200, 800)).transform;
        var frt = Box("Field", popup, new Vector2(0, 100), new Vector2(240, 100));
        field = frt.gameObject.AddComponent<TextInput>();
        var textGo = new GameObject("Text");
        textGo.transform.SetParent(frt.transform, false);
        var trt = textGo.AddComponent<RectTransform>();
        trt.Stretch();
        // With stretched anchors this is a difference from the parent's size: 240 - 20 and 100 -
        // 28.
        trt.sizeDelta = new Vector2(-20, -28); // 220 × 72
        var t = textGo.AddComponent<Text>();
        t.fontSize = Size;
        t.alignment = TextAnchor.UpperLeft;
        field.textComponent = t;
        send = Box("Send", popup, new Vector2(0, -200), new Vector2(400, 120)).gameObject.AddComponent<Button>();
        send.onClick.Add(() => clicks.Add("Send"));
        // Clears what an earlier test may have copied, so a paste brings in what the test itself
        // put there.
        Clipboard.SetText("");
        Frames(1);
        // Headless, nothing draws, so nothing lays the canvas out but this.
        canvas.GetComponent<Canvas>()!.Layout();
    }

    public override void Dispose()
    {
        Screen.SetSize(1280, 720);
        base.Dispose();
    }

    static RectTransform Box(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<RectTransform>();
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        go.AddComponent<Image>();
        return r;
    }

    /// <summary>
    /// Press and release get a frame apiece, so a click takes two frames.
    /// </summary>
    void Click(Vector2 at)
    {
        pointer.Down(at);
        Frames(1);
        pointer.Up(at);
        Frames(1);
    }

    /// <summary>
    /// Relies on the layout done at the end of the constructor; the field's centre is read from it.
    /// </summary>
    void ClickField() => Click(field.GetComponent<RectTransform>()!.screenCenter);

    /// Keys by name, in order: "Left", "Shift+Home", "Ctrl+V"; letters name their key.
    void Keys(string script)
    {
        // One frame runs per step, so a later step sees the effect of the one before. Within a
        // step the modifiers go down, the key is tapped and the modifiers come up, all queued for
        // the same frame. "Ctrl+V" splits into the modifier "Ctrl" and the key "V".
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split('+');
            // A modifier name other than "Shift" is taken as left Control.
            var mods = parts[..^1].Select(m => InputCode.Key(m == "Shift" ? KeyNames.LeftShift : KeyNames.LeftControl)).ToArray();
            foreach (var m in mods) keys.Press(m);
            // A name missing from the list falls through to its first letter in upper case, so a
            // misspelt key name presses a letter key instead of failing.
            keys.Tap(InputCode.Key(parts[^1] switch
            {
                "Left" => KeyNames.Left, "Right" => KeyNames.Right, "Up" => KeyNames.Up, "Down" => KeyNames.Down,
                "Home" => KeyNames.Home, "End" => KeyNames.End, "Backspace" => KeyNames.Backspace, "Delete" => KeyNames.Delete,
                "Enter" => KeyNames.Enter, "Tab" => KeyNames.Tab, "Space" => KeyNames.Space, "Escape" => KeyNames.Escape,
                var letter => char.ToUpperInvariant(letter[0]),
            }));
            foreach (var m in mods) keys.Release(m);
            Frames(1);
        }
    }

    /// <summary>
    /// Sends characters without key presses, the whole string in one frame.
    /// </summary>
    void Type(string s) { keys.Type(s); Frames(1); }

    [Fact]
    public void Typing_follows_the_layout_in_every_script_and_its_keys_reach_nothing_behind()
    {
        var backs = 0;
        events.onBack.Add(() => backs++);
        var pressed = 0;
        events.onAnyPointerDown.Add(_ => pressed++);
        ClickField();
        // The click that focused the field was itself a pointer press, so the count starts again
        // here.
        pressed = 0;
        Assert.True(field.isFocused);
        // A layout makes the characters; the keys that made them go nowhere else.
        foreach (var c in "Gut! Привет, 你好 ünd é")
        {
            if (c == ' ') keys.Tap(InputCode.Key(KeyNames.Space));
            else keys.Tap(InputCode.Key('A'));
            keys.Type(c.ToString());
        }
        // Enter is tapped with no character beside it, so the final line break in the expected
        // text comes from the key.
        keys.Tap(InputCode.Key(KeyNames.Enter));
        Frames(1);
        Assert.Equal("Gut! Привет, 你好 ünd é\n", field.text);
        Assert.Empty(clicks);
        Assert.Equal(0, pressed); // Space did not press the play area
        Assert.Equal(0, backs);
        Assert.Same(field, events.focused);
    }

    [Theory]
    // At size 20 a character is 11 units: 55 units hold 5 of them.
    [InlineData("aaa bbb ccc", "aaa |bbb |ccc")]
    [InlineData("aaaaaaaaaaaa", "aaaaa|aaaaa|aa")]       // a word alone too wide breaks inside
    [InlineData("ab 你好世界你好", "ab 你好|世界你好")]      // ideographs break between any two
    [InlineData("one\n\ntwo", "one||two")]               // its own breaks and empty lines stay
    [InlineData("", "")]
    public void Wrapping_breaks_after_spaces_between_ideographs_and_at_line_breaks(string text, string expected)
    {
        var lines = new List<(int start, int length)>();
        TextMetrics.Wrap(text, Size, 55f, lines);
        // A space at a break stays with the line before it, as in "aaa ", while a line break
        // belongs to neither line. That is why "one\n\ntwo" gives an empty middle piece.
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.start, l.length))));
    }

    [Fact]
    public void Keys_and_characters_of_one_frame_keep_their_order()
    {
        ClickField();
        // The window hands over keys and characters in two queues; within a frame "a.", Enter,
        // "Sb", Backspace, "c" must still read as typed, and a held key's repeats come last.
        void Typed(int key, char c) { keys.Tap(InputCode.Key(key)); keys.Type(c.ToString()); }
        Typed('A', 'a');
        Typed('.', '.');
        keys.Tap(InputCode.Key(KeyNames.Enter));
        keys.Press(InputCode.Key(KeyNames.LeftShift));
        Typed('S', 'S');
        keys.Release(InputCode.Key(KeyNames.LeftShift));
        Typed('B', 'b');
        keys.Tap(InputCode.Key(KeyNames.Backspace));
        Typed('C', 'c');
        // Characters with no key taps stand for the repeats of the held key.
        keys.Type("ccc");
        Frames(1);
        // Read in order: "a.", a line break, "S", then "b" typed and erased, then "c" and its
        // three repeats. Handling the keys before the characters would erase nothing and put the
        // break first.
        Assert.Equal("a.\nScccc", field.text);
    }

    /// <summary>
    /// The columns are the starting text, the key script, the text left, and the selection's start
    /// and end; equal ends mean a bare caret. In "hello big world" two Ctrl+Left steps take the
    /// caret from 15 to 10 and then to 6, Shift+End selects 6 to 15, and Delete leaves "hello ".
    /// </summary>
    [Theory]
    [InlineData("abc", "Backspace", "ab", 2, 2)]
    [InlineData("abc", "Home Delete", "bc", 0, 0)]
    [InlineData("abc", "Left Left Shift+Left Backspace", "bc", 0, 0)]
    [InlineData("abc", "Shift+Home", "abc", 0, 3)]
    [InlineData("abc", "Ctrl+A Right", "abc", 3, 3)]
    [InlineData("abc", "Ctrl+A Left Delete", "bc", 0, 0)]
    [InlineData("hello big world", "Ctrl+Backspace", "hello big ", 10, 10)]
    [InlineData("hello big world", "Ctrl+Left Ctrl+Left Shift+End Delete", "hello ", 6, 6)]
    [InlineData("hello", "Ctrl+A Ctrl+X", "", 0, 0)]
    [InlineData("hello", "Ctrl+A Ctrl+C End Ctrl+V", "hellohello", 10, 10)]
    [InlineData("hello", "Home Shift+Right Shift+Right Ctrl+X End Ctrl+V", "llohe", 5, 5)]
    public void Editing_keys(string start, string script, string expected, int selStart, int selEnd)
    {
        ClickField();
        // The scripts count on the caret standing at the end after this assignment: a lone
        // Backspace turns "abc" into "ab".
        field.text = start;
        Keys(script);
        Assert.Equal(expected, field.text);
        // The start is the lower index whichever way the selection was made: Shift+Home from 3
        // gives (0, 3).
        Assert.Equal((selStart, selEnd), (field.selectionStart, field.selectionEnd));
    }

    [Fact]
    public void The_limit_holds_for_typing_pasting_and_replacing()
    {
        field.characterLimit = 10;
        ClickField();
        Type("0123456789abc");
        Assert.Equal("0123456789", field.text);
        // Selects "01". The eight characters outside the selection leave room for two of the seven
        // pasted, hence "AB".
        Keys("Home Shift+Right Shift+Right");
        Clipboard.SetText("ABCDEFG");
        Keys("Ctrl+V");
        Assert.Equal("AB23456789", field.text); // the selection's room and no more
        // Assigning the text from code is cut to the limit as well.
        field.text = new string('x', 50);
        Assert.Equal(10, field.text.Length);
    }

    /// <summary>
    /// A carriage return with its line feed counts as one break, kept in a multi-line field and
    /// turned into a space in a single-line one. The tab becomes a space in both. The bell, the
    /// emoji (two chars in a C# string) and the byte order mark vanish.
    /// </summary>
    [Theory]
    [InlineData(true, "a\r\nb\tc\u0007d\U0001F600e\uFEFF", "a\nb cde")]
    [InlineData(false, "a\r\nb\tc\u0007d\U0001F600e", "a b cde")]
    public void Pasted_text_loses_control_characters_and_what_no_face_draws(bool multiLine, string pasted, string expected)
    {
        field.multiLine = multiLine;
        ClickField();
        Clipboard.SetText(pasted);
        Keys("Ctrl+V");
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Tab_moves_on_Escape_goes_back_and_Enter_submits_a_single_line_field()
    {
        field.multiLine = false;
        var submitted = new List<string>();
        field.onSubmit.Add(submitted.Add);
        int backs = 0;
        events.onBack.Add(() => backs++);
        ClickField();
        Type("hi");
        Keys("Enter");
        Assert.Equal(new[] { "hi" }, submitted);
        // Submitting leaves the text in the field.
        Assert.Equal("hi", field.text);
        Keys("Escape");
        Assert.Equal(1, backs);
        Keys("Tab");
        Assert.Same(send, events.focused);
        // With the button focused, typed characters must not reach the field.
        Type("zz");
        Assert.Equal("hi", field.text);
        // Tab comes back onto the field, and typing goes on where it was.
        Keys("Tab");
        Assert.Same(field, events.focused);
        Type("!");
        Assert.Equal("hi!", field.text);
    }

    [Fact]
    public void The_first_key_over_the_popup_focuses_a_button_not_the_field_and_a_press_beside_it_stops_the_typing()
    {
        // A caret object that does not exist counts as not shown, so this also works before the
        // field has been focused.
        bool caretShown() => field.textComponent!.transform.Find("Caret")?.gameObject.activeSelf == true;
        Frames(1);
        Assert.False(caretShown());
        // Nothing has focus yet, so this key picks the first target, and that must be the button,
        // or the next keys would be swallowed as text.
        Keys("Enter");
        Assert.Same(send, events.focused);
        ClickField();
        Assert.True(field.isFocused);
        Assert.True(caretShown());
        // The popup covers x 360 to 1560 and y 140 to 940, so this point lies on the play area
        // alone.
        Click(new Vector2(100, 100));
        Frames(1);
        Assert.False(field.isFocused);
        Assert.False(caretShown());
        Type("x");
        Assert.Equal("", field.text);
    }

    [Fact]
    public void Long_text_wraps_to_the_width_at_spaces_and_the_caret_moves_by_line()
    {
        ClickField();
        Type("one two three four five six seven eight nine ten");
        var lines = field.lines;
        // The text has 48 characters and a line holds 20, so it cannot take fewer than three
        // lines.
        Assert.True(lines.Count >= 3);
        foreach (var (start, length) in lines)
        {
            var piece = field.text.Substring(start, length);
            // Trailing spaces are trimmed before measuring, because a line keeps the space it
            // broke after and that space may hang over the edge.
            Assert.True(TextMetrics.Measure(piece.TrimEnd(), Size).X <= 220f, $"'{piece}' is wider than the field");
            Assert.False(piece.StartsWith(' '), $"'{piece}' starts with a space");
        }
        // The pieces joined give back the text, so the lines cover it with no gap or overlap. This
        // holds because the text has no line breaks of its own.
        Assert.Equal(field.text, string.Concat(lines.Select(l => field.text.Substring(l.start, l.length))));
        // Only the lines around the caret are shown, so the caret's line is among them.
        Assert.True(field.textComponent!.text.Split('\n').Length <= 3);
        Assert.EndsWith("ten", field.textComponent.text);
        Keys("Up");
        // The caret's line is the last one starting at or before the caret.
        int line = Enumerable.Range(0, lines.Count).Last(i => lines[i].start <= field.caretPosition);
        Assert.Equal(lines.Count - 2, line);
        Keys("Ctrl+Home");
        Assert.Equal(0, field.caretPosition);
        Assert.StartsWith("one", field.textComponent.text);
        Keys("Down End");
        // As the lines follow on without a gap, this index is also where the third line starts;
        // the caret must still get there from End on the second.
        Assert.Equal(lines[1].start + lines[1].length, field.caretPosition);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character_and_a_drag_selects()
    {
        ClickField();
        Type("abcdefghij");
        var trt = field.textComponent!.rectTransform!;
        Span<Vector2> c = stackalloc Vector2[4];
        trt.GetCanvasCorners(c);
        // Taking the minimum and maximum of two opposite corners gives the top left whatever order
        // the corners come in; y grows upward.
        float left = MathF.Min(c[0].X, c[2].X), top = MathF.Max(c[0].Y, c[2].Y);
        float k = field.GetComponentInParent<Canvas>()!.scaleFactor;
        // A point 2 units into an 11-unit character is nearer its left edge, so the caret lands at
        // index. Ten units below the top falls in the first 24-unit line, and the scale factor
        // turns canvas units into screen pixels.
        Vector2 At(int index) => new Vector2(left + index * 11f + 2f, top - 10f) * k;
        Click(At(4));
        Assert.Equal((4, 4), (field.selectionStart, field.selectionEnd));
        pointer.Down(At(2));
        Frames(1);
        pointer.Move(At(7));
        Frames(1);
        pointer.Up(At(7));
        Frames(1);
        // Dragging from index 2 to 7 takes in characters 2 to 6.
        Assert.Equal("cdefg", field.text.Substring(field.selectionStart, field.selectionEnd - field.selectionStart));
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        ClickField();
        Type("abcdefghijklmnop");
        var bs = InputCode.Key(KeyNames.Backspace);
        keys.Press(bs);
        Frames(1);
        // The press erases one character at once, 16 to 15, and the next 20 frames, a third of a
        // second, erase no more.
        Assert.Equal(15, field.text.Length);
        Frames(20);
        Assert.Equal(15, field.text.Length);
        Frames(15);
        // Under 14 means that at least two repeats came, not just one.
        Assert.True(field.text.Length < 14, field.text);
        keys.Release(bs);
        Frames(1);
        // Counted after the frame that handles the release, so a repeat falling in that frame does
        // not upset the comparison.
        int left = field.text.Length;
        Frames(30);
        Assert.Equal(left, field.text.Length);
    }
}
