/*
 * Picks a two-letter language code from the first locale variable that yields one, falling back to
 * "en".
 */
using ParcelDrop.Interface;

namespace ParcelDrop.Desktop;

/// The desktop's language from the locale variables (LC_ALL, LC_MESSAGES, LANG): "ru_RU.UTF-8" is "ru".
public sealed class DesktopLanguageProvider : IPlatformLanguageProvider
{
    readonly Func<string, string?> _env;
    public DesktopLanguageProvider(Func<string, string?>? env = null) => _env = env ?? Environment.GetEnvironmentVariable;

    public string GetSystemLanguage()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = _env(v);
            // The C and POSIX locales name no language, so the next variable is tried.
            if (string.IsNullOrEmpty(s) || s == "C" || s == "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) continue;
            var code = s.Split('_', '.', '@', '-')[0];
            // A three-letter code such as "fil" also moves on to the next variable.
            if (code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1])) return code;
        }
        return "en";
    }
}
