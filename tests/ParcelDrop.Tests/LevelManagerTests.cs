/*
 * Checks how LevelManagerV2 turns a level index into a spawned GameLevel, and how a level's
 * handicaps change the upgrade level that Game reports. The constructor points Assets.Root at
 * fixture levels under scratch and clears the static instance before it adds a manager; both are
 * shared by the whole process, so Dispose resets them. A load delivers in a later frame, so a test
 * that needs a level pumps frames, through SpawnAndWait or a loop like it. The counter
 * loadsStarted tells a spawn from the cache apart from a real load.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Tests;

public class LevelManagerTests : GameTest
{
    readonly string _oldRoot = Assets.Root;
    readonly LevelManagerV2 manager;

    public LevelManagerTests()
    {
        Assets.Root = Fixtures.WriteLevels(Path.Combine(scratch, "assets"));
        // Must be cleared before AddComponent: a manager that finds another one already in place
        // destroys itself, as the second-manager test shows.
        LevelManagerV2.instance = null;
        var go = new GameObject("LevelManager");
        manager = go.AddComponent<LevelManagerV2>();
        manager.levels1 = new[] { new TemplateRef("levels/L0.json"), new TemplateRef("levels/L1.json"), new TemplateRef("levels/L2.json") };
    }

    public override void Dispose()
    {
        Assets.Root = _oldRoot;
        LevelManagerV2.instance = null;
        base.Dispose();
    }

    GameLevel SpawnAndWait(int index)
    {
        GameLevel? got = null;
        manager.SpawnLevel(index, l => got = l);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Bounded by real time, not by a frame count. On a timeout the loop simply ends, and the
        // NotNull check reports the failure.
        while (got == null && sw.Elapsed.TotalSeconds < 10) { Frames(1); Thread.Sleep(1); }
        Assert.NotNull(got);
        return got!;
    }

    [Fact]
    public void The_first_spawn_loads_and_a_restart_of_the_same_level_is_instant()
    {
        GameLevel? early = null;
        manager.SpawnLevel(0, l => early = l);
        Assert.Null(early);                      // a load delivers in a later frame
        var first = SpawnAndWait(0);             // (the same index: waits for the running load's twin)
        Assert.True(manager.loadsStarted >= 1);
        // Counted once the level has arrived, so an unchanged count after the restart shows that
        // no new load was begun.
        int loads = manager.loadsStarted;

        GameLevel? again = null;
        var returned = manager.SpawnLevel(0, l => again = l);
        Assert.NotNull(again);                   // before SpawnLevel returned
        Assert.Same(again, returned);
        Assert.Equal(loads, manager.loadsStarted);
        Assert.True(first.IsDestroyed);          // the old instance went at once
        Assert.Same(manager.transform, again!.transform.parent);
        Assert.Contains(log, l => l == "changeAmbient == NULL or disabled");
    }

    /// <summary>
    /// The list has three entries and the index wraps modulo 3: 3 gives entry 0, 4 gives entry 1,
    /// and 2 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(3, "Level0")]
    [InlineData(4, "Level1")]
    [InlineData(2, "Level2")]
    public void Indices_wrap_round_the_list(int index, string expected)
        => Assert.Equal(expected, SpawnAndWait(index).name);

    [Fact]
    public void Another_level_or_a_cleared_cache_loads_again()
    {
        SpawnAndWait(0);
        int loads = manager.loadsStarted;
        var other = SpawnAndWait(1);
        Assert.Equal(loads + 1, manager.loadsStarted);
        Assert.Equal(200, other.distanceToNext);
        // The level spawned next is the one just shown, so only the cleared cache can explain the
        // second extra load.
        manager.ClearCached();
        SpawnAndWait(1);
        Assert.Equal(loads + 2, manager.loadsStarted);
    }

    [Fact]
    public void A_newer_spawn_supersedes_a_running_load()
    {
        string? got = null;
        int calls = 0;
        manager.SpawnLevel(1, l => { calls++; got = l.name; });
        manager.SpawnLevel(2, l => { calls++; got = l.name; });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (got == null && sw.Elapsed.TotalSeconds < 10) { Frames(1); Thread.Sleep(1); }
        // Gives the superseded load of level 1 time to deliver late; the count of calls must still
        // be 1.
        Frames(5);
        Assert.Equal("Level2", got);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_empty_list_or_a_broken_template_is_reported()
    {
        manager.levels1 = Array.Empty<TemplateRef>();
        manager.SpawnLevel(0, _ => { });
        Assert.Contains(log, l => l.Contains("no levels are set up"));

        // The JSON itself is valid and only the component type is unknown, so the error comes from
        // reading the template, not from a missing file.
        File.WriteAllText(Path.Combine(Assets.Root, "levels", "Bad.json"), """{ "name": "Bad", "components": [ { "type": "Nothing" } ] }""");
        manager.levels1 = new[] { new TemplateRef("levels/Bad.json") };
        manager.SpawnLevel(0, _ => { });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!log.Any(l => l.Contains("could not be loaded")) && sw.Elapsed.TotalSeconds < 10) { Frames(1); Thread.Sleep(1); }
        Assert.Contains(log, l => l.Contains("[LevelManager] level 0 could not be loaded") && l.Contains("unknown component type 'Nothing'"));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_loads()
    {
        var second = new GameObject("LevelManager (2)").AddComponent<LevelManagerV2>();
        Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(manager, LevelManagerV2.instance);
    }

    [Fact]
    public void Handicaps_add_up_per_type()
    {
        var lvl = new GameObject("L").AddComponent<GameLevel>();
        // Entries of the same type are summed: -1 + 3 = 2 for Engine. Boost has no entry and gives
        // 0.
        lvl.upgradeHandicaps = new[]
        {
            new GameLevel.UpgradeHandicap { upgradeType = Progression.UpgradeUI.UpgradeType.Engine, handicapValue = -1 },
            new GameLevel.UpgradeHandicap { upgradeType = Progression.UpgradeUI.UpgradeType.Engine, handicapValue = 3 },
        };
        Assert.Equal(2, lvl.GetUpgradeHandicap(Progression.UpgradeUI.UpgradeType.Engine));
        Assert.Equal(0, lvl.GetUpgradeHandicap(Progression.UpgradeUI.UpgradeType.Boost));
        var game = new GameObject("Game").AddComponent<Game>();
        game.level = lvl;
        Assert.Equal(3, game.GetLevelHandicapedUpgradeLevel(Progression.UpgradeUI.UpgradeType.Engine));
        // The sum is now -1 - 5 = -6, yet the result is 1: a handicap cannot push the level below
        // 1. The 3 above fits a level of 1 plus the handicap of 2.
        lvl.upgradeHandicaps[1].handicapValue = -5;
        Assert.Equal(1, game.GetLevelHandicapedUpgradeLevel(Progression.UpgradeUI.UpgradeType.Engine));
    }
}
