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

    /// The table of a language: assets/i18n/code.json, followed by the records of each screen's
    /// own file, assets/i18n/AREA/code.json, in folder-name order. Null when the main table is
    /// missing or unreadable; an unreadable screen file is logged and skipped.
    public static LocalizationScriptableObject? Load(string code)
    {
        string path;
        try { path = Assets.Resolve($"i18n/{code}.json"); }
        catch (ArgumentException) { return null; }
        var table = Read(path);
        if (table == null) return null;
        var folder = Path.GetDirectoryName(path)!;
        foreach (var area in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
        {
            var part = Read(Path.Combine(area, code + ".json"));
            if (part != null) table.localeData.AddRange(part.localeData);
        }
        return table;
    }

    static LocalizationScriptableObject? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), LocalizationJson.Default.LocalizationScriptableObject) ?? new LocalizationScriptableObject();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"[I18n] translation table {path} is unreadable: {e.Message}");
            return null;
        }
    }
}
