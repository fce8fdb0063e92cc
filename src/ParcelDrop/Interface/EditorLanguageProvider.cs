using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The fallback when the platform says nothing: English, noting the culture it saw.
public sealed class EditorLanguageProvider : IPlatformLanguageProvider
{
    public string GetSystemLanguage()
    {
        Log.Info("CultureInfo: " + CultureInfo.CurrentCulture.EnglishName);
        return "en";
    }
}
