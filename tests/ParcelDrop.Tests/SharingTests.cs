/*
 * Drives the sharing flow in a running game and checks what each way out leaves behind. Most tests
 * seed a save, start the title, open the share screen or the sheet, press buttons through a
 * scripted pointer, and then compare the stored counters, the log, the clipboard and the addresses
 * opened. The clipboard, the two openers, the current sheet and the language provider are static,
 * so the constructor and Dispose bring them to a known state around each test. A language, window
 * size or setting under test is put in place before the title starts. The clipboard has its own
 * tests at the end, which need no game.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// Sharing the invite link in the shipped game scene: the menu's share screen, the desktop share
/// sheet it opens, the reward on the third share, and the stand-alone share and link buttons.
/// Buttons are pressed through the real pointer routing.
public class SharingTests : ShippedSceneTest
{
    /// <summary>
    /// Goes in front of each test's own entries, which StartTitle joins on with a semicolon.
    /// </summary>
    const string Progress = "level_best_distance_0=10;money=40";
    /// <summary>
    /// Must equal the id of the share screen's item, which the first test asserts; the other tests
    /// use it to build the unlock key and to ask the save about the vehicle.
    /// </summary>
    const string Reward = "mailtruck";

    readonly ScriptedPointer pointer = new();
    /// <summary>
    /// Both openers record here, so an empty list means that neither the sheet nor a link button
    /// sent an address out.
    /// </summary>
    readonly List<string> opened = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener as it was
    /// before the constructor replaces it; Dispose puts it back.
    /// </summary>
    readonly Func<string, bool> _browser = DesktopShareSheet.openInBrowser;
    /// <summary>
    /// The opener reads this when it is called, not when it is set up, so a test can turn it off
    /// halfway through to make the browser fail.
    /// </summary>
    bool browserWorks = true;

    public SharingTests()
    {
        EventSystem.Of(rt).source = pointer;
        FirebaseHelper.isInitialized = true;
        // The backend goes first, so the clearing that follows empties the text kept in the
        // process and leaves the desktop's clipboard alone.
        Clipboard.UseBackend(null, null);
        Clipboard.SetText("");
        DesktopShareSheet.openInBrowser = url => { opened.Add(url); return browserWorks; };
        UrlOpener.open = url => { opened.Add(url); return true; };
    }

    public override void Dispose()
    {
        DesktopShareSheet.openInBrowser = _browser;
        UrlOpener.open = url => UrlOpener.Open(url);
        // Drops whichever sheet the test left behind, including an answering one that would break
        // the cast in Sheet for a later test.
        ShareSheet.current = null;
        Clipboard.UseBackend(null, null);
        Clipboard.SetText("");
        I18n.SetLanguageProvider(new EditorLanguageProvider());
        base.Dispose();
    }

    /// <summary>
    /// Reports one language code whatever the machine's own language is, so the translated texts
    /// can be checked on any machine.
    /// </summary>
    sealed class Fixed(string code) : IPlatformLanguageProvider
    {
        public string GetSystemLanguage() => code;
    }

    /// A sheet that answers at once, for results the desktop sheet never gives.
    sealed class Answering(ShareResult result) : IShareSheet
    {
        /// <summary>
        /// Counts the calls as well as keeping the texts: a single entry shows that one press asked
        /// for one share.
        /// </summary>
        public readonly List<string> texts = new();
        public void Share(string text, Action<ShareResult, string> onComplete) { texts.Add(text); onComplete(result, "somewhere"); }
    }

    /// <summary>
    /// The save has to be seeded before the game starts. The 60 frames let the title settle before
    /// anything is pressed. Extra entries are written like "share_click_counter=2;other_key=1".
    /// </summary>
    Game StartTitle(string save = "")
    {
        Seed(Progress + ";" + save);
        var game = StartGame();
        Frames(60);
        return game;
    }

    /// A press and release over the element's centre, a frame apart.
    void Press(Component target) => PressOn(pointer, target, 0, mustBePressable: false);

    /// <summary>
    /// This name hides the engine's Screen class inside these tests, which is why the window size
    /// is set through the full name ParcelDrop.Engine.Screen.
    /// </summary>
    static ShareScreen Screen(Game game) => game.ui!.shareScreen!;
    /// <summary>
    /// The cast throws while an Answering sheet is installed, so a test that installs one must not
    /// use this until the desktop sheet is back.
    /// </summary>
    static DesktopShareSheet Sheet => (DesktopShareSheet)ShareSheet.current!;

    void OpenShareScreen(Game game)
    {
        // The button is found by its path in the scene, so renaming or moving an object along that
        // path breaks the tests that open the screen this way.
        Press(game.ui!.transform.Find("HUD/Preparing/Menu/Share")!.gameObject.GetComponent<Button>()!);
        Until(() => Screen(game).isShown, 60, "the menu's share button did not open the share screen");
        Frames(30);
    }

    /// The share screen's share button, then the sheet's copy, until the sheet has gone.
    void ShareByCopy(Game game)
    {
        Press(Screen(game).shareButton!);
        Until(() => Sheet.isShown, 60, "the share sheet did not open");
        Frames(30);
        Press(Sheet.copyButton!);
        // Waits for the popup's object to go inactive, not just for the press: the sheet stays up
        // for a while with its "Link copied!" note and reports the share only after that. Checking
        // the counter right after the press would be too early.
        Until(() => !Sheet.popupScreen!.gameObject.activeSelf, 200, "the sheet did not close after copying");
    }

    /// <summary>
    /// A key that was never written reads as 0, the same as one stored as 0.
    /// </summary>
    static int Stored(string key) => Prefs.GetInt(key, 0);

    void CloseReveal(Game game)
    {
        // Passing true takes in inactive popups too, so the reveal is closed whichever of its
        // popups is showing.
        foreach (var p in game.ui!.vehicleUnlock!.gameObject.GetComponentsInChildren<PopupScreen>(true)) p.Close();
        Frames(40);
    }

    /// <summary>
    /// Walks the counter from 0 to 4. Shares 1 and 2 only count; share 3 sets both flags, unlocks
    /// the vehicle and shows the reveal; share 4 still counts and logs but must not reveal again.
    /// The label follows 3 - n, so it reads 2, 1, 0 and then -1.
    /// </summary>
    [Fact]
    public void The_third_share_gives_the_vehicle_once_and_the_fourth_gives_nothing_more()
    {
        var game = StartTitle();
        var screen = Screen(game);
        var reveal = game.ui!.vehicleUnlock!;
        Assert.Equal(Reward, screen.item!.id);
        OpenShareScreen(game);
        Assert.Equal("Shares left to win this vehicle: 3", screen.popupText!.text);

        for (int n = 1; n <= 4; n++)
        {
            ShareByCopy(game);
            Assert.Equal(n, Stored("share_click_counter"));
            // The event's name carries the running count, so each share has a name of its own and
            // must be logged under it exactly once.
            Assert.Equal(1, Analytics.Count("share_complete_" + n));
            bool rewarded = n >= 3;
            Assert.Equal(rewarded ? 1 : 0, Stored("share_reward_collected"));
            Assert.Equal(rewarded ? 1 : 0, Stored("is_facebook_login_success"));
            Assert.Equal(rewarded, game.Save.IsCustomizationItemUnlocked(Reward));
            if (n == 3)
            {
                Assert.Same(screen.item, reveal.data);
                Assert.False(screen.isShown); // it gave way to the reveal
                CloseReveal(game);
                // Cleared by hand so that the null check on the fourth share proves no second
                // reveal; otherwise the data from the third would still be there.
                reveal.data = null;
                OpenShareScreen(game);
            }
            else
            {
                Assert.Null(reveal.data);
                Assert.True(screen.isShown);
            }
            Assert.Equal($"Shares left to win this vehicle: {3 - n}", screen.popupText!.text);
        }
        // Each share reached the disk when it was made.
        var store = Reopen();
        Assert.Equal(4, store.GetInt("share_click_counter"));
        Assert.Equal(1, store.GetInt("share_reward_collected"));
    }

    [Fact]
    public void A_vehicle_unlocked_before_is_not_revealed_again_but_the_reward_is_taken()
    {
        // Starts one share short of the reward with the vehicle already unlocked, so the share
        // below is the third and the only thing left out is the reveal.
        var game = StartTitle("share_click_counter=2;customization_item_unlocked_" + Reward + "=1");
        OpenShareScreen(game);
        ShareByCopy(game);
        Assert.Null(game.ui!.vehicleUnlock!.data);
        Assert.Equal(1, Stored("share_reward_collected"));
        Assert.Equal(1, Stored("is_facebook_login_success"));
        Assert.Equal(3, Stored("share_click_counter"));
        Assert.Equal(1, Analytics.Count("share_complete_3"));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("escape")]
    [InlineData("browser fails, then cancel")]
    [InlineData("undetermined")]
    public void A_share_that_did_not_go_out_changes_nothing(string how)
    {
        // Starting at 2 makes the test sensitive: a share counted by mistake would be the third
        // and would also show up in the flags, the unlock and the analytics.
        var game = StartTitle("share_click_counter=2");
        var screen = Screen(game);
        OpenShareScreen(game);
        var answering = new Answering(ShareResult.Undetermined);
        // Swapped in after the share screen is open and before the press, because the press is
        // what calls the current sheet. It answers inside that call, so there is no sheet to wait
        // for or close in this case.
        if (how == "undetermined") ShareSheet.current = answering;
        Press(screen.shareButton!);
        if (how == "undetermined") Assert.Single(answering.texts);
        else
        {
            Until(() => Sheet.isShown, 60, "the share sheet did not open");
            Frames(30);
            if (how.StartsWith("browser"))
            {
                // The opener now records the address and returns false, which the sheet must take
                // as a failure: it stays open and shows its note, and the cancel below then ends
                // the share.
                browserWorks = false;
                Press(Sheet.browserButton!);
                Assert.True(Sheet.isShown); // still there, to copy instead
                Assert.True(Sheet.browserFailedNote!.activeSelf);
            }
            if (how == "escape") pointer.Back();
            else Press(Sheet.closeButton!);
            Until(() => !Sheet.popupScreen!.gameObject.activeSelf, 60, "the sheet did not close");
        }
        // Leaves time for a late answer to arrive, so a share counted after the sheet closed would
        // still be caught.
        Frames(30);
        Assert.Equal(2, Stored("share_click_counter"));
        Assert.Equal(0, Stored("share_reward_collected"));
        Assert.Equal(0, Stored("is_facebook_login_success"));
        Assert.False(game.Save.IsCustomizationItemUnlocked(Reward));
        Assert.DoesNotContain(log, l => l.Contains("share_complete_"));
        // Escape closed only the sheet; the screen under it stays, and closes on the next one.
        Assert.True(screen.isShown);
        Assert.Equal("Shares left to win this vehicle: 1", screen.popupText!.text);
        Assert.Equal("", Clipboard.GetText());
        pointer.Back();
        Until(() => !screen.popupScreen!.gameObject.activeSelf, 60, "Escape did not close the share screen");
    }

    /// <summary>
    /// The label is 3 minus the stored count with no floor at zero: a save with 7 shares shows -4.
    /// </summary>
    [Theory]
    [InlineData(0, "3")]
    [InlineData(1, "2")]
    [InlineData(2, "1")]
    [InlineData(3, "0")]
    [InlineData(4, "-1")]
    [InlineData(7, "-4")]
    public void The_screen_counts_down_the_shares_left_and_past_zero(int shared, string left)
    {
        var game = StartTitle($"share_click_counter={shared}");
        OpenShareScreen(game);
        Assert.Equal($"Shares left to win this vehicle: {left}", Screen(game).popupText!.text);
    }

    [Theory]
    [InlineData("copy", "Shared", "clipboard")]
    [InlineData("browser", "Shared", "browser")]
    [InlineData("cancel", "NotShared", "")]
    public void The_desktop_sheet_reports_each_way_out(string choice, string result, string target)
    {
        StartTitle();
        // Collects every answer, so the comparison with a one-element array below fails if the
        // sheet answers twice or not at all.
        var results = new List<(ShareResult, string)>();
        const string link = "https://parceldrop.example/invite?from=test";
        Sheet.Share(link, (r, t) => results.Add((r, t)));
        Frames(30);
        Assert.Equal(link, Sheet.linkText!.text);
        Press(choice switch { "copy" => Sheet.copyButton!, "browser" => Sheet.browserButton!, _ => Sheet.closeButton! });
        if (choice == "copy")
        {
            Assert.True(Sheet.copiedNote!.activeInHierarchy); // "Link copied!" before the sheet goes
            Assert.Equal("Link copied!", Sheet.copiedNote.GetComponent<Text>()!.text);
            // The copy has been made and noted but not yet reported; the answer comes only by the
            // time the sheet has closed.
            Assert.Empty(results);
        }
        Until(() => !Sheet.popupScreen!.gameObject.activeSelf, 200, "the sheet did not close");
        Assert.Equal(new[] { (Enum.Parse<ShareResult>(result), target) }, results);
        // Each way out may touch only its own target: copying fills the clipboard and opens
        // nothing, the browser opens the link and leaves the clipboard empty, and cancelling does
        // neither.
        Assert.Equal(choice == "copy" ? link : "", Clipboard.GetText());
        Assert.Equal(choice == "browser" ? new[] { link } : Array.Empty<string>(), opened);
    }

    [Fact]
    public void The_invite_link_is_a_setting_that_every_share_hands_out()
    {
        Assert.Equal("https://parceldrop.example/invite", ShareScreen.inviteLink.Default);
        // Applied before the game starts, and the error text is passed as the assertion's message
        // so that a refused setting says why.
        Assert.True(Settings.TryApply("ShareScreen.inviteLink=https://parceldrop.example/i/abc", out var error), error);
        var game = StartTitle();
        OpenShareScreen(game);
        ShareByCopy(game);
        Assert.Equal("https://parceldrop.example/i/abc", Clipboard.GetText());
        Assert.Contains(log, l => l.Contains("Share click"));
    }

    [Fact]
    public void Text_that_is_no_web_address_can_be_copied_but_not_opened()
    {
        StartTitle();
        Sheet.Share("parceldrop invite", (_, _) => { });
        Frames(30);
        Assert.True(Sheet.copyButton!.IsInteractable());
        Assert.False(Sheet.browserButton!.IsInteractable());
        // Press does not insist on a pressable target, so the disabled button really gets the
        // pointer; the test then shows that nothing opens and the sheet stays.
        Press(Sheet.browserButton);
        Assert.Empty(opened);
        Assert.True(Sheet.isShown);
    }

    /// A button on the title's HUD, under every popup, at the left edge.
    static GameObject AddButton(Game game, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(game.ui!.hud!.transform, false);
        var r = go.AddComponent<RectTransform>();
        // With anchors and pivot at the middle of the left edge, the button spans 40 to 240 across
        // and 50 units above and below the middle of its parent.
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0, 0.5f);
        r.anchoredPosition = new Vector2(40, 0);
        r.sizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        return go;
    }

    ShareButton AddShareButton(Game game)
    {
        var share = AddButton(game, "ShareHere").AddComponent<ShareButton>();
        // Takes the share screen's own item, so the reward is the same vehicle and the reveal's
        // data can be compared with it directly.
        share.item = Screen(game).item;
        Frames(1);
        return share;
    }

    /// <summary>
    /// The middle case goes from 2 to 3 and wins the vehicle; cancelling from 2 stays at 2 and wins
    /// nothing. Unlike the share screen, this button leaves the sign-in flag at 0 even when it
    /// gives the reward.
    /// </summary>
    [Theory]
    [InlineData(0, "copy", "Shared", 1, false)]
    [InlineData(2, "copy", "Shared", 3, true)]
    [InlineData(2, "cancel", "NotShared", 2, false)]
    public void The_share_button_counts_toward_the_reward_without_analytics_or_the_sign_in_flag(int before, string choice, string result, int after, bool rewarded)
    {
        var game = StartTitle($"share_click_counter={before}");
        var button = AddShareButton(game);
        Press(button);
        Until(() => Sheet.isShown, 60, "the share button did not open the sheet");
        Frames(30);
        // Counted once the sheet is open, so the comparison at the end covers just the choice made
        // in the sheet and what follows from it, not the lines logged while the game started.
        int analyticsBefore = log.Count(l => l.Contains("[Analytics]"));
        Press(choice == "copy" ? Sheet.copyButton! : Sheet.closeButton!);
        Until(() => !Sheet.popupScreen!.gameObject.activeSelf, 200, "the sheet did not close");
        Assert.Contains(log, l => l.Contains("[SHARE RESULT] " + result));
        Assert.Equal(after, Stored("share_click_counter"));
        Assert.Equal(rewarded ? 1 : 0, Stored("share_reward_collected"));
        Assert.Equal(rewarded, game.Save.IsCustomizationItemUnlocked(Reward));
        Assert.Equal(rewarded ? button.item : null, game.ui!.vehicleUnlock!.data);
        Assert.Equal(0, Stored("is_facebook_login_success"));
        Assert.Equal(analyticsBefore, log.Count(l => l.Contains("[Analytics]")));
    }

    [Fact]
    public void The_link_button_opens_its_address()
    {
        var game = StartTitle();
        var go = AddButton(game, "Link");
        go.AddComponent<OpenURLButton>().url = "https://parceldrop.example/privacy";
        Frames(1);
        Press(go.GetComponent<Button>()!);
        // Comparing the whole list shows that one press opened the address once and opened nothing
        // else.
        Assert.Equal(new[] { "https://parceldrop.example/privacy" }, opened);
    }

    [Theory]
    [InlineData("de")]
    [InlineData("ru")]
    [InlineData("zh")]
    public void The_share_screen_and_sheet_read_in_the_device_language(string language)
    {
        I18n.SetLanguageProvider(new Fixed(language));
        var table = new Dictionary<string, string>();
        foreach (var r in LocalizationScriptableObject.Load(language)!.localeData) table[r.Key] = r.Translation; // later files win, as in the game
        var game = StartTitle("share_click_counter=1");
        OpenShareScreen(game);
        Press(Screen(game).shareButton!);
        Until(() => Sheet.isShown, 60, "the share sheet did not open");
        Frames(30);
        Press(Sheet.copyButton!);
        // Read straight after the copy press, while "Link copied!" is on show and the share is not
        // yet counted. One share is stored, so the label must still say 2 left; waiting for the
        // sheet to close would turn that into 1 and lose the note. Links and texts without letters
        // are dropped, as they have no translation.
        var shown = Screen(game).popupScreen!.gameObject.GetComponentsInChildren<Text>()
            .Concat(Sheet.popupScreen!.gameObject.GetComponentsInChildren<Text>())
            .Select(t => t.text).Where(s => s.Any(char.IsLetter) && !s.StartsWith("https://")).ToList();
        string T(string english)
        {
            // A missing record fails here, and so does one that merely repeats the English, so a
            // label left untranslated cannot pass by matching itself.
            Assert.True(table.TryGetValue(english, out var t), $"no {language} record for '{english}'");
            Assert.NotEqual(english, t);
            return t!;
        }
        foreach (var english in new[] { "Share ParcelDrop with your friends!", "Share", "Close", "Share the invite link", "Copy link", "Open in browser", "Cancel", "Link copied!" })
            Assert.Contains(T(english), shown);
        Assert.Contains(string.Format(T("Shares left to win this vehicle: {0}"), 2), shown);
    }

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(1280, 720, "de")]
    [InlineData(1024, 768, "ru")]
    [InlineData(720, 1280, "de")]
    [InlineData(720, 1280, "zh")]
    public void Both_panels_fit_the_window_and_their_texts_fit_their_boxes(int width, int height, string language)
    {
        // The measuring function and the window size are static, so both are set back in the
        // finally block even when a step throws. They are changed before the game starts so that
        // its layout is made with them.
        var measure = TextMetrics.Measure;
        TextMetrics.Measure = Fixtures.ApproximateTextSize;
        ParcelDrop.Engine.Screen.SetSize(width, height);
        I18n.SetLanguageProvider(new Fixed(language));
        // Faults are gathered rather than asserted one at a time, so a single run lists them all
        // for that window and language.
        var problems = new List<string>();
        try
        {
            var game = StartTitle("share_click_counter=1");
            OpenShareScreen(game);
            // Opened directly over the share screen, so both panels are up together and can be
            // measured in the same layout.
            Sheet.Share(ShareScreen.inviteLink, (_, _) => { });
            Frames(30);
            // Every note at once: each must fit its box on its own.
            foreach (var n in new[] { Sheet.copiedNote!, Sheet.copyFailedNote!, Sheet.browserFailedNote! }) n.SetActive(true);
            var canvas = game.ui!.GetComponent<Canvas>()!;
            canvas.Layout();
            var whole = new Rect(0, 0, canvas.size.X, canvas.size.Y);
            foreach (var panel in new[] { Screen(game).popupScreen!.popup!, Sheet.popupScreen!.popup! })
            {
                var box = Bounds(panel);
                if (!Inside(box, whole)) problems.Add($"{panel.gameObject.name} {box} leaves the window {whole}");
                // Takes the panel's active direct children, so a button is not reported as
                // overlapping its own label. Children whose names end in "Failed" are left out of
                // the placement checks, because all the notes are switched on at once here; their
                // texts are still measured below.
                var children = Enumerable.Range(0, panel.transform.childCount).Select(i => panel.transform.GetChild(i).gameObject)
                    .Where(c => c.activeSelf && !c.name.EndsWith("Failed")).Select(c => (c.name, box: Bounds(c.GetComponent<RectTransform>()!))).ToList();
                for (int i = 0; i < children.Count; i++)
                {
                    if (!Inside(children[i].box, box)) problems.Add($"{children[i].name} leaves its panel");
                    // Starting at i + 1 compares each pair once and never a child with itself.
                    for (int j = i + 1; j < children.Count; j++)
                        if (Overlap(children[i].box, children[j].box)) problems.Add($"{children[i].name} overlaps {children[j].name}");
                }
                foreach (var text in panel.gameObject.GetComponentsInChildren<Text>())
                {
                    if (text.text.Length == 0) continue;
                    var room = Bounds(text.GetComponent<RectTransform>()!);
                    // A shrinking label is measured at its smallest size, since it only has to fit
                    // once shrunk; a fixed one is measured at the size it has.
                    var need = TextMetrics.Measure(text.text, text.autoSize ? text.minFontSize : text.fontSize);
                    // The width may run over by 1 unit and the height by a quarter plus 1: a box
                    // of 200x40 accepts a text of up to 201x51.
                    if (need.X > room.width + 1 || need.Y > room.height * 1.25f + 1)
                        problems.Add($"\"{text.text}\" needs {need.X:0}x{need.Y:0} in {room.width:0}x{room.height:0}");
                }
            }
        }
        finally
        {
            TextMetrics.Measure = measure;
            ParcelDrop.Engine.Screen.SetSize(1280, 720);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Boxes that only touch, or cut into each other by up to half a unit, do not count. If a ends
    /// at 100, b starting at 99.5 is clear of it and b starting at 99 overlaps, provided they also
    /// meet vertically.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;

    static Rect Bounds(RectTransform r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetCanvasCorners(c);
        // Takes the smallest and largest of the four corners, so the order of the corners does not
        // matter and a turned element gets the upright box around it.
        return Rect.MinMax(Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    /// <summary>
    /// Allows half a unit past each edge, so rounding in the layout is not reported as a fault.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) => inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;
}

/// The clipboard without a window keeps the text in the process; with one it goes to the
/// desktop's, and a clipboard that refuses is reported rather than thrown.
public class ClipboardTests : IDisposable
{
    /// <summary>
    /// The backend is static, so each test starts from the in-process clipboard whatever ran before
    /// it.
    /// </summary>
    public ClipboardTests() => Clipboard.UseBackend(null, null);

    public void Dispose()
    {
        Clipboard.UseBackend(null, null);
        Clipboard.SetText("");
    }

    [Fact]
    public void Without_a_window_a_copy_reads_back()
    {
        Assert.False(Clipboard.IsSystem);
        Assert.True(Clipboard.SetText("https://parceldrop.example/invite"));
        Assert.Equal("https://parceldrop.example/invite", Clipboard.GetText());
    }

    [Fact]
    public void With_a_window_copies_go_to_the_desktop_and_a_refusal_is_reported()
    {
        string desktop = "";
        // The two functions stand for the desktop's clipboard: one writes the local variable and
        // the other reads it, so the test can see that the text went out and came back through
        // them.
        Clipboard.UseBackend(s => desktop = s, () => desktop);
        Assert.True(Clipboard.IsSystem);
        Assert.True(Clipboard.SetText("one"));
        Assert.Equal("one", desktop);
        Assert.Equal("one", Clipboard.GetText());

        // Both directions throw here. SetText must turn that into false and GetText into an empty
        // text, rather than handing back "one" from the earlier copy.
        Clipboard.UseBackend(_ => throw new InvalidOperationException("no owner"), () => throw new InvalidOperationException("no owner"));
        Assert.False(Clipboard.SetText("two"));
        Assert.Equal("", Clipboard.GetText());

        // Back to the in-process clipboard when the window goes.
        Clipboard.UseBackend(null, null);
        Assert.True(Clipboard.SetText("three"));
        Assert.Equal("three", Clipboard.GetText());
    }
}
