/*
 * Plays the second pass through the game on the shipped scene: when prestige is offered, what
 * accepting resets, how hidden packages are counted and rewarded, and how dragging steers the
 * vehicle. A test seeds the preferences first, then starts the game, and acts through a scripted
 * pointer or by moving objects. Saved progress is only read at load, so several tests call Reload
 * and must go on with the Game it returns. Tests about packages call UseLevelWithPackages before
 * StartGame, which points the global asset root at a scratch copy. Dispose puts that and the other
 * global settings back.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Progression;
using ParcelDrop.TestShared;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The second pass through the game: the offer after the last level, the reset it makes, the
/// hidden packages with their counter and ticket, and steering by dragging.
public class PrestigeTests : ShippedSceneTest
{
    /// <summary>
    /// Seed for a game already in its second pass; the offer counts as shown, so its popup does not
    /// open over the scene.
    /// </summary>
    const string Prestige = "is_prestige_mode=1;is_prestige_offered=1";

    /// <summary>
    /// Taken from the shipped levels, so the tests keep working when levels are added or removed.
    /// </summary>
    static int LevelCount() => Fixtures.ShippedLevels().Length;

    /// Every level unlocked, up to and including index upTo (the results unlock the index after
    /// the last level when the last one is completed).
    static string UnlockedUpTo(int upTo)
        => "level_best_distance_0=10" + string.Concat(Enumerable.Range(1, upTo).Select(i => $";level_unlocked_{i}=1"));

    /// <summary>
    /// Levels are numbered from 0, so index LevelCount() belongs to no level: it is only the mark
    /// left by completing the last one.
    /// </summary>
    static string PastTheLastLevel => UnlockedUpTo(LevelCount());

    /// <summary>
    /// C# runs field initialisers before the base constructor, so this holds the root as it was
    /// before the test set anything up.
    /// </summary>
    readonly string _oldRoot = Assets.Root;

    // The rating prompt of a level's first try would cover the screens.
    public PrestigeTests() => ReviewDialog.promptsEnabled.Value = false;

    /// <summary>
    /// Asset root, window size and language are global, so they are put back for the tests that
    /// follow.
    /// </summary>
    public override void Dispose()
    {
        Assets.Root = _oldRoot;
        // The fixture's level must not stay cached for the next test.
        Templates.ClearCache();
        Screen.SetSize(1280, 720);
        I18n.SetLanguageProvider(new EditorLanguageProvider());
        base.Dispose();
    }

    string DataDir => Path.Combine(scratch, "data");

    /// The shipped content with the first level's packages replaced by count of them, in the
    /// shape the levels use, out of the vehicle's way (tests move them); none at all for 0.
    void UseLevelWithPackages(int count = 5)
    {
        // Builds a second asset root out of links, so nothing large is copied. The levels
        // directory is a real one, because one file in it has to be replaced.
        var root = Path.Combine(scratch, "assets");
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(_oldRoot))
            if (Path.GetFileName(entry) != "levels")
                Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(entry)), entry);
        foreach (var file in Directory.GetFiles(Path.Combine(_oldRoot, "levels")))
            File.CreateSymbolicLink(Path.Combine(root, "levels", Path.GetFileName(file)), file);
        foreach (var dir in Directory.GetDirectories(Path.Combine(_oldRoot, "levels")))
            Directory.CreateSymbolicLink(Path.Combine(root, "levels", Path.GetFileName(dir)), dir);
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(_oldRoot, "levels", "Level01.json")))!.AsObject();
        var packages = new JsonArray();
        for (int i = 0; i < count; i++)
            packages.Add(JsonNode.Parse($$"""
                { "name": "Package{{i + 1}}", "position": [{{80 + 40 * i}}, 60, 30],
                  "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [2.5, 2.5, 2.5] },
                                  { "type": "PrestigePackage", "collectSfx": "package" } ],
                  "children": [ { "name": "Box", "components": [ { "type": "MeshRenderer", "mesh": { "kind": "box", "size": [1.6, 1.6, 1.6] }, "color": "#c08a52" } ] } ] }
                """));
        var children = level["children"]!.AsArray();
        // ToList finishes the search before anything is removed; changing the array while it is
        // being enumerated would throw.
        foreach (var old in children.Where(c => (string?)c!["name"] == "PrestigePackages").ToList()) children.Remove(old);
        if (count > 0) children.Add(new JsonObject
        {
            ["name"] = "PrestigePackages",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "LevelPrestigePackages" }),
            ["children"] = packages,
        });
        // At this point the path is a link to the shipped level. Writing through it would
        // overwrite the shipped file, so the link has to go first.
        File.Delete(Path.Combine(root, "levels", "Level01.json"));
        File.WriteAllText(Path.Combine(root, "levels", "Level01.json"), level.ToJsonString());
        // The cache is cleared after the switch, otherwise a level parsed earlier from the old
        // root could be used again.
        Assets.Root = root;
        Templates.ClearCache();
    }

    /// <summary>
    /// Searches inactive objects too, since the group is switched off outside prestige mode.
    /// </summary>
    static LevelPrestigePackages? Packages(Game game) => game.level!.GetComponentInChildren<LevelPrestigePackages>(true);

    static PrestigeCounterUI Counter(Game game) => game.ui!.prestigeCounter!;

    /// <summary>
    /// Reloads the scene and waits until a different Game has both level and vehicle. References
    /// into the old game are stale afterwards, so callers must replace their variable with the
    /// result.
    /// </summary>
    Game Reload(Game game)
    {
        game.ReloadScene(false);
        Until(() => Game.current != game && Game.current?.level != null && Game.current.vehicle != null, 600, "the scene never came back");
        Frames(2);
        return Game.current!;
    }

    /// A real click at the middle of a button, through the pointer routing.
    void Click(ScriptedPointer pointer, Game game, Button button) => PressOn(pointer, button);

    // ---- the reset ----

    [Fact]
    public void Prestige_starts_the_default_game_over_in_one_save_and_leaves_an_event_and_the_collection_alone()
    {
        int count = LevelCount();
        Seed(PastTheLastLevel + ";money=900;upgrade_level_0=6;upgrade_level_1=5;upgrade_level_2=4;current_level=2" +
             string.Concat(Enumerable.Range(0, count).Select(i => $";level_completed_{i}=1;level_best_distance_{i}={100 + i}")) +
             ";moneyhalloween=777;upgrade_level_0halloween=3;upgrade_level_2halloween=2;level_best_distance_0halloween=55" +
             ";customization_item_unlocked_pickup=1;lootboxes=2;prize_game_tickets=1;setting_sound=0;is_prestige_item_collected_1_2=1");
        var game = StartGame();
        // Availability is checked before the environment changes, while the default game is still
        // the running one.
        Assert.True(game.IsPrestigeAvailable());
        // The reset is the default game's whatever environment runs when it is taken.
        game.environment = "halloween";
        int moneyEvents = 0;
        game.onMoneyUpdated.Add(() => moneyEvents++);
        // With a limit that is never reached no operation fails; the wrapper is used only to count
        // file operations.
        var counter = new FaultyFiles(int.MaxValue);
        Prefs.Store = new PreferenceStore(DataDir, counter);
        // One flush of a single key measures what a save costs in file operations, without fixing
        // a number here.
        Prefs.SetInt("probe", 1);
        Prefs.Flush();
        int oneSave = counter.Ops;

        game.ActivatePrestige();
        // The counter still includes the probe's save, so twice that amount means the whole reset
        // was written in exactly one more.
        Assert.Equal(2 * oneSave, counter.Ops);
        Assert.Equal(1, Services.Analytics.Count("prestige_activated"));
        Assert.Equal(1, moneyEvents);

        // A fresh store reads the files again, so these checks see what was saved and not what is
        // held in memory.
        var disk = new PreferenceStore(DataDir);
        Assert.Equal(1, disk.GetInt("is_prestige_mode"));
        Assert.Equal(0, disk.GetInt("money"));
        // The fallback is 1, so an upgrade passes whether its key was set to 1 or removed.
        Assert.Equal(new[] { 1, 1, 1 }, new[] { 0, 1, 2 }.Select(t => disk.GetInt($"upgrade_level_{t}", 1)));
        var levels = Enumerable.Range(0, count).ToList();
        // Only level 0 is open after the reset; the others read 0, set or missing.
        Assert.Equal(levels.Select(i => i == 0 ? 1 : 0), levels.Select(i => disk.GetInt($"level_unlocked_{i}")));
        Assert.All(levels, i => Assert.Equal(0, disk.GetInt($"level_completed_{i}")));
        Assert.All(levels, i => Assert.Equal(0f, disk.GetFloat($"level_best_distance_{i}")));
        Assert.Equal(0, disk.GetInt("current_level"));
        // Untouched: the event's economy, the collection, settings and package records.
        Assert.Equal(777, disk.GetInt("moneyhalloween"));
        Assert.Equal(3, disk.GetInt("upgrade_level_0halloween"));
        Assert.Equal(2, disk.GetInt("upgrade_level_2halloween"));
        Assert.Equal(55f, disk.GetFloat("level_best_distance_0halloween"));
        Assert.Equal(1, disk.GetInt("customization_item_unlocked_pickup"));
        Assert.Equal(2, disk.GetInt("lootboxes"));
        Assert.Equal(1, disk.GetInt("prize_game_tickets"));
        Assert.Equal(0, disk.GetInt("setting_sound"));
        Assert.Equal(1, disk.GetInt("is_prestige_item_collected_1_2"));
        // The mark past the last level stays; prestige mode keeps the offer away.
        Assert.Equal(1, disk.GetInt($"level_unlocked_{count}"));

        Until(() => Game.current != game && Game.current?.level != null, 600, "the scene never reloaded");
        var now = Game.current!;
        Assert.Equal(0, now.currentLevelIndex);
        Assert.False(now.IsPrestigeAvailable());
        Assert.False(now.IsFirst());
    }

    [Theory]
    [InlineData(0, "", false)]
    [InlineData(-1, "", false)]                    // the last level is open, not passed
    [InlineData(+1, ";is_prestige_offered=1", true)]
    [InlineData(+1, ";" + Prestige, false)]        // one prestige only
    public void Prestige_is_offered_once_the_level_after_the_last_is_unlocked_and_never_again_after(int pastLast, string extra, bool available)
    {
        int count = LevelCount();
        // With n levels, -1 unlocks up to index n - 1, the last real level, and +1 up to n, the
        // mark past it. 0 seeds only a distance on the first level.
        Seed((pastLast == 0 ? "level_best_distance_0=10" : UnlockedUpTo(count + (pastLast < 0 ? -1 : 0))) + extra);
        var game = StartGame();
        Frames(30);
        Assert.Equal(available, game.IsPrestigeAvailable());
        var button = game.ui!.menuButtons!.prestigeButton!;
        Assert.Equal(available, button.gameObject.activeInHierarchy);
        // The remaining checks concern a visible button, so the cases without an offer end here.
        if (!available) return;
        Assert.True(button.IsInteractable());
        Assert.True(button.gameObject.GetComponent<PrestigeItem>()!.activateItem!.activeSelf);
    }

    [Fact]
    public void The_offer_opens_at_start_up_once_and_afterwards_only_the_menu_button_opens_it()
    {
        // No is_prestige_offered in the seed, which is what lets the popup open by itself.
        Seed(PastTheLastLevel);
        var pointer = new ScriptedPointer();
        EventSystem.Of(rt).source = pointer;
        var game = StartGame();
        var screen = game.ui!.prestige!;
        Until(() => screen.isShown, 120, "the offer never opened at start-up");
        // The mark is stored when the popup opens and not when it closes, so quitting with it open
        // would not bring it back.
        Assert.Equal(1, Prefs.GetInt("is_prestige_offered"));
        Assert.True(screen.acceptButton!.gameObject.activeSelf);
        Frames(30);
        Click(pointer, game, screen.closeButton!);
        Until(() => !screen.popup!.gameObject.activeSelf, 120, "Close never closed the offer");
        // Closing neither reloads the scene nor switches the mode on.
        Assert.Same(game, Game.current);
        Assert.Equal(0, Prefs.GetInt("is_prestige_mode"));

        game = Reload(game);
        screen = game.ui!.prestige!;
        // A second is long enough for the popup to open if it were going to; the first start
        // needed the same kind of wait.
        Frames(60);
        Assert.False(screen.popup!.gameObject.activeSelf);
        Click(pointer, game, game.ui.menuButtons!.prestigeButton!);
        Until(() => screen.isShown, 120, "the menu button never opened the offer");
    }

    [Fact]
    public void Accept_asks_first_back_declines_only_the_question_and_confirm_starts_the_second_pass()
    {
        // The offer is marked as seen, so the popup appears only when the menu button is clicked.
        Seed(PastTheLastLevel + ";is_prestige_offered=1;money=300");
        var pointer = new ScriptedPointer();
        EventSystem.Of(rt).source = pointer;
        var game = StartGame();
        Frames(30);
        var screen = game.ui!.prestige!;
        Click(pointer, game, game.ui.menuButtons!.prestigeButton!);
        Frames(30);
        var question = screen.confirmationPopup!;

        Click(pointer, game, screen.acceptButton!);
        // The waits between clicks let the popup's transition finish, so that the next click lands
        // on a button in its final place.
        Frames(30);
        Assert.True(question.isShown);
        Assert.Equal(0, Prefs.GetInt("is_prestige_mode"));
        // Back must reach only the topmost popup: the question closes and the offer under it
        // stays. Decline below has to end in the same state.
        pointer.Back();
        Frames(40);
        Assert.False(question.isShown);
        Assert.True(screen.isShown, "Escape on the question closed the offer too");

        Click(pointer, game, screen.acceptButton!);
        Frames(30);
        Click(pointer, game, screen.declineButton!);
        Frames(40);
        Assert.True(screen.isShown, "No closed the offer too");
        Assert.Equal(0, Prefs.GetInt("is_prestige_mode"));

        Click(pointer, game, screen.acceptButton!);
        Frames(30);
        Click(pointer, game, screen.confirmButton!);
        Until(() => Game.current != game && Game.current?.level != null, 600, "Confirm never started the second pass");
        Assert.Equal(1, Prefs.GetInt("is_prestige_mode"));
        // The 300 from the seed are gone, which shows that the reset ran and not merely a reload.
        Assert.Equal(0, Game.current!.GetMoney());
        Assert.False(Game.current.ui!.menuButtons!.prestigeButton!.gameObject.activeInHierarchy);
    }

    // ---- packages, counter and ticket ----

    [Fact]
    public void Three_of_five_packages_found_read_3_of_5_with_the_bar_at_six_tenths_and_hide_the_found_ones()
    {
        UseLevelWithPackages();
        // Keys end in level and package. The last one, 1_3, belongs to level 1 and must not count
        // here, which leaves 3 of 5, or 0.6.
        Seed(Prestige + ";is_prestige_item_collected_0_0=1;is_prestige_item_collected_0_1=1;is_prestige_item_collected_0_2=1;is_prestige_item_collected_1_3=1");
        var game = StartGame();
        var counter = Counter(game);
        var packages = Packages(game)!;
        Assert.True(counter.gameObject.activeInHierarchy);
        Assert.Equal("3/5", counter.textField!.text);
        Assert.Equal(0.6f, counter.fillImage!.fillAmount, 4);
        // The reward is still to be had, so its icon shows until the last package is found.
        Assert.True(counter.keyReward!.activeSelf);
        Assert.Equal(new[] { false, false, false, true, true }, packages.items.Select(p => p.gameObject.activeSelf));
        // Found packages keep their place in the list, so the numbers stay tied to the saved keys
        // instead of closing up.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, packages.items.Select(p => p.itemIdx));
        Assert.Equal(0, Prefs.GetInt("is_prestige_reward_obtained_0"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // no vehicle left to win: no ticket, but the reward is spent
    public void Finding_the_last_packages_gives_one_ticket_at_the_next_load_and_never_again(bool vehiclesLeft, int tickets)
    {
        UseLevelWithPackages();
        Seed(Prestige + ";is_prestige_item_collected_0_0=1;is_prestige_item_collected_0_1=1;is_prestige_item_collected_0_2=1");
        var game = StartGame();
        // With everything unlocked no vehicle is left as a prize, which is the case without a
        // ticket.
        if (!vehiclesLeft) game.customization!.UnlockAll();
        var body = game.vehicle!.body!;
        // The first three are already found by the seed; the last two are moved onto the vehicle
        // one after the other.
        foreach (var p in Packages(game)!.items.Skip(3))
        {
            p.transform.position = body.worldCenterOfMass;
            Frames(3);
            // The object was in use two lines earlier, so this relies on the engine's comparison,
            // which treats a destroyed object as null.
            Assert.True(p == null, "the vehicle drove through a package and left it there");
        }
        var notice = EngineObject.FindObjectOfType<PackageCollectedUI>(true)!;
        Assert.True(notice.gameObject.activeSelf);
        Assert.Equal(1, Prefs.GetInt("is_prestige_item_collected_0_3"));
        Assert.Equal(1, Prefs.GetInt("is_prestige_item_collected_0_4"));
        Assert.Equal("3/5", Counter(game).textField!.text); // counted at the level's load
        Frames(200);
        // The notice may end switched off or shrunk to almost nothing; either counts as gone.
        Assert.False(notice.gameObject.activeSelf && notice.transform.localScale.X > 0.01f, "the notice never went away");

        game = Reload(game);
        Assert.Equal("5/5", Counter(game).textField!.text);
        Assert.Equal(1f, Counter(game).fillImage!.fillAmount);
        Assert.False(Counter(game).keyReward!.activeSelf);
        // The reward is marked as spent even when no ticket was given, so a vehicle added later
        // would not bring one for this level.
        Assert.Equal(1, Prefs.GetInt("is_prestige_reward_obtained_0"));
        Assert.Equal(tickets, Prefs.GetInt("prize_game_tickets"));
        Reopen();
        Assert.Equal(tickets, Prefs.GetInt("prize_game_tickets"));

        // All five are still recorded as found, so only the reward mark keeps this load from
        // giving a second ticket.
        game = Reload(game);
        Assert.Equal(tickets, Prefs.GetInt("prize_game_tickets"));
    }

    [Fact]
    public void Outside_prestige_mode_the_packages_are_not_there_and_the_counter_is_hidden()
    {
        UseLevelWithPackages();
        Seed("level_best_distance_0=10");
        var game = StartGame();
        Frames(10);
        var packages = Packages(game)!;
        Assert.False(packages.gameObject.activeInHierarchy);
        Assert.False(Counter(game).gameObject.activeInHierarchy);
        var first = packages.transform.GetChild(0);
        // Put right onto the vehicle, where it would be collected in prestige mode; here no record
        // may appear.
        first.position = game.vehicle!.body!.worldCenterOfMass;
        Frames(3);
        Assert.Equal(0, Prefs.GetInt("is_prestige_item_collected_0_0"));
    }

    [Fact]
    public void A_level_without_packages_hides_the_counter_in_prestige_mode()
    {
        // 0 leaves the whole PrestigePackages group out of the level, so the counter has nothing
        // to count even though the mode is on.
        UseLevelWithPackages(0);
        Seed(Prestige);
        var game = StartGame();
        Frames(10);
        Assert.Null(Packages(game));
        Assert.False(Counter(game).gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_package_ignores_every_body_but_the_vehicles_own()
    {
        UseLevelWithPackages();
        Seed(Prestige);
        var game = StartGame();
        var package = Packages(game)!.items[0];
        // A crate of the level, and a loose wheel as one breaks off the vehicle.
        var crate = game.level!.GetComponentsInChildren<Rigidbody>().First(b => b.gameObject.name.StartsWith("Crate"));
        // Kinematic, so that gravity and collisions cannot carry the crate out of the package
        // before the check.
        crate.isKinematic = true;
        crate.transform.position = package.transform.position;
        var wheel = game.vehicle!.wheels[0];
        // Detaching gives the wheel a body of its own. It used to be part of the vehicle, which
        // makes it the likeliest piece to be mistaken for it.
        var loose = Vehicle.DetachPiece(wheel.gameObject, game.vehicle.body);
        loose.isKinematic = true;
        // 0.3 off centre is still well inside a package 2.5 wide.
        loose.transform.position = package.transform.position + new Vector3(0.3f, 0, 0);
        Frames(5);
        Assert.False(package.isCollected);
        Assert.Equal(0, Prefs.GetInt("is_prestige_item_collected_0_0"));

        package.transform.position = game.vehicle.body!.worldCenterOfMass;
        // The counter-check: the same package is collected once the vehicle's own body is there,
        // so the silence above was not a dead trigger.
        Frames(3);
        Assert.Equal(1, Prefs.GetInt("is_prestige_item_collected_0_0"));
    }

    // ---- what the player reads ----

    sealed class Language(string code) : IPlatformLanguageProvider
    {
        public string GetSystemLanguage() => code;
    }

    /// <summary>
    /// Gives the upright rectangle around an element's four canvas corners, which also holds if the
    /// element is rotated or mirrored.
    /// </summary>
    static Rect Box(Transform t)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        t.gameObject.GetComponent<RectTransform>()!.GetCanvasCorners(c);
        return Rect.MinMax(Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    /// The shown elements stay inside the frame and clear of each other, and every label under
    /// them fits its box at its size (a shrinking one at its smallest).
    static void CheckLaidOut(Game game, string where, string framePath, string[] paths, List<string> problems)
    {
        // The layout is brought up to date first, or the corners could date from before the last
        // change of text or visibility.
        var canvas = game.ui!.GetComponent<Canvas>()!;
        canvas.Layout();
        // An empty path means the whole canvas, used to check that a panel itself fits the window.
        var frame = framePath == "" ? new Rect(0, 0, canvas.size.X, canvas.size.Y) : Box(canvas.transform.Find(framePath)!);
        // Hidden elements are left out of the checks, but a path that leads nowhere is reported,
        // so a renamed element cannot drop out unnoticed.
        var shown = paths.Select(p => (p, t: canvas.transform.Find(p))).Where(x => x.t != null && x.t.gameObject.activeInHierarchy).ToList();
        foreach (var missing in paths.Where(p => canvas.transform.Find(p) == null)) problems.Add($"{where}: no {missing}");
        // Overlaps of up to half a unit are let through, so neighbours that merely touch pass:
        // with an edge at 100, a box starting at 99.6 is still clear.
        static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;
        for (int i = 0; i < shown.Count; i++)
        {
            var box = Box(shown[i].t!);
            if (box.x < frame.x - 0.5f || box.y < frame.y - 0.5f || box.xMax > frame.xMax + 0.5f || box.yMax > frame.yMax + 0.5f)
                problems.Add($"{where}: {shown[i].p} {box} leaves {frame}");
            for (int j = i + 1; j < shown.Count; j++)
                if (Overlap(box, Box(shown[j].t!))) problems.Add($"{where}: {shown[i].p} {box} overlaps {shown[j].p} {Box(shown[j].t!)}");
            foreach (var text in shown[i].t!.gameObject.GetComponentsInChildren<Text>())
            {
                if (text.text.Length == 0) continue;
                // A label that shrinks to fit is measured at its smallest size, since only there
                // would it really fail to fit.
                var need = TextMetrics.Measure(text.text, text.autoSize ? text.minFontSize : text.fontSize);
                var room = Box(text.transform);
                // Height gets a quarter more as slack: a box 20 high accepts text up to 26.
                if (need.X > room.width + 1 || need.Y > room.height * 1.25f + 1)
                    problems.Add($"{where}: \"{text.text}\" needs {need.X:0}x{need.Y:0} in {room.width:0}x{room.height:0}");
            }
        }
    }

    /// <summary>
    /// Elements in one list are compared pair by pair, so a list must not hold both an element and
    /// its parent: the two would always overlap.
    /// </summary>
    static readonly string[] Popup = { "Prestige/Panel/Title", "Prestige/Panel/Intro", "Prestige/Panel/Resets", "Prestige/Panel/Keeps", "Prestige/Panel/New", "Prestige/Panel/Close", "Prestige/Panel/Accept" };
    static readonly string[] Question = { "Prestige/Confirmation/Panel/Title", "Prestige/Confirmation/Panel/Message", "Prestige/Confirmation/Panel/Decline", "Prestige/Confirmation/Panel/Confirm" };
    static readonly string[] Title =
    {
        "HUD/Money", "HUD/Preparing/Menu/Settings", "HUD/Preparing/Menu/Levels", "HUD/Preparing/Menu/Cars", "HUD/Preparing/Menu/Prestige",
        "HUD/Preparing/Level", "HUD/Preparing/Hint", "HUD/Upgrades/Engine", "HUD/Upgrades/Boost", "HUD/Upgrades/Money", "HUD/PrestigeCounter",
    };
    static readonly string[] Play =
    {
        "HUD/Money", "HUD/PrestigeCounter", "HUD/PackageFound", "HUD/Gameplay/Distance", "HUD/Gameplay/Restart", "HUD/Gameplay/Tricks",
        "HUD/Gameplay/Speedometer", "HUD/Gameplay/Boost", "HUD/Gameplay/GasPedal", "HUD/Gameplay/Deploy", "HUD/Gameplay/Steering",
    };

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(1280, 720, "de")]
    [InlineData(1024, 768, "ru")]
    [InlineData(720, 1280, "zh")]
    [InlineData(720, 1280, "de")]
    [InlineData(720, 1280, "ru")]
    public void The_offer_the_counter_the_notice_and_the_wheel_fit_every_window_and_language(int width, int height, string lang)
    {
        // The measuring function is global and Dispose does not restore it, hence the finally
        // below.
        var measure = TextMetrics.Measure;
        TextMetrics.Measure = Fixtures.ApproximateTextSize;
        try
        {
            // Window, language and level are set before the game starts, so the scene is built
            // with them.
            Screen.SetSize(width, height);
            I18n.SetLanguageProvider(new Language(lang));
            UseLevelWithPackages();
            Seed(PastTheLastLevel + ";is_prestige_offered=1;is_prestige_item_collected_0_0=1");
            var game = StartGame();
            Frames(60);
            var problems = new List<string>();
            CheckLaidOut(game, "title", "HUD", Title, problems);
            var screen = game.ui!.prestige!;
            screen.Show();
            Frames(30);
            CheckLaidOut(game, "offer", "Prestige/Panel", Popup, problems);
            // The panel contains the elements just checked, so it is checked in a call of its own
            // against the whole canvas.
            CheckLaidOut(game, "offer", "", new[] { "Prestige/Panel" }, problems);
            screen.acceptButton!.onClick.Invoke();
            Frames(30);
            CheckLaidOut(game, "question", "Prestige/Confirmation/Panel", Question, problems);
            CheckLaidOut(game, "question", "", new[] { "Prestige/Confirmation/Panel" }, problems);

            // Set directly instead of accepting the offer, so the package found in the seed and
            // the other progress stay as they are.
            Prefs.SetInt("is_prestige_mode", 1);
            game = Reload(game);
            Frames(60);
            Assert.True(Counter(game).gameObject.activeInHierarchy);
            CheckLaidOut(game, "prestige title", "HUD", Title, problems);
            Launch(game);
            Frames(40);
            game.ui!.transform.Find("HUD/Gameplay/Deploy")!.gameObject.SetActive(true); // on models with a driver
            EngineObject.FindObjectOfType<PackageCollectedUI>(true)!.Show();
            Frames(62);
            CheckLaidOut(game, "prestige play", "HUD", Play, problems);
            // Problems are collected over the screens and reported together, so one run shows
            // everything that does not fit.
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally { TextMetrics.Measure = measure; }
    }

    // ---- steering ----

    static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sideways_drag_turns_the_course_only_in_the_air_and_on_the_ground_and_only_in_prestige_mode(bool prestige)
    {
        Seed(prestige ? Prestige + ";level_best_distance_0=10" : "level_best_distance_0=10");
        var pointer = new ScriptedPointer();
        EventSystem.Of(rt).source = pointer;
        var game = StartGame();
        Frames(10);
        var vehicle = game.vehicle!;
        var body = vehicle.body!;
        var at = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // 6 degrees for a tenth means 60 for a drag over the full height. Measuring by height
        // makes the same share of the screen turn equally far at any size.
        float step = 0.1f * Screen.height; // a tenth of the screen's height: 6 degrees

        pointer.Down(at, 1);
        Frames(5);
        Assert.Equal(Vehicle.State.Starting, vehicle.state);
        // The vehicle is still on the ramp, where a drag must not steer; the allowance of 1 covers
        // what one frame of acceleration adds.
        var before = body.velocity;
        pointer.Move(at += new Vector2(step, 0), 1);
        Frames(1);
        Assert.True(Vector3.Distance(before, body.velocity) < 1f, "a drag on the ramp steered");

        Until(() => vehicle.state == Vehicle.State.Flying, 1200, "never left the ramp");
        var wheel = EngineObject.FindObjectOfType<SteeringUI>(true)!;
        Frames(30);
        Assert.Equal(prestige, wheel.shown);
        Assert.Equal(prestige, wheel.pane!.gameObject.activeInHierarchy);
        // Held still in its spin, so the turn below is the drag's alone.
        body.angularVelocity = Vector3.Zero;
        float heading = Heading(body.velocity), turned = wheel.target!.localEulerAngles.Z;
        var attitude = body.rotation;
        pointer.Move(at += new Vector2(step, 0), 1);
        // Just one frame, so gravity and drag have hardly any time to blur the measured turn.
        rt.Frame(1.0 / 60);
        // DeltaAngle takes the short way round, so a turn from 179 to -175 counts as 6 and not as
        // -354.
        Assert.Equal(prestige ? 6f : 0f, Mathf.DeltaAngle(heading, Heading(body.velocity)), 1f);
        // The nose turns about the vehicle's own up axis.
        var relative = Quaternion.Inverse(attitude) * body.rotation;
        // The rotation since before the drag, seen from the old attitude. Forward turned by it
        // gives the yaw about the vehicle's own axis, even if it was tilted in the air.
        Assert.Equal(prestige ? 6f : 0f, Heading(Vector3.Transform(Vector3.UnitZ, relative)), 1f);
        // The wheel picture turns three times as far as the course and with the opposite sign: 6
        // degrees become -18.
        Assert.Equal(prestige ? -18f : 0f, Mathf.DeltaAngle(turned, wheel.target.localEulerAngles.Z), 0.5f);

        pointer.Up(at, 1);
        Until(() => vehicle.state == Vehicle.State.Rolling, 1200, "never landed");
        Frames(2);
        // Near standstill the direction of the velocity is mostly noise, so the steering on the
        // ground is checked only above a speed of 1.
        if (body.velocity.LengthSquared() > 1f)
        {
            pointer.Down(at, 1);
            Frames(1);
            heading = Heading(body.velocity);
            // To the left this time, so the sign of the turn is covered as well. The tolerance is
            // wider, as contact with the ground also acts on the course.
            pointer.Move(at += new Vector2(-step, 0), 1);
            rt.Frame(1.0 / 60);
            Assert.Equal(prestige ? -6f : 0f, Mathf.DeltaAngle(heading, Heading(body.velocity)), 1.5f);
            pointer.Up(at, 1);
        }
        Until(() => vehicle.state == Vehicle.State.Completed, 6000, "never came to rest");
        // The wheel gets a moment to disappear after the run is completed, and then has to be gone
        // with or without prestige.
        Frames(40);
        Assert.False(wheel.shown);
        Assert.False(wheel.pane!.gameObject.activeInHierarchy);
    }
}
