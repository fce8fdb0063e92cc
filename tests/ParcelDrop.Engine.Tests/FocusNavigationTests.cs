/*
 * Drives the UI event system with scripted keys, pad and mouse, and checks the focused button, the
 * clicks and the finger presses that result. The constructor puts the scripted inputs into the
 * runtime's EventSystem; tests then build a canvas, tap codes and advance frames, since input
 * takes effect when a frame runs. Most tests share the Popup layout, whose positions and sizes
 * decide the expected order and neighbours, so moving a button there changes many expectations.
 * Others build a bare play area to see when a key drives instead of pressing a button.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Keys and pad over the UI: which buttons the focus reaches, where the arrows take it, what
/// Enter, Escape and the finger keys do.
public class FocusNavigationTests : EngineTest
{
    readonly ScriptedPointer pointer = new();
    readonly ScriptedButtons keys = new();
    readonly EventSystem events;
    static readonly InputCode Tab = InputCode.Key(KeyNames.Tab), Enter = InputCode.Key(KeyNames.Enter),
        Space = InputCode.Key(KeyNames.Space), Escape = InputCode.Key(KeyNames.Escape), PadA = InputCode.Pad(PadNames.A);

    public FocusNavigationTests()
    {
        // Matches the canvas reference resolution, so one layout unit is one screen pixel. xUnit
        // makes a new instance per test, so this runs before each one.
        Screen.SetSize(1920, 1080);
        events = EventSystem.Of(rt);
        events.source = pointer;
        events.buttons = keys;
    }

    public override void Dispose()
    {
        // The screen size is static and would outlast this test, so it is set back before the
        // runtime goes.
        Screen.SetSize(1280, 720);
        base.Dispose();
    }

    static Transform NewCanvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().referenceResolution = new Vector2(1920, 1080);
        return go.transform;
    }

    /// <summary>
    /// Builds a rectangle with an Image under the parent. With stretch set it fills the parent, and
    /// pos and size are ignored.
    /// </summary>
    static RectTransform Box(string name, Transform parent, Vector2 pos, Vector2 size, bool stretch = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<RectTransform>();
        if (stretch) r.Stretch();
        else { r.anchoredPosition = pos; r.sizeDelta = size; }
        go.AddComponent<Image>();
        return r;
    }

    /// <summary>
    /// Clicks are logged by name into the caller's list, so a test can check order and count
    /// together, including a press that must do nothing.
    /// </summary>
    static Button NewButton(string name, Transform parent, float x, float y, List<string> clicks)
    {
        var b = Box(name, parent, new Vector2(x, y), new Vector2(160, 80)).gameObject.AddComponent<Button>();
        b.onClick.Add(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// One tap plays out within a single 60 Hz frame: a tap that drives logs both down and up
    /// before this returns.
    /// </summary>
    void Tap(InputCode c) { keys.Tap(c); rt.Frame(1 / 60.0); }

    /// A popup over a play area: a dimmer, a grid of buttons, one hidden, one greyed out, one in a
    /// group that cannot be used, and a button of the screen underneath that the dimmer covers.
    (Dictionary<string, Button> b, List<string> clicks) Popup()
    {
        var clicks = new List<string>();
        var canvas = NewCanvas();
        var area = Box("PlayArea", canvas, default, default, stretch: true);
        events.fingerArea = area.gameObject;
        // Made before the popup and so an earlier sibling, which leaves it beneath the full-screen
        // dimmer. It stays active and usable; being covered is what keeps the focus off it.
        var under = NewButton("Under", canvas, -700, 400, clicks);
        var popup = Box("Popup", canvas, default, default, stretch: true).transform;
        popup.gameObject.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.6f);
        var b = new Dictionary<string, Button> { ["Under"] = under };
        foreach (var (name, x, y) in new[] { ("TopLeft", -200f, 100f), ("TopRight", 200f, 100f), ("BottomLeft", -200f, -100f), ("BottomRight", 200f, -100f), ("Hidden", 0f, 300f), ("Grey", 0f, -300f), ("Locked", 400f, 0f) })
            b[name] = NewButton(name, popup, x, y, clicks);
        // At 900 by 60 its area is 54000, against 12800 for a standard 160 by 80 button, which
        // makes it the default first focus.
        b["Wide"] = NewButton("Wide", popup, 0, -420, clicks);
        b["Wide"].GetComponent<RectTransform>()!.sizeDelta = new Vector2(900, 60);
        // Sits 360 to the side of Wide's centre but only 50 above it, within Wide's 900 width.
        // This is the pair that tests arrow moves between overlapping buttons.
        b["Switch"] = NewButton("Switch", popup, 360, -370, clicks);
        b["Switch"].GetComponent<RectTransform>()!.sizeDelta = new Vector2(100, 30);
        b["Hidden"].gameObject.SetActive(false);
        b["Grey"].interactable = false;
        // The button's own interactable flag stays true here; the group alone locks it.
        b["Locked"].gameObject.AddComponent<CanvasGroup>().interactable = false;
        rt.Frame(1 / 60.0);
        return (b, clicks);
    }

    [Fact]
    public void Tab_reaches_every_shown_usable_button_of_the_top_screen_in_reading_order_and_wraps()
    {
        var (b, _) = Popup();
        var seen = new List<string>();
        // Six buttons can be reached, so the seventh Tab shows the wrap back to TopLeft. Switch
        // comes before Wide because it sits higher, at -370 against -420.
        for (int i = 0; i < 7; i++) { Tap(Tab); seen.Add(events.focused!.gameObject.name); }
        Assert.Equal(new[] { "TopLeft", "TopRight", "BottomLeft", "BottomRight", "Switch", "Wide", "TopLeft" }, seen);
        // Shift stays held through the next Tab, which steps backwards from TopLeft and wraps to
        // the last stop, Wide.
        keys.Press(InputCode.Key(KeyNames.LeftShift));
        Tap(Tab);
        Assert.Same(b["Wide"], events.focused);
        Assert.True(events.focusVisible);
    }

    [Theory]
    [InlineData("", FocusRole.Normal, "Wide")] // the largest, as a rule
    [InlineData("TopRight", FocusRole.Main, "TopRight")]
    [InlineData("Wide", FocusRole.NeverFirst, "TopLeft")] // the first in reading order of the rest
    [InlineData("Wide", FocusRole.Skip, "TopLeft")]
    public void The_first_focus_is_the_main_action_never_a_never_first_or_skipped_one(string marked, FocusRole role, string first)
    {
        var (b, _) = Popup();
        if (marked != "") b[marked].focusRole = role;
        // Nothing has the focus yet, so this Enter picks the first button and shows it rather than
        // pressing anything.
        Tap(Enter);
        Assert.Equal(first, events.focused!.gameObject.name);
        var stops = new HashSet<string>();
        // Ten Tabs make more than a full round of the six stops. NeverFirst only bars Wide from
        // being chosen first, so it still turns up here; Skip removes it from the round
        // altogether.
        for (int i = 0; i < 10; i++) { Tap(Tab); stops.Add(events.focused!.gameObject.name); }
        Assert.Equal(role != FocusRole.Skip, stops.Contains("Wide"));
    }

    [Fact]
    public void A_button_that_greys_out_under_the_focus_keeps_it_until_the_player_moves()
    {
        var (b, clicks) = Popup();
        events.SetFocus(b["TopLeft"]);
        Tap(Enter);
        Assert.Equal(new[] { "TopLeft" }, clicks);
        b["TopLeft"].interactable = false; // the press used up what it needed
        rt.Frame(1 / 60.0);
        Assert.Same(b["TopLeft"], events.focused);
        Tap(Enter); // pressed again: nothing happens, and the ring stays
        Assert.Equal(new[] { "TopLeft" }, clicks);
        Assert.Same(b["TopLeft"], events.focused);
        // The greyed-out button still serves as the starting point, so Down goes to the button
        // below it and not to a fresh first choice.
        Tap(InputCode.Key(KeyNames.Down));
        Assert.Same(b["BottomLeft"], events.focused);
    }

    /// <summary>
    /// Some rows also rule out tempting candidates. Under lies above TopLeft but is covered by the
    /// popup, and Switch is further right than TopRight (360 against 200) but 470 lower, so neither
    /// is taken.
    /// </summary>
    [Theory]
    [InlineData("TopLeft", KeyNames.Right, "TopRight")]
    [InlineData("TopLeft", KeyNames.Down, "BottomLeft")]
    [InlineData("BottomRight", KeyNames.Up, "TopRight")]
    [InlineData("BottomRight", KeyNames.Left, "BottomLeft")]
    [InlineData("TopLeft", KeyNames.Up, "TopLeft")] // nothing above: it stays (the hidden one is skipped)
    [InlineData("BottomLeft", KeyNames.Down, "Wide")] // the greyed-out one on the way is skipped
    [InlineData("TopRight", KeyNames.Right, "TopRight")] // the locked group is skipped
    [InlineData("Wide", KeyNames.Up, "Switch")] // far to the side, but overlapping across
    [InlineData("Switch", KeyNames.Down, "Wide")]
    public void Arrows_move_to_the_nearest_button_that_way(string from, int key, string to)
    {
        var (b, _) = Popup();
        events.SetFocus(b[from]);
        Tap(InputCode.Key(key));
        Assert.Equal(to, events.focused!.gameObject.name);
    }

    [Fact]
    public void A_held_arrow_moves_again_after_a_pause()
    {
        var (b, _) = Popup();
        events.SetFocus(b["TopLeft"]);
        var down = InputCode.Key(KeyNames.Down);
        keys.Press(down);
        // The press itself moves the focus in this first frame; later moves come from holding.
        rt.Frame(1 / 60.0);
        Assert.Same(b["BottomLeft"], events.focused);
        for (int i = 0; i < 20; i++) rt.Frame(1 / 60.0); // a third of a second: still waiting
        Assert.Same(b["BottomLeft"], events.focused);
        // By now the key has been held for 33 frames, about 0.55 s, and a repeat has come. Wide is
        // the lowest button, so further repeats could not carry the focus past it.
        for (int i = 0; i < 12; i++) rt.Frame(1 / 60.0);
        Assert.Same(b["Wide"], events.focused);
        keys.Release(down);
        // A full second with the key up, after which a fresh Up must still move the focus off
        // Wide.
        for (int i = 0; i < 60; i++) rt.Frame(1 / 60.0);
        Tap(InputCode.Key(KeyNames.Up));
        Assert.NotSame(b["Wide"], events.focused);
    }

    [Fact]
    public void The_first_key_shows_the_focus_and_the_next_Enter_Space_or_pad_A_presses_it()
    {
        var (b, clicks) = Popup();
        Assert.False(events.focusVisible);
        Tap(Enter);
        Assert.NotNull(events.focused);
        Assert.Empty(clicks);
        // Setting the focus by code after the keys are in use means the next Enter presses at
        // once.
        events.SetFocus(b["TopRight"]);
        Tap(Enter);
        Tap(Space); // over a popup, the drive key presses the focused button
        Tap(PadA);
        Assert.Equal(new[] { "TopRight", "TopRight", "TopRight" }, clicks);
        // No finger was put down on the play area: Space and pad A went to the button while the
        // popup was on top.
        Assert.Equal(0, events.pointersDown);
    }

    [Fact]
    public void Over_the_play_area_Space_is_a_finger_held_in_the_middle_and_the_focus_steps_aside()
    {
        var clicks = new List<string>();
        var canvas = NewCanvas();
        var area = Box("PlayArea", canvas, default, default, stretch: true);
        var finger = area.gameObject.AddComponent<FingerProbe>();
        events.fingerArea = area.gameObject;
        var menu = NewButton("Menu", canvas, -800, 450, clicks);
        rt.Frame(1 / 60.0);
        // Gives Menu the focus first, so the test shows that Space drives even when a button could
        // have taken the press.
        Tap(InputCode.Key(KeyNames.Down));
        Assert.Same(menu, events.focused);
        keys.Press(Space);
        rt.Frame(1 / 60.0);
        // The finger stays down as long as Space is held; the up is logged in the frame after the
        // release.
        Assert.Equal(1, events.pointersDown);
        Assert.Equal(new[] { "down" }, finger.log);
        Assert.Null(events.focused);
        keys.Release(Space);
        rt.Frame(1 / 60.0);
        Assert.Equal(new[] { "down", "up" }, finger.log);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Over_the_play_area_pad_A_presses_the_ring_pad_B_puts_it_away_and_then_pad_A_drives()
    {
        var clicks = new List<string>();
        var canvas = NewCanvas();
        var area = Box("PlayArea", canvas, default, default, stretch: true);
        var finger = area.gameObject.AddComponent<FingerProbe>();
        events.fingerArea = area.gameObject;
        var menu = NewButton("Menu", canvas, -800, 450, clicks);
        rt.Frame(1 / 60.0);
        Tap(InputCode.Pad(PadNames.DpadDown));
        Assert.Same(menu, events.focused);
        // Unlike Space, pad A presses the focused button over the play area while the ring shows.
        // It becomes the finger once pad B has hidden the ring.
        Tap(PadA);
        Assert.Equal(new[] { "Menu" }, clicks);
        Assert.Empty(finger.log);
        Tap(InputCode.Pad(PadNames.B));
        Assert.False(events.focusVisible);
        Tap(PadA);
        Assert.Equal(new[] { "down", "up" }, finger.log);
        Assert.Equal(new[] { "Menu" }, clicks);
    }

    [Fact]
    public void Escape_and_pad_B_go_back_and_the_mouse_hides_the_focus()
    {
        var (b, _) = Popup();
        int backs = 0;
        events.onBack.Add(() => backs++);
        Tap(Escape);
        Tap(InputCode.Pad(PadNames.B));
        Assert.Equal(2, backs);
        // Neither key pressed so far moves between buttons, yet going back also counts as using
        // keys and brings the focus into view.
        Assert.True(events.focusVisible);
        pointer.Move(new Vector2(10, 10));
        rt.Frame(1 / 60.0);
        Assert.False(events.usingKeys);
        Assert.False(events.focusVisible);
    }

    [Fact]
    public void A_popup_over_the_focus_takes_it_and_gives_it_back_when_it_closes()
    {
        var clicks = new List<string>();
        var canvas = NewCanvas();
        var area = Box("PlayArea", canvas, default, default, stretch: true);
        events.fingerArea = area.gameObject;
        var opener = NewButton("Opener", canvas, -800, 450, clicks);
        var popup = Box("Popup", canvas, default, default, stretch: true).gameObject;
        var inside = NewButton("Inside", popup.transform, 0, 0, clicks);
        popup.SetActive(false);
        rt.Frame(1 / 60.0);
        // The popup is inactive, so Opener is the button Tab finds.
        Tap(Tab);
        Assert.Same(opener, events.focused);
        popup.SetActive(true);
        // No key is pressed from here on: one frame after the popup opens or closes is enough for
        // the focus to move into it or return to Opener.
        rt.Frame(1 / 60.0);
        Assert.Same(inside, events.focused);
        popup.SetActive(false);
        rt.Frame(1 / 60.0);
        Assert.Same(opener, events.focused);
    }

    [Fact]
    public void A_capture_takes_the_next_press_alone()
    {
        var (b, clicks) = Popup();
        events.SetFocus(b["TopLeft"]);
        Tap(Tab); // keys in use
        InputCode? got = null;
        int backs = 0;
        events.onBack.Add(() => backs++);
        events.captureNext = c => got = c;
        // Escape would normally go back, so the zero count below shows that the capture kept the
        // press from its usual use. The capture is cleared after one press and must be set again
        // for another.
        Tap(Escape);
        Assert.Equal(Escape, got);
        Assert.Equal(0, backs);
        Assert.Null(events.captureNext);
    }

    /// <summary>
    /// A stored code is a known letter, a colon and a number in range. The refused rows lack the
    /// number, use an unknown letter, go below or above the range, or drop the colon.
    /// </summary>
    [Theory]
    [InlineData("k:32", true)]
    [InlineData("p:7", true)]
    [InlineData("k:", false)]
    [InlineData("x:32", false)]
    [InlineData("k:-3", false)]
    [InlineData("k:99999", false)]
    [InlineData("k32", false)]
    public void Codes_read_back_what_they_store(string s, bool ok)
    {
        Assert.Equal(ok, InputCode.TryParse(s, out var c));
        // Only accepted text has to come back unchanged; c is not looked at after a refusal.
        if (ok) Assert.Equal(s, c.Serialize());
    }

    /// <summary>
    /// Sits on the play area and logs the finger's down and up in order, so a held press (down
    /// alone) can be told from a finished one.
    /// </summary>
    sealed class FingerProbe : Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> log = new();
        public void OnPointerDown(PointerEventData e) => log.Add("down");
        public void OnPointerUp(PointerEventData e) => log.Add("up");
    }
}
