using System.Text;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// What the player can remap: a key and a pad button for each.
public enum ControlAction { Drive, Eject, Restart, Back }

/// The player's keys and pad buttons for the controls, stored with the settings. A stored mapping
/// that cannot be read gives the defaults, and says so in the log.
public sealed class InputBindings
{
    public const string PrefsKey = "controls_bindings";
    public const string HoldFreeKey = "setting_hold_free";
    public static readonly ControlAction[] Actions = { ControlAction.Drive, ControlAction.Eject, ControlAction.Restart, ControlAction.Back };
    static readonly string[] Names = { "drive", "eject", "restart", "back" };

    readonly InputCode[] _key = new InputCode[Actions.Length], _pad = new InputCode[Actions.Length];

    /// The bindings in force; loaded with the game scene.
    public static InputBindings current = Defaults();
    /// Counts changes, so what shows the bindings knows when to look again.
    public static int version;

    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b._key[(int)ControlAction.Drive] = InputCode.Key(KeyNames.Space);
        b._key[(int)ControlAction.Eject] = KeyNames.Letter('E');
        b._key[(int)ControlAction.Restart] = KeyNames.Letter('R');
        b._key[(int)ControlAction.Back] = InputCode.Key(KeyNames.Escape);
        b._pad[(int)ControlAction.Drive] = InputCode.Pad(PadNames.A);
        b._pad[(int)ControlAction.Eject] = InputCode.Pad(PadNames.X);
        b._pad[(int)ControlAction.Restart] = InputCode.Pad(PadNames.Y);
        b._pad[(int)ControlAction.Back] = InputCode.Pad(PadNames.B);
        return b;
    }

    public InputCode Key(ControlAction a) => _key[(int)a];
    public InputCode Pad(ControlAction a) => _pad[(int)a];

    /// True when the code is one of the action's.
    public bool Is(ControlAction a, InputCode c) => _key[(int)a] == c || _pad[(int)a] == c;

    /// Binds a key (or a pad button, by its device) to the action; an action that had it before
    /// takes this one's old code, so no two actions share one.
    public void Set(ControlAction a, InputCode c)
    {
        var slots = c.isPad ? _pad : _key;
        var old = slots[(int)a];
        for (int i = 0; i < slots.Length; i++) if (i != (int)a && slots[i] == c) slots[i] = old;
        slots[(int)a] = c;
        version++;
    }

    /// "drive=k:32,p:7;eject=…"
    public string Serialize()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Actions.Length; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append(Names[i]).Append('=').Append(_key[i].Serialize()).Append(',').Append(_pad[i].Serialize());
        }
        return sb.ToString();
    }

    /// Reads a stored mapping: every action once, a key then a pad button, nothing shared.
    public static bool TryParse(string? s, out InputBindings bindings)
    {
        bindings = new InputBindings();
        if (string.IsNullOrEmpty(s)) return false;
        var parts = s.Split(';');
        if (parts.Length != Actions.Length) return false;
        var seen = new bool[Actions.Length];
        foreach (var part in parts)
        {
            int eq = part.IndexOf('=');
            if (eq < 0) return false;
            int i = Array.IndexOf(Names, part[..eq]);
            if (i < 0 || seen[i]) return false;
            seen[i] = true;
            var codes = part[(eq + 1)..].Split(',');
            if (codes.Length != 2 || !InputCode.TryParse(codes[0], out var k) || !InputCode.TryParse(codes[1], out var p) || k.isPad || !p.isPad) return false;
            bindings._key[i] = k;
            bindings._pad[i] = p;
        }
        for (int i = 0; i < Actions.Length; i++)
            for (int j = i + 1; j < Actions.Length; j++)
                if (bindings._key[i] == bindings._key[j] || bindings._pad[i] == bindings._pad[j]) return false;
        return true;
    }

    /// The stored mapping, or the defaults when there is none or it cannot be read.
    public static InputBindings Load()
    {
        if (!Prefs.HasKey(PrefsKey)) return Defaults();
        var s = Prefs.GetString(PrefsKey);
        if (TryParse(s, out var b)) return b;
        // Every scene loads the mapping: said once per start, with the start of the text only.
        if (s_warnedAbout != s)
        {
            s_warnedAbout = s;
            var shown = s.Length > 40 ? s[..40] + "…" : s;
            Log.Warning($"[Controls] the stored controls (\"{shown}\", {s.Length} characters) cannot be read; using the default keys");
        }
        return Defaults();
    }

    static string? s_warnedAbout;

    public void Save()
    {
        Prefs.SetString(PrefsKey, Serialize());
        ParcelDrop.Save.SaveManager.Flush();
    }

    /// Hands the drive and back codes to the event system. Escape stays a way back whatever is
    /// bound, so a player can always leave a screen (it also cancels a remap).
    public void Apply(EventSystem events)
    {
        var nav = events.navigation;
        nav.finger = new[] { Key(ControlAction.Drive), Pad(ControlAction.Drive) };
        var esc = InputCode.Key(KeyNames.Escape);
        nav.back = Key(ControlAction.Back) == esc
            ? new[] { esc, Pad(ControlAction.Back) }
            : new[] { Key(ControlAction.Back), Pad(ControlAction.Back), esc };
    }

    public static bool LoadHoldFree() => ParcelDrop.Save.SaveManager.GetSavedBool(HoldFreeKey);

    public static void SaveHoldFree(bool on) => ParcelDrop.Save.SaveManager.SaveBool(HoldFreeKey, on);
}
