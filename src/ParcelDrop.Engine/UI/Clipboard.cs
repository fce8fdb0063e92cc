namespace ParcelDrop.Engine;

/// The system clipboard's text. The window host plugs in the desktop's clipboard; without a
/// window (headless runs, tests) the text stays inside the process, so a copy still reads back.
public static class Clipboard
{
    static string s_memory = "";
    static Action<string>? s_set;
    static Func<string?>? s_get;

    /// True while copies go to the desktop's clipboard rather than the in-process one.
    public static bool IsSystem => s_set != null;

    /// Sends copies to the desktop's clipboard from now on; null for either goes back to the
    /// in-process one (the window host does that before it closes the window).
    public static void UseBackend(Action<string>? set, Func<string?>? get)
    {
        if (set == null || get == null) { s_set = null; s_get = null; return; }
        s_set = set;
        s_get = get;
    }

    /// Puts text on the clipboard; false, with the reason logged, when the desktop refused it.
    public static bool SetText(string text)
    {
        text ??= "";
        if (s_set == null)
        {
            s_memory = text;
            return true;
        }
        try
        {
            s_set(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"[Clipboard] the text could not be copied: {e.Message}");
            return false;
        }
    }

    /// The clipboard's text; empty when it holds none.
    public static string GetText()
    {
        if (s_get == null) return s_memory;
        try { return s_get() ?? ""; }
        catch (Exception e)
        {
            Log.Warning($"[Clipboard] the text could not be read: {e.Message}");
            return "";
        }
    }
}
