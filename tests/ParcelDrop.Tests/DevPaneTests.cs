/*
 * Runs the shipped scene in developer mode, presses the pane's buttons and checks the settings,
 * what is on screen and what was saved. The mode and the switches are static and outlive both a
 * scene reload and a test. The constructor therefore sets the mode before StartGame, and Dispose
 * puts the defaults back for the next test. The last two tests turn to the stats line, one through
 * whole frames and one by calling Present directly.
 */
using System.Diagnostics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Progression;

namespace ParcelDrop.Tests;

/// The developer pane in the shipped game scene, pressed the way a developer presses it.
public class DevPaneTests : ShippedSceneTest
{
    public DevPaneTests()
    {
        DevPane.devMode = true;
        DevPane.isOpen = true;
    }

    public override void Dispose()
    {
        DevPane.devMode = false;
        DevPane.isOpen = true;
        DevPane.pedestriansEnabled.Value = false;
        CustomizationManager.rewardedVehicles.Value = true;
        GameHUD.enableAdTestButtons.Value = false;
        StatsOverlay.shown = false;
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because a reload replaces the pane. The argument takes in inactive
    /// objects, so a hidden pane is found too.
    /// </summary>
    static DevPane Pane => EngineObject.FindObjectOfType<DevPane>(true)!;

    /// <summary>
    /// Invokes the click handlers directly, so the pointer, the layout and anything lying over the
    /// button play no part. A missing button throws here.
    /// </summary>
    static void Press(Component? button) => button!.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void Without_dev_mode_nothing_shows_and_the_toggle_does_nothing()
    {
        // Set before the scene starts. DevPane.isOpen stays true from the constructor, so it is
        // the mode alone that keeps the pane hidden.
        DevPane.devMode = false;
        StartGame();
        Assert.False(Pane.toggleButton!.gameObject.activeInHierarchy);
        Assert.False(Pane.panel!.activeInHierarchy);
        DevPane.Toggle();
        Assert.False(Pane.panel.activeInHierarchy);
    }

    [Fact]
    public void The_dev_button_opens_and_closes_the_pane_and_a_reload_keeps_it_as_it_was()
    {
        var game = StartGame();
        Assert.True(Pane.toggleButton!.gameObject.activeInHierarchy);
        Assert.True(Pane.panel!.activeInHierarchy);
        Press(Pane.toggleButton);
        Assert.False(Pane.panel.activeInHierarchy);

        game.ReloadScene(false);
        Until(() => Game.current != game && Game.current?.level != null, 300, "no reload");
        Frames(1);
        // Nobody pressed anything in the new scene, so the closed state has to live outside the
        // scene's objects; DevPane.isOpen is static.
        Assert.False(Pane.panel!.activeInHierarchy);
        Press(Pane.toggleButton);
        Assert.True(Pane.panel.activeInHierarchy);
    }

    [Fact]
    public void Unlock_all_unlocks_every_vehicle_and_saves_it()
    {
        var game = StartGame();
        var ids = game.customization!.GetAllIds();
        // With a single vehicle, the free one, Unlock all would have nothing to change and the
        // test would pass without it.
        Assert.True(ids.Count > 1);
        Assert.Single(ids, id => game.Save.IsCustomizationItemUnlocked(id)); // the free one
        Press(Pane.unlockAllButton);
        Reopen(); // what reached the disk
        Assert.All(ids, id => Assert.Equal(1, Prefs.GetInt("customization_item_unlocked_" + id)));
        Assert.Equal($"{ids.Count} vehicles unlocked", Pane.statusText!.text);
    }

    [Fact]
    public void Reset_progress_wipes_the_save_and_starts_the_scene_again_as_a_new_player()
    {
        Seed("money=500;current_level=1;level_unlocked_1=1;level_best_distance_0=300;upgrade_level_0=4;review_asked_level_1=1");
        var game = StartGame();
        Assert.Equal(1, game.currentLevelIndex);
        Press(Pane.resetProgressButton);
        // The store is read right after the press, before another frame runs, since the new scene
        // could write some of these keys again.
        Reopen();
        foreach (var key in new[] { "money", "current_level", "level_unlocked_1", "level_best_distance_0", "upgrade_level_0", "review_asked_level_1" })
            Assert.False(Prefs.HasKey(key), key + " survived the reset");

        Until(() => Game.current != game && Game.current?.level != null, 300, "the scene did not start again");
        var fresh = Game.current!;
        Assert.True(game.IsDestroyed);
        Assert.Equal(0, fresh.currentLevelIndex);
        Assert.Equal(0, fresh.GetMoney());
        Assert.True(fresh.IsFirst());
    }

    /// <summary>
    /// Each row pairs a switch with its default. The name is also that of the toggle's parent
    /// object in the scene and a case in Read, so a new switch needs all three; a name that Read
    /// lacks throws.
    /// </summary>
    public static TheoryData<string, bool> Switches => new()
    {
        { "Pedestrians", false },
        { "RewardedVehicles", true },
        { "AdTestButtons", false },
        { "Stats", false },
    };

    /// Each switch's setting and where it shows.
    static (bool setting, bool effect) Read(string name, Game game) => name switch
    {
        "Pedestrians" => (DevPane.pedestriansEnabled, DevPane.pedestriansEnabled),
        "RewardedVehicles" => (DevPane.rewardedVehiclesEnabled, game.customization!.IsRewardedItem("pickup")),
        "AdTestButtons" => (GameHUD.enableAdTestButtons, game.ui!.hud!.adTestButtons!.activeInHierarchy),
        "Stats" => (StatsOverlay.shown, EngineObject.FindObjectOfType<StatsOverlay>()!.label!.gameObject.activeInHierarchy),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_flips_its_setting_and_what_it_governs(string name, bool byDefault)
    {
        var game = StartGame();
        // Puts the pickup on the rewarded list, so that the answer of IsRewardedItem depends on
        // the switch alone.
        game.customization!.rewardedItems = new[] { game.customization.GetItem("pickup")! };
        // Matches the parent's name and asks for a DevPane further up, so a toggle of the same
        // name on another screen is left out. Single throws if none or more than one remains.
        var toggle = EngineObject.FindObjectsOfType<ToggleButton>(true).Single(t => t.transform.parent!.name == name && t.GetComponentInParent<DevPane>(true) != null);
        Assert.Equal((byDefault, byDefault), Read(name, game));
        Assert.Equal(byDefault, toggle.isToggleEnabled);
        Assert.Equal(byDefault ? toggle.enabledColor : toggle.disabledColor, toggle.image!.color);

        // The first press has to move the setting, its effect and the button's colour together,
        // and the second has to bring the setting and effect back. The frame after each lets the
        // scene catch up before it is read.
        Press(toggle);
        Frames(1);
        Assert.Equal((!byDefault, !byDefault), Read(name, game));
        Assert.Equal(!byDefault, toggle.isToggleEnabled);
        Assert.Equal(!byDefault ? toggle.enabledColor : toggle.disabledColor, toggle.image!.color);

        Press(toggle);
        Frames(1);
        Assert.Equal((byDefault, byDefault), Read(name, game));
    }

    [Fact]
    public void The_stats_line_shows_the_frame_rate_and_the_stage_times_of_the_last_half_second()
    {
        StatsOverlay.shown = true;
        StartGame();
        var line = EngineObject.FindObjectOfType<StatsOverlay>()!.label!;
        Assert.True(line.gameObject.activeInHierarchy);
        // The host adds drawing after each frame: 4 ms a frame here.
        long fourMs = Stopwatch.Frequency * 4 / 1000;
        // At 60 frames a second half a second is 30 frames. A window already begun during the
        // start may lack the draw times, but it ends within 30 frames, and the next full one is
        // over by frame 60, so 70 are enough.
        for (int i = 0; i < 70; i++)
        {
            rt.Frame(1.0 / 60);
            rt.Timings.Add(FramePhase.Draw, fourMs);
        }
        // Only the frame rate and the draw time are fed in, so only they are exact. The other two
        // are really measured and vary, so any number with two decimals will do.
        Assert.Matches(@"^60 fps   fixed\+physics \d+\.\d\d   update \d+\.\d\d   draw 4\.00 ms$", line.text);
    }

    [Fact]
    public void The_stats_line_makes_no_new_text_while_the_figures_stay_the_same()
    {
        StatsOverlay.shown = true;
        StartGame();
        var overlay = EngineObject.FindObjectOfType<StatsOverlay>()!;
        Assert.True(overlay.Present(60, 1.234, 0.5, 4));
        var text = overlay.label!.text;
        // Read after the first Present, so the text built there is not counted. The counter covers
        // this thread only, which keeps other threads' work out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // At the two decimals shown, 1.2341 still reads 1.23 and 4.001 still reads 4.00, so
        // Present has nothing new to show and returns false.
        for (int i = 0; i < 100; i++) Assert.False(overlay.Present(60, 1.2341, 0.5, 4.001));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(text, overlay.label.text);
        // One changed figure, 59 instead of 60, is enough for a new text.
        Assert.True(overlay.Present(59, 1.234, 0.5, 4));
        Assert.StartsWith("59 fps", overlay.label.text);
    }
}
