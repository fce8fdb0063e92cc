using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Every text shown to the player goes through here. English texts are the keys; the table of the
/// language the player chose in the settings (the device's by default) is loaded once, with the
/// English table as the fallback.
public static class I18n
{
    static IPlatformLanguageProvider _languageProvider = new EditorLanguageProvider();
    static bool _loaded;

    /// The loaded table, key to translation, in table order (the first record of a key wins).
    public static readonly Dictionary<string, string> Fields = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> s_ignoreCase = new(StringComparer.OrdinalIgnoreCase);

    public static readonly Setting<bool> UseSelectedLanguage = new("I18n.UseSelectedLanguage", false, "use SelectedLanguage instead of the device's language");
    public static readonly Setting<string> SelectedLanguage = new("I18n.SelectedLanguage", "en", "language code used when UseSelectedLanguage is on");

    /// The desktop host sets its own provider before the first text is translated.
    public static void SetLanguageProvider(IPlatformLanguageProvider provider)
    {
        _languageProvider = provider;
        _loaded = false;
    }

    /// The player's choice, stored with the settings: a language code, or nothing for the system's.
    public const string LANGUAGE_KEY = "setting_language";
    /// The choices the settings offer, in their order; "" follows the system.
    public static readonly string[] Choices = { "", "en", "de", "ru", "zh" };
    /// Each language by its own name, so a player who cannot read the current one finds theirs.
    public static readonly string[] ChoiceNames = { "System", "English", "Deutsch", "Русский", "中文" };

    /// The stored choice, or "" when there is none or it is not one the game offers.
    public static string ChosenLanguage()
    {
        if (!Prefs.IsOpen || !Prefs.HasKey(LANGUAGE_KEY)) return "";
        var code = Prefs.GetString(LANGUAGE_KEY);
        if (Array.IndexOf(Choices, code) >= 0) return code;
        Log.Warning($"[I18n] the stored language \"{code}\" is not offered; following the system");
        return "";
    }

    /// Stores the player's choice and loads its table at once; texts made from now on use it.
    public static void Choose(string code)
    {
        if (Array.IndexOf(Choices, code) < 0) throw new ArgumentException($"\"{code}\" is not a language the game offers", nameof(code));
        if (Prefs.IsOpen)
        {
            Prefs.SetString(LANGUAGE_KEY, code);
            ParcelDrop.Save.SaveManager.Flush();
        }
        ReloadLanguage();
    }

    /// The language the table is loaded for: the player's choice, else the device's.
    public static string TableLanguage { get; private set; } = "en";

    public static string GetLanguage() => _languageProvider.GetSystemLanguage().ToLowerInvariant();
    public static string Get2LetterISOCodeFromSystemLanguage() => _languageProvider.GetSystemLanguage();

    static void EnsureLoaded()
    {
        if (!_loaded) ReloadLanguage();
    }

    public static void ReloadLanguage()
    {
        _loaded = true;
        Fields.Clear();
        s_ignoreCase.Clear();
        var chosen = ChosenLanguage();
        var lang = TableLanguage = chosen.Length > 0 ? chosen : GetLanguage();
        Log.Info("Lang: " + lang);
        var table = LocalizationScriptableObject.Load(lang) ?? LocalizationScriptableObject.Load("en");
        if (table == null) return;
        foreach (var r in table.localeData)
        {
            if (r.Key == null || Fields.ContainsKey(r.Key)) continue;
            Fields[r.Key] = r.Translation ?? "";
            s_ignoreCase.TryAdd(r.Key, r.Translation ?? "");
        }
    }

    /// The translation of the first key equal to text ignoring case; text itself when there is none.
    public static string TranslateText(string text)
    {
        EnsureLoaded();
        if (s_ignoreCase.TryGetValue(text, out var t)) return t;
        Log.Info("Key: " + text + " not found, skip.");
        return text;
    }

    /// The exact-case lookup used for texts of a scene object; silent when there is no key.
    public static string TranslateText(string text, object context)
    {
        EnsureLoaded();
        return Fields.TryGetValue(text, out var t) ? t : text;
    }
}
