/*
 * Checks how texts are translated: key lookup, the fallback to English, extra tables in
 * subfolders, scene labels and the choice of desktop language. The constructor writes small tables
 * under the scratch folder and points the static Assets.Root at them. Each test that needs tables
 * then sets a language provider and looks keys up. Both the root and the provider are static, so
 * Dispose has to put them back or later tests would read these tables.
 */
using ParcelDrop.Desktop;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Tests;

public class LocalizationTests : GameTest
{
    sealed class Fixed(string code) : IPlatformLanguageProvider
    {
        public string GetSystemLanguage() => code;
    }

    /// <summary>
    /// Read by the field initializer, so it holds the old root before the constructor body replaces
    /// it.
    /// </summary>
    readonly string _oldRoot = Assets.Root;

    public LocalizationTests()
    {
        var root = Path.Combine(scratch, "assets");
        Directory.CreateDirectory(Path.Combine(root, "i18n"));
        File.WriteAllText(Path.Combine(root, "i18n", "en.json"), """{ "localeData": [ { "Key": "Play", "Translation": "Play" } ] }""");
        // Two records share the exact key Play and one differs only in case, so a lookup shows by
        // its result which record it chose; the third text must not come back.
        File.WriteAllText(Path.Combine(root, "i18n", "ru.json"), """
        { "localeData": [
          { "Key": "Play", "Translation": "Играть" },
          { "Key": "play", "Translation": "второй" },
          { "Key": "Play", "Translation": "дубль" },
          { "Key": "Best", "Translation": "Рекорд" } ] }
        """);
        Assets.Root = root;
    }

    public override void Dispose()
    {
        // The root goes back before the provider is replaced, so a table load set off by that call
        // reads the usual folder.
        Assets.Root = _oldRoot;
        I18n.SetLanguageProvider(new EditorLanguageProvider());
        base.Dispose();
    }

    [Fact]
    public void Lookups_follow_the_case_rules_and_the_first_record_wins()
    {
        // Upper case on purpose: the table file is ru.json and the log is expected to say ru, so
        // the code is lowered on the way.
        I18n.SetLanguageProvider(new Fixed("RU"));
        Assert.Equal("Играть", "Play".Translate());
        Assert.Equal("Играть", "PLAY".Translate());            // ignoring case: the first record
        Assert.Equal("второй", "play".Translate(this));        // exact case
        Assert.Equal("PLAY", "PLAY".Translate(this));          // no exact key: unchanged, silent
        Assert.Equal("Unknown", "Unknown".Translate());
        Assert.Contains(log, l => l == "Key: Unknown not found, skip.");
        Assert.Contains(log, l => l == "Lang: ru");
        Assert.Equal("", "".Translate());
        Assert.Equal("", "".Translate(this));
        Assert.Contains(log, l => l.StartsWith("ERROR GET NAME: "));
    }

    [Fact]
    public void A_missing_language_falls_back_to_english_and_no_tables_leave_texts_alone()
    {
        // There is no fr.json, so the single field counted below can only come from en.json.
        I18n.SetLanguageProvider(new Fixed("fr"));
        Assert.Equal("Play", "Play".Translate(this));
        Assert.Single(I18n.Fields);
        // With English gone too, ru.json is still there but must not be used for fr.
        File.Delete(Path.Combine(Assets.Root, "i18n", "en.json"));
        I18n.ReloadLanguage();
        Assert.Empty(I18n.Fields);
        Assert.Equal("Best", "Best".Translate());
    }

    [Fact]
    public void Screen_files_add_their_records_after_the_main_table_and_a_broken_one_is_skipped()
    {
        var i18n = Path.Combine(Assets.Root, "i18n");
        Directory.CreateDirectory(Path.Combine(i18n, "garage"));
        Directory.CreateDirectory(Path.Combine(i18n, "share"));
        File.WriteAllText(Path.Combine(i18n, "garage", "ru.json"), """{ "localeData": [ { "Key": "Garage", "Translation": "Гараж" }, { "Key": "Best", "Translation": "поздний" } ] }""");
        File.WriteAllText(Path.Combine(i18n, "share", "ru.json"), "{ broken");
        I18n.SetLanguageProvider(new Fixed("ru"));
        Assert.Equal("Гараж", "Garage".Translate(this));
        Assert.Equal("Рекорд", "Best".Translate(this));     // the main table comes first
        Assert.Contains(log, l => l.Contains("share") && l.Contains("unreadable"));
    }

    [Fact]
    public void Scene_texts_are_translated_when_created_keeping_the_authored_text()
    {
        I18n.SetLanguageProvider(new Fixed("ru"));
        var go = new GameObject("Label");
        var text = go.AddComponent<Text>();
        text.text = "Best";
        // Added after the text is set and checked without running a frame: adding the component is
        // itself what translates.
        var tt = go.AddComponent<TranslateText>();
        Assert.Equal("Рекорд", text.text);
        Assert.Equal("Best", tt.baseString);
    }

    /// <summary>
    /// C and POSIX name no language, so the search moves on to LANG and ends at en; a real locale
    /// is cut at the underscore, ru_RU.UTF-8 giving ru.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", null, "ru")]
    [InlineData("C.UTF-8", "de_DE", "de")]
    [InlineData(null, null, "en")]
    [InlineData("POSIX", null, "en")]
    public void Desktop_language_comes_from_the_locale_variables(string? lcAll, string? lang, string expected)
    {
        var p = new DesktopLanguageProvider(k => k switch { "LC_ALL" => lcAll, "LANG" => lang, _ => null });
        Assert.Equal(expected, p.GetSystemLanguage());
    }
}
