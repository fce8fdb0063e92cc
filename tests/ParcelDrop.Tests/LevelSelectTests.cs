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

    LevelsScreen Open(Game game)
    {
        var button = game.ui!.menuButtons!.levelsButton!;
        Assert.True(button.gameObject.activeInHierarchy && button.IsInteractable(), "the Levels button is not on the title");
        button.onClick.Invoke();
        Frames(30);
        var screen = game.ui.levels!;
        Assert.True(screen.isShown);
        return screen;
    }

    static bool[] Locked(LevelsScreen s) => s.items.Select(i => i.locked!.activeSelf).ToArray();

    [Theory]
    [InlineData("level_best_distance_0=10", 0, new[] { false, true, true })]
    [InlineData("current_level=1;level_unlocked_1=1;level_best_distance_0=300", 1, new[] { false, false, true })]
    [InlineData("current_level=2;level_unlocked_1=1;level_unlocked_2=1", 2, new[] { false, false, false })]
    public void It_shows_one_tile_per_level_locks_the_closed_ones_and_opens_on_the_level_played(string seed, int page, bool[] locked)
    {
        Seed(seed);
        var game = StartGame();
        var screen = Open(game);

        Assert.Equal(game.levelManager!.GetLevelCount(), screen.items.Count);
        Assert.Equal(locked, Locked(screen));
        for (int i = 0; i < locked.Length; i++)
        {
            var tile = screen.items[i];
            Assert.Equal(locked[i], !tile.available!.activeSelf);
            Assert.Equal(!locked[i], tile.selectButton!.IsInteractable());
        }
        Assert.Equal(new[] { "Meadow", "Desert", "Snowfield" }, screen.items.Select(i => i.levelPreview!.displayText!.text));
        Assert.Equal(new[] { "Level 1", "Level 2", "Level 3" }, screen.items.Select(i => i.numberText!.text));
        Assert.Same(screen.comingSoon, screen.itemsParent!.GetChild(screen.itemsParent.childCount - 1));
        Assert.Equal(page, screen.scrollSnap!.currentPage);

        // A locked tile pressed anyway (its handler called directly) changes nothing.
        int firstLocked = Array.IndexOf(locked, true);
        if (firstLocked < 0) return;
        screen.items[firstLocked].selectButton!.onClick.Invoke();
        Frames(30);
        Assert.Same(game, Game.current);
        Assert.Equal(game.currentLevelIndex, game.Save.GetCurrentLevelIndex());
    }

    [Theory]
    [InlineData("level_best_distance_0=10", false, 0, false)]                   // the level being played: just closes
    [InlineData("level_best_distance_0=10;level_unlocked_1=1", false, 1, true)]  // another level: plays it
    [InlineData("level_best_distance_0=10", true, 0, true)]                     // the same index, from a special level
    public void A_tile_closes_the_popup_on_the_level_played_and_loads_any_other(string seed, bool special, int press, bool reloads)
    {
        Seed(seed);
        var game = StartGame();
        game.isSpecialLevel = special;
        var screen = Open(game);
        var tile = screen.items[press];
        int before = 0;
        tile.onBeforeReload.Add(() => before++);

        tile.selectButton!.onClick.Invoke();
        Assert.Equal(1, before);
        if (!reloads)
        {
            Until(() => !screen.popupScreen!.gameObject.activeSelf, 120, "the popup never closed");
            Frames(30);
            Assert.Same(game, Game.current);
            return;
        }
        Until(() => Game.current != game && Game.current?.level != null, 600, "the chosen level never arrived");
        var now = Game.current!;
        Assert.Equal(press, now.currentLevelIndex);
        Assert.False(now.isSpecialLevel);
        Assert.Equal(new[] { 250, 350, 450 }[press], now.level!.distanceToNext);
        Reopen();
        Assert.Equal(press, Prefs.GetInt("current_level"));
    }

    [Fact]
    public void A_second_show_refreshes_the_tiles_it_made_the_first_time()
    {
        Seed("level_best_distance_0=10");
        var game = StartGame();
        var screen = Open(game);
        var made = screen.items.ToList();
        Assert.Equal(new[] { false, true, true }, Locked(screen));
        screen.Close();
        Frames(30);

        game.Save.SetLevelUnlocked(1, true);
        screen = Open(game);
        Assert.Equal(made, screen.items);
        Assert.Equal(made.Count + 1, screen.itemsParent!.childCount);
        Assert.Equal(new[] { false, false, true }, Locked(screen));
        Assert.True(screen.items[1].selectButton!.IsInteractable());
        Assert.Same(screen.comingSoon, screen.itemsParent.GetChild(screen.itemsParent.childCount - 1));
    }

    [Theory]
    [InlineData("level_best_distance_0=300;level_completed_0=1;level_unlocked_1=1", 1)]                 // moves on
    [InlineData("level_best_distance_0=300;level_unlocked_1=1", 0)]                                     // not completed yet
    [InlineData("current_level=2;level_unlocked_1=1;level_unlocked_2=1;level_completed_2=1", 2)]        // the last level
    public void The_bot_goes_on_to_the_next_unlocked_level_from_the_title(string seed, int playing)
    {
        Seed(seed);
        var game = StartGame();
        var bot = new GameObject("Bot").AddComponent<AutoplayBot>();
        bot.runs = 100;
        Until(() => Game.current?.vehicle?.state == Vehicles.Vehicle.State.Starting || Game.current?.vehicle?.state == Vehicles.Vehicle.State.Flying,
            1200, "the bot never drove off");
        Assert.Equal(playing, Game.current!.currentLevelIndex);
        Assert.Equal(playing != game.currentLevelIndex, Game.current != game);
    }
}
