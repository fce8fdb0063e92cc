/*
 * Checks the level manager that loads a level inside the call itself, so the callback has run by
 * the time SpawnLevel returns. The first class works on small level files written to a scratch
 * folder and covers reuse, wrapping indices, broken files and survival across scenes; the second
 * puts the manager under the shipped game scene. loadsStarted is the main witness: it rises when a
 * level is loaded and stays put when the kept template is reused. The asset root, template cache
 * and manager instance are static, so they are set up and put back around the tests.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Tests;

public class LevelManagerSyncTests : GameTest
{
    /// <summary>
    /// Taken before the constructor body changes the root, so Dispose can put it back.
    /// </summary>
    readonly string _oldRoot = Assets.Root;
    readonly LevelManager manager;

    public LevelManagerSyncTests()
    {
        // The order matters: the template cache is emptied after the root changes, so nothing
        // loaded from the old root is reused, and the instance is cleared before the new manager
        // is added, since a second manager removes itself.
        Assets.Root = Fixtures.WriteLevels(Path.Combine(scratch, "assets"));
        Templates.ClearCache();
        LevelManager.instance = null;
        manager = new GameObject("LevelManager").AddComponent<LevelManager>();
        manager.levels1 = new[] { new TemplateRef("levels/L0.json"), new TemplateRef("levels/L1.json"), new TemplateRef("levels/L2.json") };
    }

    public override void Dispose()
    {
        // The cache is emptied once more because it now holds levels from the scratch folder.
        Assets.Root = _oldRoot;
        Templates.ClearCache();
        LevelManager.instance = null;
        base.Dispose();
    }

    /// Spawns and returns what the callback got before SpawnLevel returned.
    (GameLevel? delivered, GameLevel? returned, int calls) Spawn(int index, bool special = false)
    {
        // The tuple copies both values when SpawnLevel returns, so a callback that came later
        // would show as zero calls and a null level.
        GameLevel? got = null;
        int calls = 0;
        var returned = manager.SpawnLevel(index, l => { calls++; got = l; }, special);
        return (got, returned, calls);
    }

    [Fact]
    public void A_spawn_delivers_before_it_returns_and_a_restart_reuses_the_kept_template()
    {
        // With nothing loading, progress reads as complete, so a screen waiting for 1 does not
        // hang.
        Assert.Equal(1f, manager.GetLoadingProcess());
        var (first, returned, calls) = Spawn(0);
        Assert.Equal(1, calls);
        Assert.NotNull(first);
        Assert.Same(first, returned);
        Assert.Same(first, manager.currentLevel);
        // Levels live under the manager, which is what lets the tests count them among its
        // children.
        Assert.Same(manager.transform, first!.transform.parent);
        Assert.Equal(1, manager.loadsStarted);
        Assert.Equal(1f, manager.GetLoadingProcess());

        // The same level again: no load, a fresh instance, the old one gone before the new one
        // exists, and the kept level re-initialised.
        log.Clear();
        var (again, returnedAgain, _) = Spawn(0);
        Assert.NotNull(again);
        Assert.Same(again, returnedAgain);
        Assert.NotSame(first, again);
        // The old instance must be gone as soon as the call returns, without waiting for a frame
        // to run.
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, manager.loadsStarted);
        Assert.Single(manager.GetComponentsInChildren<GameLevel>());
        // The log was emptied before the restart, so this line can only come from the level being
        // initialised again.
        Assert.Contains(log, l => l == "changeAmbient == NULL or disabled");

        // Another level, or a cleared cache, loads.
        var (other, _, _) = Spawn(1);
        Assert.Equal(200, other!.distanceToNext);
        Assert.True(again!.IsDestroyed);
        Assert.Equal(2, manager.loadsStarted);
        manager.ClearCached();
        // The same index as before, yet it counts as a third load because the kept template was
        // dropped.
        Spawn(1);
        Assert.Equal(3, manager.loadsStarted);
        Assert.Single(manager.GetComponentsInChildren<GameLevel>());
    }

    /// <summary>
    /// With three levels, 3 leads to 0, 4 to 1 and -1 to 2. The remainder operator in C# keeps the
    /// sign, so -1 % 3 is -1 and has to be moved into range.
    /// </summary>
    [Theory]
    [InlineData(3, "Level0")]
    [InlineData(4, "Level1")]
    [InlineData(2, "Level2")]
    [InlineData(-1, "Level2")]
    public void Indices_wrap_round_the_list(int index, string expected)
        => Assert.Equal(expected, Spawn(index).delivered!.name);

    [Fact]
    public void After_a_cleared_cache_the_last_level_by_a_negative_index_is_loaded_not_the_kept_one()
    {
        // Level0 is kept and then dropped. The request for -1 must load index 2 and not be
        // mistaken for the cleared state or for the earlier level.
        Spawn(0);
        manager.ClearCached();
        Assert.Equal("Level2", Spawn(-1).delivered!.name);
    }

    /// <summary>
    /// File name, content and the text expected in the log. Empty content means that the file is
    /// not written at all.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        { "Missing.json", "", "not found" },
        { "Bad.json", """{ "name": "Bad", "components": [ { "type": "Nothing" } ] }""", "unknown component type 'Nothing'" },
        { "Bare.json", """{ "name": "Bare" }""", "has no GameLevel at its root" },
    };

    /// <summary>
    /// A failed load must leave the manager empty but usable: no callback, null returned, the old
    /// level destroyed and a later good level still loading.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_is_reported_the_old_one_goes_and_a_good_one_still_loads(string file, string json, string expected)
    {
        if (json.Length > 0) File.WriteAllText(Path.Combine(Assets.Root, "levels", file), json);
        var (old, _, _) = Spawn(0);
        // The list now has a single entry, so the index 1 used below wraps round to the broken
        // file.
        manager.levels1 = new[] { new TemplateRef("levels/" + file) };
        var (delivered, returned, calls) = Spawn(1);
        Assert.Equal(0, calls);
        Assert.Null(delivered);
        Assert.Null(returned);
        Assert.True(old!.IsDestroyed);
        Assert.Contains(log, l => l.StartsWith("[LevelManager] level") && l.Contains(expected));
        Assert.Empty(manager.GetComponentsInChildren<GameLevel>(true));
        // Catches remains of a half-built level that carry no GameLevel component and so escape
        // the check above.
        Assert.Equal(0, manager.transform.childCount);

        manager.levels1 = new[] { new TemplateRef("levels/L2.json") };
        Assert.Equal("Level2", Spawn(1).delivered!.name);
    }

    /// <summary>
    /// Special levels are not set up by the constructor, so only the ordinary list has to be
    /// emptied. Each list has its own message.
    /// </summary>
    [Theory]
    [InlineData(false, "no levels are set up; cannot spawn level 0")]
    [InlineData(true, "no special levels are set up; cannot spawn level 0")]
    public void An_empty_list_is_reported_instead_of_waiting_in_silence(bool special, string expected)
    {
        if (!special) manager.levels1 = Array.Empty<TemplateRef>();
        var (delivered, returned, calls) = Spawn(0, special);
        Assert.Equal(0, calls);
        Assert.Null(delivered);
        Assert.Null(returned);
        Assert.Contains(log, l => l == "[LevelManager] " + expected);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_level_across_scene_loads()
    {
        var level = Spawn(0).delivered!;
        var second = new GameObject("LevelManager (2)").AddComponent<LevelManager>();
        Frames(1);
        // The newcomer gives way within one frame, and the static instance still points to the
        // first manager.
        Assert.True(second.IsDestroyed);
        Assert.Same(manager, LevelManager.instance);

        File.WriteAllText(Path.Combine(Assets.Root, "Empty.json"), """{ "name": "Empty", "children": [ { "name": "Thing" } ] }""");
        // Makes the asynchronous scene load predictable, so three frames are enough for the
        // change.
        rt.DeterministicLoads = true;
        rt.Scenes.LoadSceneAsync("Empty.json");
        Frames(3);
        Assert.Equal("Empty", rt.Scenes.activeScene.name);
        Assert.False(manager.IsDestroyed);
        // The level survives because it hangs under the manager, which outlives the scene change.
        Assert.False(level.IsDestroyed);
    }
}

/// The shipped game scene on the synchronous manager.
public class LevelManagerSyncSceneTests : ShippedSceneTest
{
    /// <summary>
    /// A manager left by another test would make the one created below remove itself.
    /// </summary>
    public LevelManagerSyncSceneTests() => LevelManager.instance = null;

    public override void Dispose()
    {
        LevelManager.instance = null;
        base.Dispose();
    }

    [Fact]
    public void The_game_scene_has_its_level_in_the_frame_it_arrives_and_a_restart_loads_nothing()
    {
        // Must exist before the scene is loaded, so that the game finds this manager on its
        // arrival.
        var manager = new GameObject("LevelManager").AddComponent<LevelManager>();
        manager.levels1 = new[] { new TemplateRef("levels/Level01.json"), new TemplateRef("levels/Level02.json") };
        rt.Scenes.LoadSceneAsync(1);
        Until(() => Game.current != null, 300, "the game scene never arrived");
        var game = Game.current!;
        Assert.Same(manager, game.levelManager);
        // Checked without running another frame after the game appears: a level that arrived later
        // would still be null here.
        Assert.NotNull(game.level);
        Assert.Same(manager.currentLevel, game.level);
        Assert.Same(game.startGroup, manager.currentStartGroup);

        game.ReloadScene(false);
        Until(() => Game.current != null && Game.current != game, 300, "no reload");
        Assert.NotNull(Game.current!.level);
        // The variable still holds the old game, whose level must be gone although the manager
        // lives on.
        Assert.True(game.level!.IsDestroyed);
        // One load serves both scenes, as the restart builds its level from the kept template.
        Assert.Equal(1, manager.loadsStarted);
    }
}
