using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The privacy policy's text, shipped in assets/privacy/CODE.txt per language, English where a
/// language has none. "{data}" and "{state}" in it stand for this computer's two folders.
public static class PrivacyPolicy
{
    /// Far more than the policy needs; a bigger file is not ours.
    const int MaxBytes = 64 * 1024;

    public static string AssetPath(string language) => $"privacy/{language}.txt";

    /// The policy in language (or English), with the folders filled in. A missing or unreadable
    /// file gives a one-line text saying so, with the web address, so the popup never lies empty.
    public static string Text(string language, string dataFolder, string stateFolder)
    {
        var text = Read(language) ?? (language != "en" ? Read("en") : null);
        if (text == null)
        {
            Log.Warning($"[Privacy] assets/{AssetPath("en")} is missing or unreadable");
            return "The privacy policy is missing from this copy of the game; it is at " + ConsentDialog.privacyPolicyUrl.Value;
        }
        return text.Replace("\r\n", "\n").Replace("{data}", Shown(dataFolder)).Replace("{state}", Shown(stateFolder));
    }

    static string Shown(string folder) => string.IsNullOrEmpty(folder) ? "?" : folder;

    static string? Read(string language)
    {
        // Only plain language codes name a file.
        if (language.Length is < 2 or > 8 || !language.All(char.IsAsciiLetterLower)) return null;
        try
        {
            var path = Assets.Resolve(AssetPath(language));
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxBytes) throw new InvalidDataException($"{info.Length} bytes, above {MaxBytes}");
            return File.ReadAllText(path).TrimEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Warning($"[Privacy] assets/{AssetPath(language)} could not be read: {e.Message}");
            return null;
        }
    }
}
