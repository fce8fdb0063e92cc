/*
 * Checks the lines that tell the player how to skip the results count or end a pause, that keys
 * and pad buttons do what those lines say, and how a distance and its unit are written in four
 * languages. The constructor gives the scene's event system a scripted pointer and scripted
 * buttons, so a test makes input by tapping or moving and then running frames. Bindings, language
 * provider and time scale are reached through static members, so Dispose puts them back before the
 * scene goes. Results tests launch a vehicle, raise the stop-input event and wait for the vehicle
 * to rest.
 */
using ParcelDrop.Engine;
using ParcelDrop.Interface;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The results' skip line and the pause overlay's line say the player's own controls, and any key
/// or pad button does what they say; a number and its unit read as each language writes them.
public class GoOnHintAndUnitTests : ShippedSceneTest
{
    readonly ScriptedPointer pointer = new();
    readonly ScriptedButtons keys = new();

    /// <summary>
    /// Answers with the code it was built with, so the expected strings do not depend on the
    /// language of the machine running the tests.
    /// </summary>
    sealed class Fixed(string code) : IPlatformLanguageProvider
    {
        public string GetSystemLanguage() => code;
    }

    public GoOnHintAndUnitTests()
    {
        var events = EventSystem.Of(rt);
        events.source = pointer;
        events.buttons = keys;
        InputBindings.current = InputBindings.Defaults();
        I18n.SetLanguageProvider(new Fixed("en"));
    }

    public override void Dispose()
    {
        // These statics outlive the test. The time scale is among them because the pause test sets
        // it to 2.
        InputBindings.current = InputBindings.Defaults();
        I18n.SetLanguageProvider(new EditorLanguageProvider());
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theories name their inputs as strings. A name
    /// not listed falls to its first letter, so "W" would give the W key; an empty string would
    /// throw.
    /// </summary>
    static InputCode Press(string s) => s switch
    {
        "Space" => InputCode.Key(KeyNames.Space),
        "Enter" => InputCode.Key(KeyNames.Enter),
        "Tab" => InputCode.Key(KeyNames.Tab),
        "pad A" => InputCode.Pad(PadNames.A),
        "pad B" => InputCode.Pad(PadNames.B),
        _ => KeyNames.Letter(s[0]),
    };

    /// <summary>
    /// Returns while the skip line is still showing, so the caller can act during the count.
    /// </summary>
    Results.CompletedScreen Counting()
    {
        var game = StartGame();
        Frames(30);
        var vehicle = Launch(game);
        // Raised directly rather than through the scripted devices, so this step adds no key press
        // or pointer move that could change the device the hint names.
        EngineObject.FindObjectOfType<PointerInput>()!.onStopInput.Invoke();
        Until(() => vehicle.state == Vehicle.State.Completed, 6000, "never came to rest");
        var results = game.ui!.completed!;
        Until(() => results.gameObject.activeInHierarchy && results.fastForward!.activeInHierarchy, 600, "the results never opened");
        return results;
    }

    /// <summary>
    /// Any value but "skip" means the pause line, which is found by its child name "Hint"; renaming
    /// that child in the scene breaks the "continue" rows.
    /// </summary>
    static PressHint Line(string which) => which == "skip"
        ? Flow.Game.current!.ui!.completed!.fastForward!.GetComponent<PressHint>()!
        : EngineObject.FindObjectOfType<PauseOverlay>()!.overlay!.transform.Find("Hint")!.gameObject.GetComponent<PressHint>()!;

    [Theory]
    // which line, device, drive rebound to (a letter, or pad:N), language, line
    [InlineData("skip", "mouse", null, "en", "Click to skip")]
    [InlineData("skip", "key", null, "en", "Press Space to skip")]
    [InlineData("skip", "key", "W", "en", "Press W to skip")]
    [InlineData("skip", "pad", null, "en", "Press A to skip")]
    [InlineData("skip", "pad", "pad:11", "en", "Press RB to skip")]
    [InlineData("skip", "key", null, "de", "Leertaste drücken zum Überspringen")]
    [InlineData("skip", "key", null, "ru", "Нажмите пробел, чтобы пропустить")]
    [InlineData("skip", "pad", null, "zh", "按A跳过")]
    [InlineData("continue", "mouse", null, "en", "Click to continue")]
    [InlineData("continue", "key", "W", "en", "Switch back to the window to continue")]
    [InlineData("continue", "pad", null, "en", "Press A to continue")]
    [InlineData("continue", "pad", null, "de", "A drücken zum Fortfahren")]
    [InlineData("continue", "key", null, "ru", "Вернитесь в окно игры, чтобы продолжить")]
    [InlineData("continue", "pad", null, "zh", "按A继续")]
    public void The_go_on_lines_name_the_players_device_and_drive_control(string which, string device, string? drive, string lang, string expected)
    {
        I18n.SetLanguageProvider(new Fixed(lang));
        StartGame();
        Frames(5);
        // A separate set of bindings is handed to Compose, so InputBindings.current stays as it
        // was.
        var b = InputBindings.Defaults();
        // "pad:11" loses its four-character prefix and becomes pad button 11; "W" becomes that
        // letter's key. Null keeps the default Drive control.
        if (drive != null) b.Set(ControlAction.Drive, drive.StartsWith("pad:") ? InputCode.Pad(int.Parse(drive[4..])) : KeyNames.Letter(drive[0]));
        // The mouse has no case of its own: it falls through to null, which Compose answers with
        // the "Click" wording.
        InputDevice? d = device switch { "key" => InputDevice.Key, "pad" => InputDevice.Pad, _ => null };
        Assert.Equal(expected, Line(which).Compose(d, b));
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("Tab")]
    [InlineData("pad A")]
    [InlineData("pad B")]
    public void A_key_or_pad_button_skips_the_count_as_a_tap_does_and_the_line_follows_it(string press)
    {
        var results = Counting();
        Frames(10);
        // The count must still be running here, or the check after the tap would pass without the
        // tap having done anything.
        Assert.False(results.areShowAnimationsFinished);
        keys.Tap(Press(press));
        Frames(2);
        Assert.True(results.areShowAnimationsFinished, $"{press} did not skip the count");
        Assert.False(results.fastForward!.activeInHierarchy);
    }

    [Fact]
    public void The_skip_line_follows_the_device_the_run_was_driven_with()
    {
        // Driven from the pad: the line names the pad's button, then the mouse once it moves.
        keys.Tap(InputCode.Pad(PadNames.DpadDown));
        var results = Counting();
        Frames(2);
        var line = results.fastForward!.GetComponent<Text>()!;
        Assert.Equal("Press A to skip", line.text);
        // A move without a press: the text has to change while the count keeps running, which the
        // last assertion checks.
        pointer.Move(new System.Numerics.Vector2(10, 10));
        Frames(2);
        Assert.Equal("Click to skip", line.text);
        Assert.False(results.areShowAnimationsFinished);
    }

    [Theory]
    [InlineData("pad A")]
    [InlineData("pad B")]
    [InlineData("Space")]
    public void A_press_ends_the_pause_as_coming_back_to_the_window_does(string press)
    {
        StartGame();
        Frames(5);
        var overlay = EngineObject.FindObjectOfType<PauseOverlay>()!;
        // A scale other than 1 shows that ending the pause brings back the earlier value and does
        // not simply set 1.
        Time.timeScale = 2f;
        rt.SetPaused(true);
        Frames(2);
        Assert.True(overlay.isShown);
        keys.Tap(Press(press));
        Frames(2);
        // Fails if either the flag or the overlay object still says paused, so the two must agree.
        Assert.False(overlay.isShown || overlay.overlay!.activeSelf, $"{press} left the game paused");
        Assert.Equal(2f, Time.timeScale);
        // The window coming to the front afterwards changes nothing.
        rt.SetPaused(false);
        Assert.Equal(2f, Time.timeScale);
    }

    [Theory]
    // language, HUD counter in flight (its number cut off), the results scale's last label; {0} the level's target
    [InlineData("en", " / {0} m", "{0} m")]
    [InlineData("de", " / {0} m", "{0} m")]
    [InlineData("ru", " / {0} м", "{0} м")]
    [InlineData("zh", "/{0}米", "{0}米")]
    public void A_distance_and_its_unit_read_as_the_language_writes_them(string lang, string hudTail, string scaleEnd)
    {
        I18n.SetLanguageProvider(new Fixed(lang));
        Seed("level_best_distance_0=10;first_item_unlock_on_attempt=1;attempt_index=5");
        var game = StartGame();
        Frames(30);
        int target = game.level!.distanceToNext;
        Assert.True(target > 0);
        // With a target of 350, " / {0} m" becomes " / 350 m".
        hudTail = string.Format(hudTail, target);
        scaleEnd = string.Format(scaleEnd, target);
        var vehicle = Launch(game);
        Frames(30);
        var hud = game.ui!.hud!.distanceContent!.GetComponent<Text>()!.text;
        // The distance flown varies, so the leading digits are cut off and only the rest is
        // compared: "12 / 350 m" leaves " / 350 m". A text that does not start with a digit fails
        // on the next line, with the text as its message.
        var digits = new string(hud.TakeWhile(char.IsDigit).ToArray());
        Assert.True(digits.Length > 0, hud);
        Assert.Equal(hudTail, hud[digits.Length..]);
        EngineObject.FindObjectOfType<PointerInput>()!.onStopInput.Invoke();
        Until(() => vehicle.state == Vehicle.State.Completed, 6000, "never came to rest");
        var results = game.ui.completed!;
        Until(() => results.gameObject.activeInHierarchy, 600, "the results never opened");
        // The scale's last label carries the target itself, so it is compared whole.
        var scale = results.distanceProgress!.distances[^1];
        Assert.Equal(scaleEnd, scale.text);
    }
}
