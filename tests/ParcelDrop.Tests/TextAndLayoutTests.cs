/*
 * Starts the shipped game in a chosen language and window size, then checks its texts and the
 * boxes they sit in. The text tests collect strings from the screen and ad JSON and from component
 * fields, and look each one up in four language tables. The layout tests go through AssertLaidOut,
 * which adds what it finds to a list; the test asserts that list empty at the end, so one run
 * reports all the problems. The text measure, window size and language provider are static: the
 * constructor swaps the measure, and Dispose resets all three. Language and seeded progress are
 * set before StartGame.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// What the player reads, in every language, and where it sits on landscape, 4:3 and portrait windows.
public class TextAndLayoutTests : ShippedSceneTest
{
    static readonly string[] Languages = { "en", "de", "ru", "zh" };
    // Every screen a player sees; the developer pane stays English.
    static readonly string[] Screens = Directory.GetFiles(Assets.Resolve("ui"), "*.json")
        .Select(f => "ui/" + Path.GetFileName(f)).Where(f => f != "ui/DevPane.json").Order(StringComparer.Ordinal).ToArray();
    /// <summary>
    /// The best distance of 10 is the one the language rows expect to read back, as in "Best: 10
    /// m".
    /// </summary>
    const string Progress = "level_best_distance_0=10;money=40";

    /// <summary>
    /// Gives the same code whatever the machine's own language is, so a test can choose what the
    /// game reads as the system language.
    /// </summary>
    sealed class Fixed(string code) : IPlatformLanguageProvider
    {
        public string GetSystemLanguage() => code;
    }

    /// <summary>
    /// Taken by a field initialiser, which runs before the constructor body replaces the measure,
    /// so Dispose can put the old one back.
    /// </summary>
    readonly Func<string, float, Vector2> _measure = TextMetrics.Measure;

    public TextAndLayoutTests()
    {
        TextMetrics.Measure = Fixtures.ApproximateTextSize;
    }

    public override void Dispose()
    {
        // These values are static and would carry over into the next test, so they are reset
        // before the base class cleans up.
        TextMetrics.Measure = _measure;
        Screen.SetSize(1280, 720);
        I18n.SetLanguageProvider(new EditorLanguageProvider());
        base.Dispose();
    }

    static Dictionary<string, string> Table(string lang)
    {
        var t = new Dictionary<string, string>(StringComparer.Ordinal);
        // With a repeated key the first record wins and nothing is thrown. Keys compare ordinally,
        // so a difference in case or a single space makes another key.
        foreach (var r in LocalizationScriptableObject.Load(lang)!.localeData) t.TryAdd(r.Key, r.Translation);
        return t;
    }

    /// <summary>
    /// Sorted, because a translation may change the order: "{1} of {0}" and "{0} / {1}" both give
    /// "{0},{1}". Repeats are kept, so using a placeholder twice where the key has it once shows
    /// up.
    /// </summary>
    static string Placeholders(string s) => string.Join(",", Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order());

    // Numbers, placeholders, symbols and multipliers ("x2", "x{0} ▶") read the same in every language.
    static bool HasWords(string s) => Regex.Replace(s, @"\{\d+\}|\bx(\d+|\{\d+\})", "").Any(char.IsLetter);

    /// <summary>
    /// Walks a node and then its children, depth first. A node may lack components or children, but
    /// each component must have a type, or GetProperty throws.
    /// </summary>
    static IEnumerable<string> AuthoredTexts(JsonElement node)
    {
        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                // The "or" belongs to the pattern, so the check for a text property applies to
                // both types.
                if (c.GetProperty("type").GetString() is "Text" or "Billboard" && c.TryGetProperty("text", out var t))
                    yield return t.GetString()!;
                // Level names, shown through the tiles' previews from the shared looks.
                if (c.GetProperty("type").GetString() == "LevelPreview" && c.TryGetProperty("looks", out var looks))
                    foreach (var look in Templates.LoadData<LevelLooks>(looks.GetString()!).levels) yield return look.name;
            }
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                foreach (var s in AuthoredTexts(child)) yield return s;
    }

    /// The screens' authored texts, and the texts their components show from code.
    IEnumerable<string> ShownTexts()
    {
        foreach (var screen in Screens.Concat(Directory.GetFiles(Assets.Resolve("ads"), "*.json").Select(f => "ads/" + Path.GetFileName(f))))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Assets.Resolve(screen)));
            // ToList reads the whole tree while the document is open; its elements cannot be used
            // once it is disposed.
            foreach (var s in AuthoredTexts(doc.RootElement).ToList()) yield return s;
        }
        var host = new GameObject("Texts");
        // The components are created only to read the default values of their public string
        // fields. A new field of that kind on one of them therefore needs a record in every table
        // as soon as its default has words in it, and a null default would make HasWords throw.
        foreach (var c in new Component[]
        {
            host.AddComponent<Scoring.TricksUI>(), host.AddComponent<ToggleButton>(), host.AddComponent<SaveFailedNotice>(),
            host.AddComponent<Scoring.TraveledDistanceUI>(), host.AddComponent<Results.CompletedDistanceProgress>(),
            host.AddComponent<KeyHint>(), host.AddComponent<ControlsScreen>(), host.AddComponent<DriveHint>(),
            host.AddComponent<Ads.LocalAdView>(), host.AddComponent<CountdownTimer>(), host.AddComponent<Progression.LootboxButton>(),
        })
            foreach (var f in c.GetType().GetFields().Where(f => f.FieldType == typeof(string) && !f.IsStatic))
                yield return (string)f.GetValue(c)!;
        // The stand-in advertisements' products and slogans, the names of keys and pads, the language choice.
        using (var ads = JsonDocument.Parse(File.ReadAllText(Assets.Resolve("ads/LocalAds.json"))))
            foreach (var c in ads.RootElement.GetProperty("components").EnumerateArray())
                foreach (var list in new[] { "products", "slogans" })
                    if (c.TryGetProperty(list, out var items))
                        foreach (var item in items.EnumerateArray()) yield return item.GetString()!;
        foreach (var s in ControlNames.KeyWords) yield return s;
        yield return ControlNames.PadFormat;
        yield return I18n.ChoiceNames[0];
    }

    [Fact]
    public void Every_shown_text_has_a_record_in_every_table_and_every_record_keeps_its_placeholders()
    {
        // Keyed by language code, so the checks below can look up one text in all the tables.
        var tables = Languages.ToDictionary(l => l, Table);
        var problems = new List<string>();
        // Texts without words are dropped first, and Distinct reports a text used on several
        // screens once per language.
        foreach (var text in ShownTexts().Where(HasWords).Distinct())
            foreach (var l in Languages)
                if (!tables[l].ContainsKey(text)) problems.Add($"{l}: no record for \"{text}\"");
        foreach (var l in Languages)
        {
            foreach (var (key, value) in tables[l])
            {
                if (Placeholders(key) != Placeholders(value)) problems.Add($"{l}: \"{value}\" does not keep the placeholders of \"{key}\"");
                // The keys are the English texts themselves, so the English table must map each
                // key to itself.
                if (l == "en" && key != value) problems.Add($"en: \"{key}\" reads \"{value}\"");
            }
            // English is the reference: each of its keys must be in the other tables too, even
            // when no screen gathered above shows it.
            foreach (var key in tables["en"].Keys.Except(tables[l].Keys)) problems.Add($"{l}: no record for \"{key}\"");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("en", "m")]
    [InlineData("de", "m")]
    [InlineData("ru", "м")]
    [InlineData("zh", "米")]
    public void Every_distance_of_a_language_uses_its_one_unit_word(string lang, string unit)
    {
        var table = Table(lang);
        // Finds keys where m stands alone as a unit. "{0} m" and "250m" match; "km/h" does not,
        // since a letter comes before the m, nor does "m/s", since a slash follows.
        var metres = table.Keys.Where(k => Regex.IsMatch(k, @"(?<!\p{L})m(?![\p{L}/])")).ToList();
        // Without this, a pattern that matched nothing would leave the loop empty and the test
        // would pass.
        Assert.Contains("{0} m", metres);
        // The Latin m and the Cyrillic м look alike but are different characters, so a Russian
        // text with the Latin one is caught here though it looks right on screen.
        var others = new[] { "m", "м", "米" }.Where(u => u != unit).ToList();
        foreach (var key in metres)
        {
            var value = table[key];
            // The unit may touch a digit but no letter. Chinese characters count as letters, so
            // "250米" passes while a 米 inside a longer word does not.
            Assert.True(Regex.IsMatch(value, $@"(?<!\p{{L}}){unit}(?!\p{{L}})"), $"{lang}: \"{value}\" has no {unit}");
            foreach (var other in others) Assert.False(Regex.IsMatch(value, $@"(?<!\p{{L}}){other}(?![\p{{L}}/])"), $"{lang}: \"{value}\" mixes in {other}");
        }
    }

    /// <summary>
    /// The path starts at the UI root. A wrong path ends in a null reference exception here, not in
    /// a readable assertion.
    /// </summary>
    static Text TextAt(Game game, string path) => game.ui!.transform.Find(path)!.gameObject.GetComponent<Text>()!;

    /// One run in each language, reading the texts where the player sees them.
    [Theory]
    [InlineData("en", "Level 1 · 250 m", "Lv. 1", "Faster launch", "Click and hold to drive (or hold Space)", "GAS", "km/h", "Empty!", "m", "Best: 10 m", "{0} m")]
    [InlineData("de", "Level 1 · 250 m", "Stufe 1", "Schnellerer Start", "Klicken und halten zum Fahren (oder Leertaste)", "GAS", "km/h", "Leer!", "m", "Rekord: 10 m", "{0} m")]
    [InlineData("ru", "Уровень 1 · 250 м", "Уровень 1", "Быстрый взлёт", "Зажмите кнопку мыши или пробел, чтобы ехать", "ГАЗ", "км/ч", "Пусто!", "м", "Рекорд: 10 м", "{0} м")]
    [InlineData("zh", "第1关·250米", "1级", "起飞更快", "按住鼠标左键或空格键开车", "油门", "公里/小时", "用完了！", "米", "最佳：10米", "{0}米")]
    public void A_run_reads_in_the_players_language(string lang, string levelLine, string cardLevel, string engineInfo, string hint, string gas, string speedUnit, string empty, string unit, string best, string shownDistance)
    {
        // The provider goes in before the game starts, so texts set during the start already come
        // out in this language.
        I18n.SetLanguageProvider(new Fixed(lang));
        Seed(Progress);
        var game = StartGame();
        Frames(30);
        Assert.Equal(levelLine, TextAt(game, "HUD/Preparing/Level").text);
        Assert.Equal(hint, TextAt(game, "HUD/Preparing/Hint").text);
        Assert.Equal(cardLevel, TextAt(game, "HUD/Upgrades/Engine/Level").text);
        Assert.Equal(engineInfo, TextAt(game, "HUD/Upgrades/Engine/Info").text);

        var vehicle = Launch(game);
        Frames(10);
        // Chinese writes a number and its unit with no space between.
        Assert.Matches(lang == "zh" ? $@"^\d+/250{unit}$" : $@"^\d+ / 250 {unit}$", TextAt(game, "HUD/Gameplay/Distance").text);
        Assert.Equal(gas, TextAt(game, "HUD/Gameplay/GasPedal/Pedal/Label").text);
        Assert.Equal(speedUnit, TextAt(game, "HUD/Gameplay/Speedometer/Unit").text);
        var boost = game.ui!.boost!;
        // The press from Launch is still held, which drains the boost. It is let go only after the
        // empty label has been read, so that the vehicle can then come to rest.
        Until(() => boost.isEmpty, 1200, "the boost never ran out");
        Assert.Equal(empty, TextAt(game, "HUD/Gameplay/Boost/Empty").text);

        EngineObject.FindObjectOfType<PointerInput>()!.onStopInput.Invoke();
        Until(() => vehicle.state == Vehicle.State.Completed, 6000, "never came to rest");
        var results = game.ui.completed!;
        // The number on the panel changes while it counts up, so the texts are read only after the
        // animations end.
        Until(() => results.areShowAnimationsFinished, 1200, "the results never finished counting");
        // The length of a run is not fixed, so the expected text is built from the distance the
        // panel reports, in the language's own format.
        Assert.Equal(string.Format(shownDistance, results.shownDistance), TextAt(game, "Completed/Panel/Distance").text);
        Assert.Equal(best, TextAt(game, "Completed/Panel/BestDistance").text);
        // L4 is the mark that carries the level's full 250 m.
        Assert.Equal(string.Format(shownDistance, 250), TextAt(game, "Completed/Panel/Progress/Scale/L4").text);
    }

    [Fact]
    public void The_distance_counter_shows_the_target_and_allocates_nothing_while_it_counts()
    {
        Seed(Progress);
        var game = StartGame();
        Launch(game);
        Frames(5);
        var counter = EngineObject.FindObjectOfType<Scoring.TraveledDistanceUI>()!;
        // This first call and the read of text do their one-time work before the measuring starts;
        // 100.4 is shown as 100.
        counter.Display(100.4f);
        Assert.Equal("100 / 250 m", counter.distanceText!.text);
        // The counter covers this thread only, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) counter.Display(100 + i * 0.7f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last call passed 100 + 199 * 0.7 = 239.3. The string is built from the character
        // buffer only after the count was taken, so it is not part of it.
        Assert.Equal("239 / 250 m", new string(counter.distanceText.chars));
    }

    /// <summary>
    /// The top moves only once the speed is past it: 200.5 over 200 adds one step and gives 400,
    /// while 401 needs two and gives 600. A step of zero must return the given top, whatever the
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(150f, 200f, 200f, 200f)]  // within the authored dial
    [InlineData(200.5f, 200f, 200f, 400f)]
    [InlineData(401f, 200f, 200f, 600f)]
    [InlineData(900f, 200f, 0f, 200f)]    // no step: the dial stays
    public void The_dial_grows_by_whole_steps_past_its_top(float speed, float max, float step, float top)
        => Assert.Equal(top, SpeedometerUI.TopFor(speed, max, step));

    [Fact]
    public void The_speedometer_covers_the_speed_of_a_fully_upgraded_run()
    {
        Seed(Progress + ";upgrade_level_0=40;upgrade_level_1=40");
        var game = StartGame();
        var dial = EngineObject.FindObjectOfType<SpeedometerUI>(true)!;
        var vehicle = Launch(game);
        float fastest = 0;
        // At most 900 frames, 15 seconds of play; the loop stops earlier if the run ends.
        for (int i = 0; i < 900 && vehicle.state != Vehicle.State.Completed; i++)
        {
            rt.Frame(1.0 / 60);
            float v = vehicle.GetKmsPerHourSpeed();
            fastest = MathF.Max(fastest, v);
            // Checked after every frame, so the dial has to grow in the same frame in which the
            // speed passes its top.
            Assert.True(v <= dial.topSpeed, $"{v:0} km/h past the dial's {dial.topSpeed}");
            // The last label carries the top of the scale as a whole number, so it must change
            // along with topSpeed.
            Assert.Equal(((int)dial.topSpeed).ToString(), dial.textFields[^1].text);
        }
        Assert.True(fastest > 200, $"the run never got past the authored dial ({fastest:0} km/h), so it tested nothing");
    }

    // ---- Layout ----

    static Rect Bounds(RectTransform rt)
    {
        // The smallest and largest of the four corners give an upright box whatever order the
        // corners come in, as with a turned or mirrored element. For a turned element this box is
        // larger than the element itself.
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMax(min, max);
    }

    /// <summary>
    /// Boxes must share more than half a unit on both axes to count. If a ends at 10, a neighbour
    /// starting at 9.6 only touches it, while one starting at 9.4 overlaps.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;

    /// <summary>
    /// Each side may stick out by up to half a unit, which absorbs rounding in the layout.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) => inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    /// The elements of one screen: none overlaps another, each stays inside its frame, and every
    /// label under them fits its box at its size (or, for a shrinking label, at its smallest).
    internal static void AssertLaidOut(Game game, string screen, Rect frame, string[] paths, List<string> problems, params (string name, Rect box)[] extra)
    {
        var canvas = game.ui!.GetComponent<Canvas>()!;
        // Brings the boxes up to date with whatever the caller has just shown, hidden or resized.
        canvas.Layout();
        var items = new List<(string name, Transform? t, Rect box)>();
        foreach (var path in paths)
        {
            var t = canvas.transform.Find(path);
            // A path that no longer exists is reported and the rest still checked, so a renamed
            // element cannot drop out unnoticed.
            if (t == null) { problems.Add($"{screen}: no {path}"); continue; }
            // Hidden elements are skipped without a report, so a caller that wants one checked has
            // to show it first.
            if (!t.gameObject.activeInHierarchy) continue;
            items.Add((path, t, Bounds(t.gameObject.GetComponent<RectTransform>()!)));
        }
        // An extra box has no transform: it takes part in the overlap check but not in the frame
        // and label checks.
        foreach (var (name, box) in extra) items.Add((name, null, box));
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].t != null && !Inside(items[i].box, frame)) problems.Add($"{screen}: {items[i].name} {items[i].box} leaves {frame}");
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                // A listed element may lie inside another, such as the reward bar and its total; a
                // parent and its own descendant are meant to overlap.
                if (a.t != null && b.t != null && (a.t.IsChildOf(b.t) || b.t.IsChildOf(a.t))) continue;
                if (Overlap(a.box, b.box)) problems.Add($"{screen}: {a.name} {a.box} overlaps {b.name} {b.box}");
            }
            if (items[i].t is not { } root) continue;
            foreach (var text in root.gameObject.GetComponentsInChildren<Text>())
            {
                var s = text.text;
                if (s.Length == 0) continue;
                var box = Bounds(text.GetComponent<RectTransform>()!);
                float size = text.autoSize ? text.minFontSize : text.fontSize;
                var need = TextMetrics.Measure(s, size);
                // The width gets one unit of slack, the height a quarter more plus one: a box 20
                // high takes a text up to 26 high.
                if (need.X > box.width + 1 || need.Y > box.height * 1.25f + 1)
                    problems.Add($"{screen}: \"{s}\" needs {need.X:0}x{need.Y:0} in {box.width:0}x{box.height:0} ({text.gameObject.name} under {items[i].name})");
            }
        }
    }

    /// <summary>
    /// Paths from the canvas root, one list for each screen. Elements in a list may not overlap
    /// unless one is an ancestor of the other.
    /// </summary>
    static readonly string[] Title =
    {
        "HUD/Money", "HUD/Preparing/Menu/Settings", "HUD/Preparing/Menu/Levels", "HUD/Preparing/Menu/Cars", "HUD/Preparing/Menu/Prestige",
        "HUD/Preparing/Level", "HUD/Preparing/Hint", "HUD/Upgrades/Engine", "HUD/Upgrades/Boost", "HUD/Upgrades/Money",
    };

    /// <summary>
    /// Deploy and Boost/Empty are not always visible in play, so the layout test shows them by hand
    /// before it uses this list.
    /// </summary>
    static readonly string[] Play =
    {
        "HUD/Money", "HUD/Gameplay/Distance", "HUD/Gameplay/Restart", "HUD/Gameplay/Tricks", "HUD/Gameplay/Speedometer",
        "HUD/Gameplay/Boost", "HUD/Gameplay/Boost/Empty", "HUD/Gameplay/GasPedal", "HUD/Gameplay/Deploy",
    };

    static readonly string[] Results =
    {
        "Completed/Panel/Title", "Completed/Panel/Distance", "Completed/Panel/BestDistance", "Completed/Panel/NewBest", "Completed/Panel/NextLevel",
        "Completed/Panel/Progress", "Completed/Panel/Earned", "Completed/Panel/Bonus", "Completed/Panel/Total", "Completed/Panel/RewardBar",
        "Completed/Panel/RewardBar/Total", "Completed/Panel/Multiply", "Completed/Panel/MultiplyBar", "Completed/Panel/Collect",
    };

    /// <summary>
    /// PlayerId counts only when it is active; the layout test switches it on first.
    /// </summary>
    static readonly string[] Settings =
    {
        "Settings/Panel/Title", "Settings/Panel/Sound", "Settings/Panel/Vibration", "Settings/Panel/Quality",
        "Settings/Panel/Version", "Settings/Panel/PlayerId", "Settings/Panel/Close",
    };

    static readonly string[] Levels =
    {
        "Levels/Panel/Title", "Levels/Panel/Pager", "Levels/Panel/Dots", "Levels/Panel/Previous", "Levels/Panel/Next", "Levels/Panel/Close",
    };

    /// <summary>
    /// Lays the canvas out again before measuring, so the frame matches the current window and the
    /// boxes compared with it.
    /// </summary>
    static Rect Frame(Game game, string path)
    {
        game.ui!.GetComponent<Canvas>()!.Layout();
        return Bounds(game.ui.transform.Find(path)!.gameObject.GetComponent<RectTransform>()!);
    }

    /// <summary>
    /// Activates this one object only. Under a hidden parent it stays inactive in the hierarchy,
    /// and AssertLaidOut skips it.
    /// </summary>
    void Show(Game game, string path) => game.ui!.transform.Find(path)!.gameObject.SetActive(true);

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(1280, 720, "de")]
    [InlineData(1024, 768, "ru")]
    [InlineData(1024, 768, "zh")]
    [InlineData(720, 1280, "en")]
    [InlineData(720, 1280, "de")]
    [InlineData(720, 1280, "ru")]
    [InlineData(720, 1280, "zh")]
    public void Every_screen_lays_out_without_overlaps_and_leaves_the_vehicle_in_view(int width, int height, string lang)
    {
        Screen.SetSize(width, height);
        I18n.SetLanguageProvider(new Fixed(lang));
        Seed(Progress);
        var game = StartGame();
        Frames(60); // the cards have popped in and the camera has settled on the ramp
        var problems = new List<string>();
        var canvas = game.ui!.GetComponent<Canvas>()!;
        canvas.Layout();
        // Built from the canvas size, not from width and height, because the boxes compared with
        // it are in canvas coordinates.
        var whole = new Rect(0, 0, canvas.size.X, canvas.size.Y);
        // The vehicle's box goes in as an extra, so a title element that covers the vehicle is
        // reported as an overlap.
        AssertLaidOut(game, "title", Frame(game, "HUD"), Title, problems, ("vehicle", ScreenLayoutCheck.VehicleBox(game)));

        game.ui.settings!.Show();
        Frames(30);
        Show(game, "Settings/Panel/PlayerId"); // shown when a player is signed in
        AssertLaidOut(game, "settings", Frame(game, "Settings/Panel"), Settings, problems);
        // The second pass checks the panel against the whole canvas, and with the panel as root it
        // also measures every active label beneath it.
        AssertLaidOut(game, "settings", whole, new[] { "Settings/Panel" }, problems);
        // Closed and given time to leave before the next screen opens.
        game.ui.settings.popupScreen!.Close();
        Frames(30);

        // On the middle page, with both arrows, and every tile's labels shown.
        game.Save.SetLevelUnlocked(1, true);
        game.ui.levels!.Show();
        // Jumps without animation, so the page is not caught halfway through a slide.
        game.ui.levels.scrollSnap!.GoToPage(1, animate: false);
        Frames(30);
        foreach (var tile in game.ui.levels.items) { tile.available!.SetActive(true); tile.locked!.SetActive(true); }
        AssertLaidOut(game, "levels", Frame(game, "Levels/Panel"), Levels, problems);
        // The level tiles are not in the Levels list; their labels are measured here, as
        // descendants of the panel.
        AssertLaidOut(game, "levels", whole, new[] { "Levels/Panel" }, problems);
        game.ui.levels.Close();
        Frames(30);

        Launch(game);
        Frames(40); // the panes have slid in
        Show(game, "HUD/Gameplay/Deploy"); // on models with a driver
        Show(game, "HUD/Gameplay/Boost/Empty");
        AssertLaidOut(game, "play", Frame(game, "HUD"), Play, problems);

        var results = game.ui.completed!;
        // Opened by hand without waiting for the run to end, since only the layout matters here;
        // Skip cuts the counting short.
        results.Show();
        results.Skip();
        Frames(120);
        Show(game, "Completed/Panel/NewBest");
        Show(game, "Completed/Panel/NextLevel");
        AssertLaidOut(game, "results", Frame(game, "Completed/Panel"), Results, problems);
        // Above the bottom banner, which the HUD keeps clear of too.
        var banner = new Rect(0, 0, canvas.size.X, game.ui.hud!.androidBottomOffset);
        AssertLaidOut(game, "results", whole, new[] { "Completed/Panel" }, problems, ("banner", banner));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_window_turned_to_portrait_and_back_moves_the_title_and_puts_it_back()
    {
        Seed(Progress);
        var game = StartGame();
        Frames(60);
        var cards = game.ui!.transform.Find("HUD/Upgrades")!.gameObject.GetComponent<RectTransform>()!;
        // A tuple compares by value, so these three settings can be checked against the later ones
        // in one step.
        var wide = (cards.anchorMin, cards.anchoredPosition, cards.sizeDelta);
        var problems = new List<string>();

        Screen.SetSize(720, 1280);
        Frames(2);
        // At least one of the three must differ, which shows that the portrait layout was applied
        // at all.
        Assert.NotEqual(wide, (cards.anchorMin, cards.anchoredPosition, cards.sizeDelta));
        AssertLaidOut(game, "portrait title", Frame(game, "HUD"), Title, problems, ("vehicle", ScreenLayoutCheck.VehicleBox(game)));

        Screen.SetSize(1280, 720);
        Frames(2);
        // Exact equality, with no tolerance: turning the window there and back must not leave the
        // cards shifted even slightly.
        Assert.Equal(wide, (cards.anchorMin, cards.anchoredPosition, cards.sizeDelta));
        AssertLaidOut(game, "landscape title", Frame(game, "HUD"), Title, problems, ("vehicle", ScreenLayoutCheck.VehicleBox(game)));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
