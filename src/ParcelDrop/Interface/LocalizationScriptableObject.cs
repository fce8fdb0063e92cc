using System.Text.Json;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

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
