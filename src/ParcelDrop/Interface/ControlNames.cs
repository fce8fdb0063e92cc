using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The player's names for keys and pad buttons, in the game's language: the engine's names
/// ("Space", "Pad A") with the words translated.
public static class ControlNames
{
    public const string PadFormat = "Pad {0}";
    /// Key names that are words; the rest (letters, arrows, "Esc", "F5") read the same everywhere.
    public static readonly string[] KeyWords = { "Space" };

    /// "Space", "Leertaste", "Pad A", "Gamepad A".
    public static string Name(InputCode c)
    {
        if (c.isPad) return Pad(PadLabel(c.code));
        var name = KeyNames.Name(c.code);
        return Array.IndexOf(KeyWords, name) >= 0 ? name.Translate(typeof(ControlNames)) : name;
    }

    /// A pad label ("A", "↑↓←→") with the translated word for the pad.
    public static string Pad(string label) => string.Format(CultureInfo.InvariantCulture, PadFormat.Translate(typeof(ControlNames)), label);

    /// For a hint that already says the player is on the pad: a face or shoulder button by its
    /// own letters ("A", "RB"); anything else by its full name.
    public static string Short(InputCode c)
    {
        if (!c.isPad) return Name(c);
        var label = PadLabel(c.code);
        foreach (var ch in label) if (!char.IsAsciiLetterUpper(ch)) return Pad(label);
        return label;
    }

    static string PadLabel(int code)
    {
        var name = PadNames.Name(code);
        return name.StartsWith("Pad ", StringComparison.Ordinal) ? name[4..] : name;
    }
}
