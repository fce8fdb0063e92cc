/*
 * Opens the level select from the title of the shipped scene and checks its tiles: which are
 * locked, what they say, how they are painted and what pressing one does. A test seeds the stored
 * progress first, starts the game, and calls Open, which clicks the menu's Levels button and waits
 * for the popup. Expected names, goals and colours come from the looks data, and targets from the
 * level files. The last test leaves the popup aside and checks which level the autoplay bot picks
 * from the same kind of progress.
 */
using System.Numerics;
using ParcelDrop.Desktop;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Progression;

namespace ParcelDrop.Tests;

/// The level select in the shipped game scene, opened through the menu's Levels button.
public class LevelSelectTests : ShippedSceneTest
{
    // The rating prompt of a level's first try would cover the popup.
    public LevelSelectTests() => ReviewDialog.promptsEnabled.Value = false;

    /// <summary>
    /// Needs a game that is on its title. The 30 frames let the popup open before the tiles are
    /// read.
    /// </summary>
    LevelsScreen Open(Game game)
    {
        var button = game.ui!.menuButtons!.levelsButton!;
        // Invoking onClick skips the button's own state, so whether a player could press it is
        // checked first.
        Assert.True(button.gameObject.activeInHierarchy && button.IsInteractable(), "the Levels button is not on the title");
        button.onClick.Invoke();
        Frames(30);
        var screen = game.ui.levels!;
        Assert.True(screen.isShown);
        return screen;
    }

    /// <summary>
    /// One entry per tile in level order, true where the lock cover is active.
    /// </summary>
    static bool[] Locked(LevelsScreen s) => s.items.Select(i => i.locked!.activeSelf).ToArray();

    /// The target authored in the level's file.
    static int Target(int level)
    {
        // Levels count from 0 and files from 1, so level 0 is Level01.json. The JSON is read
        // directly, which keeps the expected target independent of the game's own loading.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Assets.Resolve($"levels/Level{level + 1:00}.json")))!;
        return (int)root["components"]!.AsArray().First(c => (string?)c!["type"] == "GameLevel")!["distanceToNext"]!;
    }

    static LevelLooks Looks => Templates.LoadData<LevelLooks>("levels/Looks.json");

    /// Levels 1 to unlocked - 1 open (level 0 always is), the rest closed.
    static string Unlocked(int unlocked) => "level_best_distance_0=10" + string.Concat(Enumerable.Range(1, Math.Max(0, unlocked - 1)).Select(i => $";level_unlocked_{i}=1"));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    [InlineData(7, 6)]    // every level open, playing the last
    public void It_shows_one_tile_per_level_locks_the_closed_ones_and_opens_on_the_level_played(int unlocked, int playing)
    {
        // For unlocked 4 and playing 3 this gives
        // level_best_distance_0=10;level_unlocked_1=1;level_unlocked_2=1;level_unlocked_3=1;current_level=3.
        Seed(Unlocked(unlocked) + $";current_level={playing}");
        var game = StartGame();
        var screen = Open(game);
        int count = game.levelManager!.GetLevelCount();
        Assert.True(count >= 6, $"only {count} levels ship");
        // With unlocked 2, levels 0 and 1 are open and the rest closed. Level 0 is open in every
        // row, so a locked tile always has a level before it to name.
        var locked = Enumerable.Range(0, count).Select(i => i >= unlocked).ToArray();

        Assert.Equal(count, screen.items.Count);
        Assert.Equal(locked, Locked(screen));
        for (int i = 0; i < count; i++)
        {
            var tile = screen.items[i];
            Assert.Equal(locked[i], !tile.available!.activeSelf);
            Assert.Equal(!locked[i], tile.selectButton!.IsInteractable());
            // A closed tile is covered whole, its picture still showing through.
            var cover = tile.locked!.GetComponent<RectTransform>()!;
            // Anchors from zero to one with no extra size give the cover exactly its parent's
            // size, whatever the tile's dimensions.
            Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (cover.anchorMin, cover.anchorMax, cover.sizeDelta));
            // A lock says what opens it: the distance to reach on the level before.
            if (locked[i]) Assert.Equal($"Reach {Looks.levels[i - 1].goal} m on {Looks.levels[i - 1].name}", tile.lockedText!.text);
        }
        // One text is spelled out in full, because the check in the loop builds its expectation
        // from the looks data and would follow a wrong goal or name there.
        if (unlocked == 2) Assert.Equal("Reach 350 m on Desert", screen.items[2].lockedText!.text);
        // The looks data may describe more levels than the game has, so only the first count are
        // compared.
        Assert.Equal(Looks.levels.Take(count).Select(l => l.name), screen.items.Select(i => i.levelPreview!.displayText!.text));
        Assert.Equal(Enumerable.Range(1, count).Select(i => $"Level {i}"), screen.items.Select(i => i.numberText!.text));
        // The coming-soon card has to stay behind the last level, so it is the parent's last
        // child.
        Assert.Same(screen.comingSoon, screen.itemsParent!.GetChild(screen.itemsParent.childCount - 1));
        Assert.Equal(playing, screen.scrollSnap!.currentPage);

        // A locked tile pressed anyway (its handler called directly) changes nothing.
        int firstLocked = Array.IndexOf(locked, true);
        // IndexOf gives -1 when every level is open, as in the last row, and then there is no
        // locked tile to press.
        if (firstLocked < 0) return;
        screen.items[firstLocked].selectButton!.onClick.Invoke();
        Frames(30);
        Assert.Same(game, Game.current);
        Assert.Equal(game.currentLevelIndex, game.Save.GetCurrentLevelIndex());
    }

    [Fact]
    public void Every_tile_paints_its_levels_look_and_keeps_no_piece_of_the_one_before()
    {
        Seed(Unlocked(7));
        var game = StartGame();
        var screen = Open(game);
        var looks = Looks;
        var preview = screen.items[0].levelPreview!;
        // One tile shown as every level in turn, the busiest horizon first, as a reused tile would be.
        var order = Enumerable.Range(0, screen.items.Count).OrderByDescending(i => looks.levels[i].bands.Sum(b => b.shape == LevelLooks.Skyline.Flat ? 1 : b.count));
        foreach (int i in order)
        {
            var look = looks.levels[i];
            preview.SetLevel(i);
            Assert.Equal(look.sky, preview.preview!.color);
            Assert.Equal(look.ground, preview.ground!.color);
            Assert.Equal(look.ground, preview.groundFoot!.color);
            // Only active pieces count: one left over from a busier level must be hidden, or its
            // colour would lengthen the list.
            var pieces = preview.skyline!.gameObject.GetComponentsInChildren<Image>().Where(p => p.gameObject.activeInHierarchy).ToList();
            // A flat band is a single piece whatever its count; any other shape has one piece per
            // count, so a count of 5 repeats the colour five times. The order of bands and pieces
            // is compared too.
            var colours = look.bands.SelectMany(b => Enumerable.Repeat(b.color, b.shape == LevelLooks.Skyline.Flat ? 1 : b.count)).ToList();
            Assert.Equal(colours, pieces.Select(p => p.color));
        }
        // Each level is told apart by its sky and its land.
        var seen = looks.levels.Select(l => (l.sky, l.ground)).ToList();
        // The pair must be unique: two levels may share a sky if their ground differs.
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    [Theory]
    [InlineData("level_best_distance_0=10", false, 0, false)]                   // the level being played: just closes
    [InlineData("level_best_distance_0=10;level_unlocked_1=1", false, 1, true)]  // another level: plays it
    [InlineData("level_best_distance_0=10", true, 0, true)]                     // the same index, from a special level
    public void A_tile_closes_the_popup_on_the_level_played_and_loads_any_other(string seed, bool special, int press, bool reloads)
    {
        Seed(seed);
        var game = StartGame();
        // The level index stays 0, so in the last row only this flag makes tile 0 a different
        // level from the one played.
        game.isSpecialLevel = special;
        var screen = Open(game);
        var tile = screen.items[press];
        int before = 0;
        tile.onBeforeReload.Add(() => before++);

        tile.selectButton!.onClick.Invoke();
        // Raised once and within the click itself, before any frame runs, even when the popup
        // merely closes.
        Assert.Equal(1, before);
        if (!reloads)
        {
            Until(() => !screen.popupScreen!.gameObject.activeSelf, 120, "the popup never closed");
            // Further frames give an unwanted reload time to show itself.
            Frames(30);
            Assert.Same(game, Game.current);
            return;
        }
        // A new Game can be current before its level is there, so both are waited for.
        Until(() => Game.current != game && Game.current?.level != null, 600, "the chosen level never arrived");
        var now = Game.current!;
        Assert.Equal(press, now.currentLevelIndex);
        Assert.False(now.isSpecialLevel);
        Assert.Equal(Target(press), now.level!.distanceToNext);
        // Reopen comes before the read, so the chosen index is looked up in the store and not just
        // in the running game.
        Reopen();
        Assert.Equal(press, Prefs.GetInt("current_level"));
    }

    [Fact]
    public void A_second_show_refreshes_the_tiles_it_made_the_first_time()
    {
        Seed("level_best_distance_0=10");
        var game = StartGame();
        var screen = Open(game);
        // ToList copies the list; holding the screen's own list would compare it with itself
        // later.
        var made = screen.items.ToList();
        Assert.Equal(screen.items.Select((_, i) => i > 0), Locked(screen));
        screen.Close();
        Frames(30);

        // The progress changes while the popup is closed, so the second Open has to read it again.
        game.Save.SetLevelUnlocked(1, true);
        screen = Open(game);
        Assert.Equal(made, screen.items);
        // The one extra child is the coming-soon card. Tiles made anew on the second show would
        // raise the number.
        Assert.Equal(made.Count + 1, screen.itemsParent!.childCount);
        Assert.Equal(screen.items.Select((_, i) => i > 1), Locked(screen));
        Assert.True(screen.items[1].selectButton!.IsInteractable());
        Assert.Same(screen.comingSoon, screen.itemsParent.GetChild(screen.itemsParent.childCount - 1));
    }

    [Theory]
    [InlineData("level_best_distance_0=300;level_completed_0=1;level_unlocked_1=1", 1)]                 // moves on
    [InlineData("level_best_distance_0=300;level_unlocked_1=1", 0)]                                     // not completed yet
    [InlineData("current_level=2;level_unlocked_1=1;level_unlocked_2=1;level_completed_2=1", 2)]        // the next one still closed
    [InlineData("current_level=6;level_unlocked_6=1;level_completed_6=1;level_unlocked_7=1;is_prestige_offered=1", 6)] // the last level, prestige declined before
    public void The_bot_goes_on_to_the_next_unlocked_level_from_the_title(string seed, int playing)
    {
        Seed(seed);
        var game = StartGame();
        var bot = new GameObject("Bot").AddComponent<AutoplayBot>();
        bot.runs = 100;
        // During a reload the game or its vehicle may be null; the comparison is then false and
        // the wait goes on. Either state counts as having driven off.
        Until(() => Game.current?.vehicle?.state == Vehicles.Vehicle.State.Starting || Game.current?.vehicle?.state == Vehicles.Vehicle.State.Flying,
            1200, "the bot never drove off");
        Assert.Equal(playing, Game.current!.currentLevelIndex);
        // Works both ways: moving from level 0 to 1 must bring a new Game, and staying on a level
        // must keep the first one, with no needless reload.
        Assert.Equal(playing != game.currentLevelIndex, Game.current != game);
    }
}
