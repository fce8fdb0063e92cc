/*
 * Checks the title's drive hint, the level names and the language choice, partly by calling the
 * composer and translator directly and partly by running the real scene. The constructor plugs a
 * scripted pointer and scripted buttons into the runtime's event system, so a test acts through
 * them, runs some frames and then reads the text on screen. Hold-free mode, the bindings and the
 * language provider are static and outlive a test, so the constructor sets them to known values
 * and Dispose resets them before the base class tears down.
 */
using ParcelDrop.Engine;
using ParcelDrop.Interface;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The title's hint names the player's own controls, and the language chosen in the settings
/// applies at once and stays chosen.
public class ControlHintAndLanguageTests : ShippedSceneTest
{
    readonly ScriptedPointer pointer = new();
    readonly ScriptedButtons keys = new();

    /// <summary>
    /// Reports a given code as the system language, so expected texts don't depend on the machine
    /// running the tests.
    /// </summary>
    sealed class Fixed(string code) : IPlatformLanguageProvider
    {
        public string GetSystemLanguage() => code;
    }

    /// <summary>
    /// The base constructor runs first, so rt already exists when its event system is fetched here.
    /// </summary>
    public ControlHintAndLanguageTests()
    {
        var events = EventSystem.Of(rt);
        events.source = pointer;
        events.buttons = keys;
        PointerInput.holdFree = false;
        InputBindings.current = InputBindings.Defaults();
        I18n.SetLanguageProvider(new Fixed("en"));
    }

    public override void Dispose()
    {
        PointerInput.holdFree = false;
        InputBindings.current = InputBindings.Defaults();
        I18n.SetLanguageProvider(new EditorLanguageProvider());
        base.Dispose();
    }

    /// <summary>
    /// Turns a test case's drive column into an input code: "pad:11" parses the digits after the
    /// colon and gives pad button 11, while "W" gives the key for its first letter. Anything but a
    /// number after "pad:" throws.
    /// </summary>
    static InputCode Code(string s) => s.StartsWith("pad:") ? InputCode.Pad(int.Parse(s[4..])) : KeyNames.Letter(s[0]);

    [Theory]
    // device, hold-free, drive rebound to (a letter, or pad:N), language, hint
    [InlineData("mouse", false, null, "en", "Click and hold to drive (or hold Space)")]
    [InlineData("mouse", true, "W", "en", "Click to start, again to stop (or press W)")]
    [InlineData("key", false, "W", "en", "Hold W to drive")]
    [InlineData("key", true, "W", "en", "Press W to start, again to stop")]
    [InlineData("key", false, null, "en", "Hold Space to drive")]
    [InlineData("pad", false, null, "en", "Hold A to drive")]
    [InlineData("pad", true, "pad:11", "en", "Press RB to start, again to stop")]
    [InlineData("pad", false, "pad:1", "en", "Hold Pad ↑ to drive")]
    [InlineData("key", false, null, "de", "Leertaste halten zum Fahren")]
    [InlineData("pad", false, "pad:1", "de", "Gamepad ↑ halten zum Fahren")]
    [InlineData("mouse", false, null, "ru", "Зажмите кнопку мыши или пробел, чтобы ехать")]
    [InlineData("pad", false, null, "zh", "按住A开车")]
    public void The_drive_hint_names_the_players_device_key_and_mode(string device, bool holdFree, string? drive, string lang, string expected)
    {
        I18n.SetLanguageProvider(new Fixed(lang));
        var b = InputBindings.Defaults();
        // A null drive leaves the defaults, under which the expected texts name Space and A.
        if (drive != null) b.Set(ControlAction.Drive, Code(drive));
        var hint = new GameObject("Hint").AddComponent<DriveHint>();
        // "mouse" becomes null: Compose words the hint for the mouse when no key or pad is given.
        InputDevice? d = device switch { "key" => InputDevice.Key, "pad" => InputDevice.Pad, _ => null };
        Assert.Equal(expected, hint.Compose(d, holdFree, b));
    }

    [Fact]
    public void The_title_hint_follows_the_last_device_a_rebinding_and_hold_free_driving()
    {
        var game = StartGame();
        Frames(10);
        var hint = game.ui!.transform.Find("HUD/Preparing/Hint")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Click and hold to drive (or hold Space)", hint.text);

        // Down is not the drive key, so this tap only changes the last used device; the hint still
        // names Space.
        keys.Tap(InputCode.Key(KeyNames.Down));
        Frames(2);
        Assert.Equal("Hold Space to drive", hint.text);
        // No input comes with the rebinding, so the hint has to notice the changed binding by
        // itself within two frames.
        InputBindings.current.Set(ControlAction.Drive, KeyNames.Letter('W'));
        Frames(2);
        Assert.Equal("Hold W to drive", hint.text);

        var settings = EngineObject.FindObjectOfType<SettingsScreen>(true)!;
        settings.Show();
        Frames(30);
        // Invoking onClick directly leaves the scripted pointer untouched. The keyboard stays the
        // last device, and the next hint still reads "Press W".
        settings.holdFreeToggle!.GetComponent<Button>()!.onClick.Invoke();
        Frames(2);
        Assert.True(PointerInput.holdFree);
        Assert.Equal("Press W to start, again to stop", hint.text);

        // The key rebound to W above leaves the pad's own drive button alone, so the hint names A.
        keys.Tap(InputCode.Pad(PadNames.DpadDown));
        Frames(2);
        Assert.Equal("Press A to start, again to stop", hint.text);
        // Moving without pressing is enough to make the mouse the last device again.
        pointer.Move(new System.Numerics.Vector2(10, 10));
        Frames(2);
        Assert.Equal("Click to start, again to stop (or press W)", hint.text);
    }

    [Theory]
    [InlineData("en", "Level 2", "Lv. 2")]
    [InlineData("de", "Level 2", "Stufe 2")]
    [InlineData("ru", "Уровень 2", "Уровень 2")]
    [InlineData("zh", "第2关", "2级")]
    public void A_level_has_one_name_in_each_language_wherever_it_is_shown(string lang, string level, string upgrade)
    {
        I18n.SetLanguageProvider(new Fixed(lang));
        // Translates the pattern first and fills it in afterwards, so the key must match the table
        // with its placeholders: "Lv. {0}" in German becomes "Stufe {0}", then "Stufe 2".
        string F(string key, params object[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, key.Translate(), args);
        Assert.Equal(level, F("Level {0}", 2));                       // the level select's tiles
        Assert.StartsWith(level, F("Level {0} · {1} m", 2, 350));      // the title
        Assert.Contains(level, F("Level {0} complete!", 2));          // the level-complete popup
        Assert.Equal(upgrade, F("Lv. {0}", 2));                       // an upgrade's level
    }

    [Fact]
    public void A_language_chosen_in_the_settings_applies_at_once_and_is_kept_with_the_settings()
    {
        I18n.SetLanguageProvider(new Fixed("ru"));
        var game = StartGame();
        Frames(10);
        // Looks the text up afresh through Game.current on each call, because a language change
        // builds the scene again and a Text kept from before would belong to the old one.
        Text Hint() => Flow.Game.current!.ui!.transform.Find("HUD/Preparing/Hint")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Зажмите кнопку мыши или пробел, чтобы ехать", Hint().text);
        var settings = game.ui!.settings!;
        settings.Show();
        Frames(30);
        // With no language chosen yet the label reads "System", itself shown in Russian.
        Assert.Equal("Системный", settings.languageText!.text);

        // System → English → Deutsch, each press through the real button.
        foreach (var (code, label) in new[] { ("en", "English"), ("de", "Deutsch") })
        {
            PressOn(pointer, Flow.Game.current!.ui!.settings!.languageButton);
            // Waits for a different Game object that also has its level, since the new one can be
            // current before its level is there.
            Until(() => Flow.Game.current != game && Flow.Game.current?.level != null, 300, "the scene was not built again");
            // Moves on to the new game, or the second pass would compare with the first scene and
            // its wait would end before German was applied.
            game = Flow.Game.current!;
            Frames(30);
            settings = game.ui!.settings!;
            Assert.True(settings.popupScreen!.isShown, "the settings did not open again");
            Assert.Equal(label, settings.languageText!.text);
            // The preference holds the language code, not the label on the button.
            Assert.Equal(code, Prefs.GetString(I18n.LANGUAGE_KEY));
        }
        Assert.Equal("Klicken und halten zum Fahren (oder Leertaste)", Hint().text);
        Assert.Equal("Einstellungen", settings.transform.Find("Panel/Title")!.gameObject.GetComponent<Text>()!.text);

        // Kept on disk: a later start reads German though the system says Russian.
        Reopen();
        // The system language differs from the stored one, so German below can only come from the
        // saved choice.
        I18n.SetLanguageProvider(new Fixed("ru"));
        Assert.Equal("Leertaste", "Space".Translate());
        Assert.Equal("de", I18n.TableLanguage);

        // Back to the system's language; a stored choice the game does not offer follows the system too.
        I18n.Choose("");
        Assert.Equal("пробел", "Space".Translate());
        // Writes the preference behind I18n's back, so ReloadLanguage must run before the unknown
        // code is noticed.
        Prefs.SetString(I18n.LANGUAGE_KEY, "xx");
        I18n.ReloadLanguage();
        Assert.Equal("ru", I18n.TableLanguage);
        Assert.Contains(log, l => l.Contains("\"xx\" is not offered"));
    }
}
