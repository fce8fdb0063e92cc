/*
 * Checks canvas layout, the routing of presses, and the button, toggle, paged scroller and label.
 * NewCanvas and Element build small trees; layout tests call Layout and read the rectangles, while
 * interaction tests queue events on the scripted pointer and run frames for the event system to
 * deliver them. The constructor makes the screen the size of the reference resolution, so pointer
 * positions equal canvas units and (960, 540) is the centre, where most targets sit. The label
 * tests need no canvas, and one of them swaps the static text measure and has to put it back.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

public class UiTests : EngineTest
{
    readonly ScriptedPointer pointer = new();

    public UiTests()
    {
        Screen.SetSize(1920, 1080);
        EventSystem.Of(rt).source = pointer;
    }

    public override void Dispose()
    {
        // Undoes the size set in the constructor before the base class cleans up, so a later test
        // does not start with it.
        Screen.SetSize(1280, 720);
        base.Dispose();
    }

    Canvas NewCanvas(Vector2? reference = null)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.referenceResolution = reference ?? new Vector2(1920, 1080);
        return c;
    }

    /// <summary>
    /// The size adds to the span between the anchors: equal anchors make it the element's own size,
    /// while anchors from zero to one with a zero size fill the parent. The local rt hides the
    /// fixture's runtime of the same name.
    /// </summary>
    static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, bool image = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.anchoredPosition = pos; rt.sizeDelta = size;
        if (image) go.AddComponent<Image>();
        return rt;
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_elements_in_their_parent()
    {
        var canvas = NewCanvas();
        var panel = Element("Panel", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var corner = Element("Corner", panel.transform, new(1, 1), new(1, 1), new(-10, -10), new(50, 50));
        corner.pivot = new Vector2(1, 1);
        var stretch = Element("Stretch", panel.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        stretch.offsetMin = new Vector2(20, 20);
        // The maximum offset is negative because it is measured from the parent's top right
        // corner, so both offsets move inward.
        stretch.offsetMax = new Vector2(-20, -20);
        canvas.Layout();
        // The panel's centre (960, 540) less half its size gives (760, 440).
        Assert.Equal(new Rect(760, 440, 400, 200), panel._rect);
        // The panel's top right is (1160, 640). Ten units in from it is (1150, 630), and since the
        // pivot is the element's own top right, its 50-unit box starts at (1100, 580).
        Assert.Equal(new Rect(1100, 580, 50, 50), corner._rect);
        // Twenty units come off each side of the panel: 400 - 40 and 200 - 40.
        Assert.Equal(new Rect(780, 460, 360, 160), stretch._rect);
        Assert.Equal(new Vector2(360, 160), stretch.rect.size);
    }

    /// <summary>
    /// The expected scale is the geometric mean of the two ratios to the reference. In portrait
    /// that is the root of 0.5625 × 1.7778, which is 1; where both ratios agree, as in 1280 / 1920
    /// and 720 / 1080, it is that ratio.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1080, 1920, 1f)]     // portrait: halfway in log space between width (0.5625) and height (1.78)
    [InlineData(1280, 720, 0.6667f)]
    public void Canvas_scales_from_its_reference_for_landscape_and_portrait(int w, int h, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = NewCanvas();
        canvas.Layout();
        Near(expected, canvas.scaleFactor, 0.01f);
        // The canvas measures itself in its own units, pixels over scale, so a 1280-pixel window
        // is still 1920 units wide.
        Near(w / canvas.scaleFactor, canvas.size.X, 0.5f);
    }

    [Fact]
    public void A_tiny_window_keeps_a_usable_layout()
    {
        Screen.SetSize(64, 64);
        var canvas = NewCanvas();
        var button = Element("B", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        canvas.Layout();
        // The canvas size is the window divided by this scale, so zero here would leave no usable
        // size.
        Assert.True(canvas.scaleFactor > 0);
        Assert.True(button.ContainsCanvasPoint(new Vector2(canvas.size.X / 2, canvas.size.Y / 2)));
    }

    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        public readonly List<string> got = new();
        public Vector2 dragged;
        public void OnPointerDown(PointerEventData e) => got.Add("down");
        public void OnPointerUp(PointerEventData e) => got.Add("up");
        public void OnPointerClick(PointerEventData e) => got.Add("click");
        /// <summary>
        /// Deltas are summed, so a test can check the whole distance dragged.
        /// </summary>
        public void OnDrag(PointerEventData e) { got.Add("drag"); dragged += e.delta; }
    }

    [Fact]
    public void Presses_go_to_the_top_most_target_and_a_popup_blocks_the_touch_area()
    {
        var canvas = NewCanvas();
        var touch = Element("TouchArea", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var area = touch.gameObject.AddComponent<Recorder>();
        Frames(1);
        pointer.Down(new Vector2(500, 500));
        pointer.Move(new Vector2(540, 520));
        pointer.Up(new Vector2(540, 520));
        Frames(1);
        // There is no click although the release was over the same element: moving 40 by 20 pixels
        // made the press a drag.
        Assert.Equal(new[] { "down", "drag", "up" }, area.got);
        Assert.Equal(new Vector2(40, 20), area.dragged);

        // Added after the touch area under the same parent, so it lies on top of it, covering x
        // 660 to 1260 and y 240 to 840.
        var popup = Element("Popup", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(600, 600));
        var inPopup = popup.gameObject.AddComponent<Recorder>();
        area.got.Clear();
        pointer.Down(new Vector2(960, 540));
        pointer.Up(new Vector2(960, 540));
        pointer.Down(new Vector2(100, 100)); // outside the popup: the touch area still takes it
        Frames(1);
        Assert.Equal(new[] { "down", "up", "click" }, inPopup.got);
        // The second press is still held, so the touch area has no "up" yet; it got nothing from
        // the press on the popup.
        Assert.Equal(new[] { "down" }, area.got);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_element()
    {
        var canvas = NewCanvas();
        // Anchored to the bottom left and centred on (100, 100), so it covers 50 to 150 both ways.
        var a = Element("A", canvas.transform, new(0, 0), new(0, 0), new(100, 100), new(100, 100)).gameObject.AddComponent<Recorder>();
        Frames(1);
        pointer.Down(new Vector2(100, 100));
        pointer.Up(new Vector2(1000, 1000));
        Frames(1);
        Assert.DoesNotContain("click", a.got);
        // The release goes to the element that was pressed, wherever the pointer is by then; just
        // the click is withheld.
        Assert.Contains("up", a.got);
    }

    [Fact]
    public void Buttons_click_only_when_interactable_and_canvas_groups_stop_raycasts()
    {
        var canvas = NewCanvas();
        var rtb = Element("Button", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 100));
        var button = rtb.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        Frames(1);
        // Press and release fall in one frame, and the button must still count the click.
        void Tap() { pointer.Down(new Vector2(960, 540)); pointer.Up(new Vector2(960, 540)); Frames(1); }
        Tap();
        Assert.Equal(1, clicks);
        button.interactable = false;
        Tap();
        Frames(1);
        Assert.Equal(1, clicks);
        Assert.True(rtb.GetComponent<Image>()!.grayscale);
        button.interactable = true;
        var group = rtb.gameObject.AddComponent<CanvasGroup>();
        // The group sits on the button's own object, and with raycasts off the press passes
        // through it.
        group.blocksRaycasts = false;
        Tap();
        Assert.Equal(1, clicks);
        // Raycasts go back on so that the group's interactable flag alone can stop the next tap.
        group.blocksRaycasts = true;
        group.interactable = false;
        Tap();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressed_look_shrinks_and_returns_and_focus_loss_releases_the_pointer()
    {
        var canvas = NewCanvas();
        var rtb = Element("Button", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 100));
        var button = rtb.gameObject.AddComponent<Button>();
        Frames(1);
        pointer.Down(new Vector2(960, 540));
        // The pressed look needs a frame to take hold, unlike the release below.
        Frames(1);
        Assert.True(button.isPressed);
        Assert.True(rtb.transform.localScale.X < 1f);
        Assert.Equal(1, EventSystem.Of(rt).pointersDown);
        // No release was queued and no frame follows, so this call itself must clear the pressed
        // state, restore the scale exactly and drop the pointer.
        EventSystem.Of(rt).ReleaseAll();
        Assert.False(button.isPressed);
        Assert.Equal(Vector3.One, rtb.transform.localScale);
        Assert.Equal(0, EventSystem.Of(rt).pointersDown);
    }

    [Fact]
    public void Toggle_flips_and_reports()
    {
        var canvas = NewCanvas();
        var rtt = Element("Toggle", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var check = new GameObject("Check");
        check.transform.SetParent(rtt.transform);
        var toggle = rtt.gameObject.AddComponent<Toggle>();
        toggle.onGraphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.Add(seen.Add);
        // This frame brings the check mark in line with the toggle, which starts off; until then
        // the new object is still active.
        Frames(1);
        Assert.False(check.activeSelf);
        pointer.Down(new Vector2(960, 540));
        pointer.Up(new Vector2(960, 540));
        Frames(1);
        Assert.True(toggle.isOn);
        Assert.True(check.activeSelf);
        toggle.SetIsOnWithoutNotify(false);
        // The silent change to off leaves the list with the one value from the tap.
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void Back_key_raises_back()
    {
        int backs = 0;
        EventSystem.Of(rt).onBack.Add(() => backs++);
        pointer.Back();
        // The second frame shows that one press of the back key is not reported again.
        Frames(2);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Paged_scroller_snaps_to_pages_makes_dots_and_goes_to_a_page()
    {
        var canvas = NewCanvas();
        var view = Element("View", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(800, 400));
        // Anchored and pivoted on the view's left edge, so its anchored x is the scroll offset: 0,
        // -800 and -1600 for the three pages.
        var content = Element("Content", view.transform, new(0, 0), new(0, 1), Vector2.Zero, Vector2.Zero, image: false);
        content.pivot = new Vector2(0, 0.5f);
        // The pages have no size of their own; a page's step comes from the view's width of 800.
        for (int i = 0; i < 3; i++) Element("Page" + i, content.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var dots = Element("Dots", canvas.transform, new(0.5f, 0), new(0.5f, 0), new(0, 50), new(200, 30), image: false);
        var sc = view.gameObject.AddComponent<PagedScroller>();
        sc.content = content;
        sc.dotsContainer = dots;
        int changes = 0;
        sc.onPageChanged.Add(_ => changes++);
        Frames(2);
        Assert.Equal(3, sc.pageCount);
        Assert.Equal(3, dots.transform.childCount);

        // Drag left by half a page and let go: the next page.
        pointer.Down(new Vector2(960, 540));
        // Ten moves of 40 make 400 units, half the view's width.
        for (int i = 1; i <= 10; i++) pointer.Move(new Vector2(960 - i * 40, 540));
        pointer.Up(new Vector2(560, 540));
        // Gives the snap half a second to settle before the position is read.
        Frames(30);
        Assert.Equal(1, sc.currentPage);
        Near(-800f, content.anchoredPosition.X, 1f);

        // A small drag snaps back.
        pointer.Down(new Vector2(960, 540));
        // A drag of 60 units is well under half a page, so the scroller returns to the page it was
        // on.
        for (int i = 1; i <= 3; i++) pointer.Move(new Vector2(960 - i * 20, 540));
        pointer.Up(new Vector2(900, 540));
        Frames(30);
        Assert.Equal(1, sc.currentPage);

        // An index past the end is held to the last page, 2. Without animation the position is
        // right at once, so no frame is run.
        sc.GoToPage(7, animate: false);
        Assert.Equal(2, sc.currentPage);
        Near(-1600f, content.anchoredPosition.X, 1f);
        // The changes are 0 to 1 and 1 to 2; snapping back to the same page raised nothing.
        Assert.Equal(2, changes);
        Assert.Equal(Color.white, dots.transform.GetChild(2).gameObject.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Text_keeps_its_authored_text_as_format()
    {
        var t = new GameObject("Label").AddComponent<Text>();
        t.text = "$ {0}";
        t.SetValue(120);
        Assert.Equal("$ 120", t.text);
        // A second value can go in because the format "$ {0}" was kept; formatting the shown "$
        // 120" would leave no place for it.
        t.SetValue(-5);
        Assert.Equal("$ -5", t.text);
        // At size 40 the 19 characters are 19 × 22 = 418 units wide against a box of 100, so the
        // size has to come down.
        Assert.True(TextMetrics.Fit("a long line of text", 40, 10, new Vector2(100, 50)) < 40);
    }

    // Glyphs half an em wide, lines one em tall. A 300 x 100 box holds "a long line of text here"
    // (24 glyphs) on one line down to size 25; with a floor of 26 it breaks in two and fits at 50.
    [Theory]
    [InlineData("a long line of text here", 60f, 12f, 26f, "a long line\nof text here", 50f)]   // two lines above the floor
    [InlineData("a long line of text here", 60f, 12f, 0f, "a long line of text here", 25f)]      // no floor: shrinks on one line
    [InlineData("short", 40f, 12f, 26f, "short", 40f)]                                          // fits as authored
    [InlineData("unbreakablewordthatistoolongforthebox", 40f, 12f, 26f, "unbreakablewordthatistoolongforthebox", 16f)] // no space: shrinks below the floor
    public void A_shrinking_label_breaks_onto_more_lines_before_it_goes_below_the_readable_size(string s, float max, float min, float floor, string shown, float size)
    {
        // The measure is a static delegate shared with other tests, so it is kept here and put
        // back in the finally block even if an assertion fails.
        var measure = TextMetrics.Measure;
        TextMetrics.Measure = (text, px) =>
        {
            var lines = text.Split('\n');
            // Width is the longest line at half the size per character, height the number of lines
            // times the size.
            return new Vector2(lines.Max(l => l.Length) * px / 2, lines.Length * px);
        };
        try
        {
            var t = new GameObject("Label").AddComponent<Text>();
            t.text = s;
            (t.fontSize, t.minFontSize, t.autoSize) = (max, min, true);
            // The word without spaces has 37 characters, so 300 / 18.5 = 16.2 and the result is
            // the whole size 16. For the two-line case the longer line has 12 characters: 12 × 25
            // = 300 wide and 2 × 50 = 100 high at size 50.
            Assert.Equal(size, t.Fitted(new Vector2(300, 100), floor, out var lines));
            Assert.Equal(shown, lines);
            // The same box again is read from what the label kept.
            t.Fitted(new Vector2(300, 100), floor, out var again);
            // Compares references, not contents: an equal string built anew would fail.
            Assert.Same(lines, again);
        }
        finally { TextMetrics.Measure = measure; }
    }

    [Fact]
    public void Anchored_position_tween_reaches_its_end()
    {
        var canvas = NewCanvas();
        var e = Element("E", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        e.TweenAnchoredPosition(new Vector2(100, -50), 0.5f).SetEase(Ease.OutBack);
        // The tween lasts 30 frames at 60 a second, so 40 leave a margin.
        Frames(40);
        // OutBack overshoots before it settles, so exact equality shows that the tween finishes on
        // its target.
        Assert.Equal(new Vector2(100, -50), e.anchoredPosition);
    }
}
