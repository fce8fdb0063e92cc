using System.Globalization;
using System.Text.Json;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Where the device's language comes from.
public interface IPlatformLanguageProvider
{
    string GetSystemLanguage();
}

/// The fallback when the platform says nothing: English, noting the culture it saw.
public sealed class EditorLanguageProvider : IPlatformLanguageProvider
{
    public string GetSystemLanguage()
    {
        Log.Info("CultureInfo: " + CultureInfo.CurrentCulture.EnglishName);
        return "en";
    }
}

/// A stored translation table: records in order, the English text as the key.
public sealed class LocalizationScriptableObject
{
    public sealed class LocaleData
    {
        public string Key { get; set; } = "";
        public string Translation { get; set; } = "";
    }

    public List<LocaleData> localeData { get; set; } = new();

    /// The table at "I18n/" + code, from assets/i18n/code.json; null when there is none.
    public static LocalizationScriptableObject? Load(string code)
    {
        string path;
        try { path = Assets.Resolve($"i18n/{code}.json"); }
        catch (ArgumentException) { return null; }
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<LocalizationScriptableObject>(File.ReadAllText(path)) ?? new LocalizationScriptableObject();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"[I18n] translation table {path} is unreadable: {e.Message}");
            return null;
        }
    }
}

/// Every text shown to the player goes through here. English texts are the keys; the device
/// language's table is loaded once per process, with the English table as the fallback.
public static class I18n
{
    static IPlatformLanguageProvider _languageProvider = new EditorLanguageProvider();
    static bool _loaded;

    /// The loaded table, key to translation, in table order (the first record of a key wins).
    public static readonly Dictionary<string, string> Fields = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> s_ignoreCase = new(StringComparer.OrdinalIgnoreCase);

    public static bool UseSelectedLanguage;
    public static string SelectedLanguage = "en";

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

public static class StringExtension
{
    public static string Translate(this string str) => str.Length == 0 ? str : I18n.TranslateText(str);

    public static string Translate(this string str, object context)
    {
        if (str.Length > 0) return I18n.TranslateText(str, context);
        Log.Error("ERROR GET NAME: " + str + $" ({context})");
        return str;
    }
}

/// Translates the texts of its object when it is created, keeping the authored one.
public sealed class TranslateText : Component
{
    public string baseString = "";

    protected override void Awake()
    {
        foreach (var c in gameObject.components)
        {
            switch (c)
            {
                case Text t:
                    baseString = t.text;
                    t.text = t.text.Translate(gameObject);
                    break;
                case Billboard b:
                    baseString = b.text;
                    b.text = b.text.Translate(gameObject);
                    break;
            }
        }
    }
}

/// Scene settings for the language; the table is always the device language's.
public sealed class LocalizationManager : Component
{
    public bool UseSelecetedLang;
    public string SelectedLang = "en";

    protected override void Awake()
    {
        I18n.SelectedLanguage = SelectedLang;
        I18n.UseSelectedLanguage = UseSelecetedLang;
        if (UseSelecetedLang) I18n.ReloadLanguage();
    }
}
