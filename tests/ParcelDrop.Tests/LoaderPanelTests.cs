/*
 * Spawns one level through LevelManagerV2, gives the manager to a LoaderScene built from bare
 * objects, and compares the two after a few frames. The same steps run for a present and a missing
 * file, so most checks are written against the flag fails.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Tests;

/// The in-game loader fills with the level's load and, when the level cannot be loaded, says so
/// on screen instead of waiting for ever.
public class LoaderPanelTests : GameTest
{
    readonly string _oldRoot = Assets.Root;

    public LoaderPanelTests()
    {
        // With deterministic loads a fixed five frames are enough, and the test needs no loop on
        // real time.
        rt.DeterministicLoads = true;
        Assets.Root = Fixtures.WriteLevels(Path.Combine(scratch, "assets"));
        Templates.ClearCache();
        LevelManagerV2.instance = null;
    }

    public override void Dispose()
    {
        LevelManagerV2.instance = null;
        Assets.Root = _oldRoot;
        // Cleared after each change of Assets.Root, so that a template cached under one root is
        // not served under another.
        Templates.ClearCache();
        base.Dispose();
    }

    [Theory]
    [InlineData("levels/L1.json", false)]
    [InlineData("levels/Missing.json", true)]
    public void A_level_that_cannot_be_loaded_is_told_on_the_loader(string path, bool fails)
    {
        var manager = new GameObject("LevelManager").AddComponent<LevelManagerV2>();
        manager.levels1 = new[] { new TemplateRef(path) };
        var loader = new GameObject("Loader").AddComponent<LoaderScene>();
        loader.errorText = new GameObject("Error").AddComponent<Text>();
        loader.errorText.gameObject.SetActive(false);
        loader.progressBar = new GameObject("Bar").AddComponent<Image>();
        GameLevel? loaded = null;
        manager.SpawnLevel(0, l => loaded = l);
        loader.SetLoading(manager);
        Frames(5);
        Assert.Equal(fails, manager.loadError != null);
        Assert.Equal(fails, loader.errorText.gameObject.activeSelf);
        // A failed load leaves the callback uncalled; the loader has only the manager's loadError
        // to go by.
        Assert.Equal(fails, loaded == null);
        if (fails) Assert.Contains("could not be loaded", loader.errorText.text);
        else Assert.Equal(1f, loader.progressBar.fillAmount);
    }
}
