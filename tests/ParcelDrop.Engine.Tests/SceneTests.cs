/*
 * Loads small JSON scenes written for each test and checks what is replaced, what survives and
 * what a failed load leaves behind. The constructor registers component types, writes two scenes
 * and lists them for loading by index; LoadAndWait then runs frames until a load is done.
 * TplSurvivor is placed in the Game scene, so loading that scene again creates a second copy for
 * it to deal with.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// A persistent manager: the first copy survives scene loads, later copies remove themselves.
public class TplSurvivor : Component
{
    /// <summary>
    /// Static, so it outlives a test; the SceneTests constructor clears it to keep one test's
    /// survivor from affecting the next.
    /// </summary>
    public static TplSurvivor? instance;
    public int generation;

    protected internal override void Awake()
    {
        // A later copy destroys its object and returns before it can replace the instance or mark
        // itself persistent.
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }
}

public class SceneTests : EngineTest
{
    public SceneTests()
    {
        // Scene files name components by text, so the types in this assembly must be registered
        // before a load.
        ComponentTypes.Register(typeof(SceneTests).Assembly);
        Assets.Root = scratch;
        TplSurvivor.instance = null;
        WriteAsset("scenes/Game.json", """
        { "name": "Game", "children": [
            { "name": "Manager", "components": [ { "type": "TplSurvivor" } ] },
            { "name": "Level", "components": [ { "type": "TplMeter", "label": "level" } ] } ] }
        """);
        WriteAsset("scenes/Other.json", """{ "name": "Other", "children": [ { "name": "Thing" } ] }""");
        // Positions here are the load indexes: 0 is Game, 1 is Other.
        rt.Scenes.buildScenes = new[] { "scenes/Game.json", "scenes/Other.json" };
    }

    /// <summary>
    /// Also returns when a load fails, since that counts as done too; callers look at Error. The
    /// extra frame lets a duplicate that destroyed itself disappear.
    /// </summary>
    SceneLoad LoadAndWait(Func<SceneLoad> start)
    {
        var load = start();
        FramesUntil(() => load.isDone);
        Frames(1);
        return load;
    }

    [Fact]
    public void Scene_load_swaps_roots_with_progress_and_event()
    {
        var old = new GameObject("from before");
        var seen = new List<string>();
        rt.Scenes.sceneLoaded.Add(s => seen.Add(s.name));
        var load = rt.Scenes.LoadSceneAsync(0);
        // Progress stays at or below 0.9 until the load is finished.
        Assert.InRange(load.progress, 0f, 0.9f);
        FramesUntil(() => load.isDone);
        Assert.Equal(1f, load.progress);
        // A destroyed object converts to false even though the reference is not null.
        Assert.False(old);
        Assert.Equal(new[] { "Game" }, seen);
        Assert.Equal(new SceneInfo("Game", "scenes/Game.json", 0), rt.Scenes.activeScene);
        Assert.NotNull(GameObject.Find("Level"));
    }

    [Fact]
    public void Survivor_lives_through_a_reload_and_its_second_copy_removes_itself()
    {
        LoadAndWait(() => rt.Scenes.LoadSceneAsync(0));
        var first = TplSurvivor.instance!;
        var level = GameObject.Find("Level")!;
        LoadAndWait(() => rt.Scenes.ReloadActiveScene());
        Assert.False(level);                       // scene objects were replaced
        Assert.NotNull(GameObject.Find("Level"));
        Assert.True(first);                        // the survivor is the same object
        Assert.Same(first, TplSurvivor.instance);
        // Loading Game twice made two copies; only the first may be left.
        Assert.Single(EngineObject.FindObjectsOfType<TplSurvivor>(true));

        LoadAndWait(() => rt.Scenes.LoadSceneAsync("scenes/Other.json"));
        Assert.True(first);
        Assert.Null(GameObject.Find("Level"));
        Assert.NotNull(GameObject.Find("Thing"));
    }

    [Fact]
    public void A_newer_load_supersedes_a_pending_one()
    {
        var a = rt.Scenes.LoadSceneAsync(0);
        // Requested before any frame runs, so the first load is still pending.
        var b = rt.Scenes.LoadSceneAsync(1);
        FramesUntil(() => b.isDone);
        // Extra frames give the superseded load a chance to finish wrongly.
        Frames(3);
        Assert.False(a.isDone);
        Assert.Equal("Other", rt.Scenes.activeScene.name);
        Assert.Null(GameObject.Find("Level"));
    }

    [Fact]
    public void A_broken_scene_fails_with_a_message_and_keeps_the_current_scene()
    {
        LoadAndWait(() => rt.Scenes.LoadSceneAsync(0));
        WriteAsset("scenes/Broken.json", """{ "name": "Broken", "children": [ { "components": [ { "type": "Missing" } ] } ] }""");
        var load = LoadAndWait(() => rt.Scenes.LoadSceneAsync("scenes/Broken.json"));
        Assert.NotNull(load.Error);
        Assert.Contains("unknown component type 'Missing'", load.Error!.Message);
        // The old objects must still be there, so a load may not remove them before the new scene
        // has been built.
        Assert.NotNull(GameObject.Find("Level"));
        Assert.Equal("Game", rt.Scenes.activeScene.name);
    }
}
