/*
 * Plays the shipped scene through scripted keys and pad buttons and checks focus order, popups,
 * leaving the results, the gas, remapped controls and the keys for the HUD's buttons. The
 * constructor hands the scripted devices to the event system; a test then taps or holds a key and
 * runs frames for the game to react. Listen records the gas events of the scene's play area. The
 * hold-free setting and the current bindings are static, so they are reset both before and after
 * each test.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Interface;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The game played from the keyboard and the pad alone, in the shipped scene: popups close with
/// Escape, the results screen can be left, hold-free driving, and remapped controls that stay.
public class KeyboardControlsTests : ShippedSceneTest
{
    /// <summary>
    /// No test here moves it; it takes the place of the event system's pointer source so that a
    /// real mouse plays no part.
    /// </summary>
    readonly ScriptedPointer pointer = new();
    readonly ScriptedButtons keys = new();
    /// <summary>
    /// Space is also the default Drive key, as the remapping test asserts, so it both presses a
    /// focused button and drives.
    /// </summary>
    static readonly InputCode Space = InputCode.Key(KeyNames.Space), Enter = InputCode.Key(KeyNames.Enter),
        Escape = InputCode.Key(KeyNames.Escape), G = KeyNames.Letter('G');

    public KeyboardControlsTests()
    {
        var events = EventSystem.Of(rt);
        events.source = pointer;
        events.buttons = keys;
        PointerInput.holdFree = false;
        InputBindings.current = InputBindings.Defaults();
    }

    public override void Dispose()
    {
        PointerInput.holdFree = false;
        InputBindings.current = InputBindings.Defaults();
        base.Dispose();
    }

    /// <summary>
    /// Two frames are enough for a plain key press; callers pass 30 or 40 where a popup or screen
    /// has to open or close.
    /// </summary>
    void Tap(InputCode c, int frames = 2) { keys.Tap(c); Frames(frames); }

    /// Counts what the vehicle hears from the play area: true for gas on, false for off.
    static List<bool> Listen()
    {
        // Call it after StartGame, since it looks up the play area in the running scene. The
        // handlers belong to that one area, so a new scene needs a new call.
        var heard = new List<bool>();
        var area = EngineObject.FindObjectOfType<PointerInput>()!;
        area.onStartInput.Add(() => heard.Add(true));
        area.onStopInput.Add(() => heard.Add(false));
        return heard;
    }

    [Fact]
    public void Tab_on_the_title_reads_along_the_menu_then_down_the_cards()
    {
        Seed("level_best_distance_0=10;money=100000;first_item_unlock_on_attempt=1;attempt_index=5");
        StartGame();
        Frames(60);
        var events = EventSystem.Of(rt);
        var order = new List<string>();
        // The first Tab brings up the focus, so the loop has a focused item to read.
        Tap(InputCode.Key(KeyNames.Tab));
        // Stops when a name comes round again, which means the whole ring was walked, or after 20
        // steps if it never does.
        for (int i = 0; i < 20 && !order.Contains(events.focused!.gameObject.name); i++)
        {
            order.Add(events.focused!.gameObject.name);
            Tap(InputCode.Key(KeyNames.Tab));
        }
        // Settings, Levels and Cars in their row, Share below them, then Engine, Boost, Money in their column.
        int Seen(string name) { Assert.Contains(name, order); return order.IndexOf(name); }
        Assert.True(Seen("Settings") < Seen("Levels") && Seen("Levels") < Seen("Cars") && Seen("Cars") < Seen("Share"), string.Join(" → ", order));
        // These three must follow one another directly, while the checks on the row above allow
        // other items in between.
        Assert.Equal(new[] { "Engine", "Boost", "Money" }, order.Skip(Seen("Engine")).Take(3));
        Assert.True(Seen("Share") < Seen("Engine"), string.Join(" → ", order));
    }

    [Fact]
    public void Escape_closes_the_settings_and_the_controls_popup_over_it_one_at_a_time()
    {
        StartGame();
        Frames(30);
        var settings = EngineObject.FindObjectOfType<SettingsScreen>(true)!;
        settings.Show();
        Frames(30);
        Tap(Enter); // shows the focus
        var events = EventSystem.Of(rt);
        Assert.True(events.focused!.transform.IsChildOf(settings.transform));
        // Tab round to the controls button, then open it.
        for (int i = 0; i < 12 && events.focused != settings.controlsButton; i++) Tap(InputCode.Key(KeyNames.Tab));
        // Tells reaching the button apart from running out of the 12 Tabs.
        Assert.Same(settings.controlsButton, events.focused);
        Tap(Enter, 30);
        var controls = ControlsScreen.instance!;
        Assert.True(controls.popupScreen!.isShown);
        // The focus must move into the upper popup, or the keys would still work the one beneath
        // it.
        Assert.True(events.focused!.transform.IsChildOf(controls.transform));
        Tap(Escape, 40);
        Assert.False(controls.popupScreen.isShown);
        Assert.True(settings.popupScreen!.isShown);
        Assert.Same(settings.controlsButton, events.focused); // back where it was
        Tap(Escape, 40);
        Assert.False(settings.popupScreen.isShown);
    }

    [Fact]
    public void The_results_screen_is_left_by_keys_alone()
    {
        var game = StartGame();
        var vehicle = Launch(game);
        // The vehicle is placed far along the course and the finish impact is called by hand, so a
        // run with some distance ends without being flown.
        vehicle.body!.MovePosition(new Vector3(300f, 3f, 0f));
        Frames(2);
        vehicle.HandleFinishImpact();
        var results = game.ui!.completed!;
        Until(() => results.gameObject.activeInHierarchy, 300, "no results screen");
        var pressed = new List<string>();
        // Space and Enter take turns on whatever has the focus, until another Game becomes current
        // or 40 presses are spent. The names pressed are kept only for the failure message.
        for (int i = 0; i < 40 && ParcelDrop.Flow.Game.current == game; i++)
        {
            var events = EventSystem.Of(rt);
            if (events.focused != null) pressed.Add(events.focused.gameObject.name);
            Tap(i % 2 == 0 ? Space : Enter, 30);
        }
        Assert.True(ParcelDrop.Flow.Game.current != game, $"still on the results screen after pressing {string.Join(", ", pressed)}");
    }

    /// <summary>
    /// For press, release, press: holding gives on, off, on. Hold-free gives on, still on, off,
    /// because the release changes nothing and the second press toggles.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, false, true })]
    [InlineData(true, new[] { true, true, false })]
    public void Press_release_press_holds_or_toggles_the_gas(bool holdFree, bool[] gasAfterEachStep)
    {
        StartGame();
        PointerInput.holdFree = holdFree;
        var heard = Listen();
        bool gas = false;
        var states = new List<bool>();
        foreach (bool down in new[] { true, false, true })
        {
            if (down) keys.Press(Space); else keys.Release(Space);
            Frames(1);
            // The last event heard decides, and a step with no event keeps the earlier state. That
            // is how a release in hold-free mode still reads as on.
            foreach (var h in heard) gas = h;
            heard.Clear();
            states.Add(gas);
        }
        Assert.Equal(gasAfterEachStep, states);
    }

    [Fact]
    public void A_remapped_drive_key_drives_the_old_one_does_not_and_the_mapping_outlives_the_scene()
    {
        StartGame();
        var controls = ControlsScreen.instance!;
        controls.Show();
        Frames(30);
        // Row 0 is the Drive action, as the checks on its key show.
        controls.Listen(0);
        Tap(InputCode.Key(KeyNames.Down)); // moves through the menus: not taken, still listening
        Tap(InputCode.Pad(PadNames.DpadLeft));
        Assert.True(controls.isListening);
        Assert.Equal(Space, InputBindings.current.Key(ControlAction.Drive));
        Tap(G);
        Assert.Equal(G, InputBindings.current.Key(ControlAction.Drive));
        Tap(Escape, 40);
        Assert.False(controls.popupScreen!.isShown);

        // A new scene over the same store reads it back.
        InputBindings.current = InputBindings.Defaults();
        // The defaults were put back just above, so G can come only from the stored mapping.
        var again = StartGame();
        Assert.Equal(G, InputBindings.current.Key(ControlAction.Drive));
        // The earlier scene is gone, so its play area cannot be used to listen here.
        var heard = Listen();
        Tap(Space);
        Assert.Empty(heard);
        keys.Press(G);
        Frames(1);
        Assert.Equal(new[] { true }, heard);
        keys.Release(G);
        Frames(1);
        Assert.Equal(new[] { true, false }, heard);
        Assert.Same(again, ParcelDrop.Flow.Game.current);
    }

    [Theory]
    [InlineData("nonsense")]
    [InlineData("drive=k:32,p:7;eject=k:69,p:8;restart=k:82,p:5")] // an action missing
    [InlineData("drive=k:32,p:7;eject=k:32,p:8;restart=k:82,p:5;back=k:256,p:6")] // one key twice
    [InlineData("drive=p:7,k:32;eject=k:69,p:8;restart=k:82,p:5;back=k:256,p:6")] // key and pad swapped
    public void A_corrupt_stored_mapping_gives_the_defaults_and_says_so(string stored)
    {
        // Written before StartGame, because the mapping is read when the scene starts.
        Prefs.SetString(InputBindings.PrefsKey, stored);
        Prefs.Flush();
        StartGame();
        // The whole mapping is compared, so the readable parts of a damaged one must not survive
        // either.
        Assert.Equal(InputBindings.Defaults().Serialize(), InputBindings.current.Serialize());
        Assert.Contains(log, l => l.Contains("[Controls]") && l.Contains("default"));
        var heard = Listen();
        keys.Press(Space);
        Frames(1);
        Assert.Equal(new[] { true }, heard);
    }

    [Fact]
    public void The_eject_and_restart_keys_press_the_HUDs_buttons_only_while_they_show()
    {
        var game = StartGame();
        int restarts = 0;
        // The argument true finds the button even while it is inactive.
        var restart = EngineObject.FindObjectOfType<RestartButton>(true)!.GetComponent<Button>()!;
        restart.onClick.Add(() => restarts++);
        // The test does not fix whether the button shows on the title. The key must press it once
        // if it can take the focus, and not at all otherwise.
        bool shown = EventSystem.Of(rt).CanFocus(restart);
        Tap(KeyNames.Letter('R'));
        Assert.Equal(shown ? 1 : 0, restarts);
        Launch(game);
        Frames(10);
        Assert.True(EventSystem.Of(rt).CanFocus(restart), "the restart button shows during the run");
        // The tap on the title may already have counted, so the run's tap is measured from here.
        int before = restarts;
        Tap(KeyNames.Letter('R'));
        Assert.Equal(before + 1, restarts);
    }
}
