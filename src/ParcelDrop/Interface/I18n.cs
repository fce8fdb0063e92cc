using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Every text shown to the player goes through here. English texts are the keys; the device
/// language's table is loaded once per process, with the English table as the fallback.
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
        var lang = GetLanguage();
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
