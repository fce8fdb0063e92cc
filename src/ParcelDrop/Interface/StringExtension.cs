/*
 * Passes text to I18n for translation; an empty string comes back unchanged, and the overload with
 * a context logs an error for it.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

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
