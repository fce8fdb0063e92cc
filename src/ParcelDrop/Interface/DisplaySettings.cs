using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The desktop's display choices, each declared once with its default, bounds and help. The
/// Display popup changes them and keeps the player's choice in the save; a --set on the command
/// line wins over the saved choice. The window host reads them every frame.
public static class DisplaySettings
{
    public static readonly Setting<int> msaa = new("Display.msaa", 4, 0, 4, "multisample anti-aliasing samples, 0 (off) or 4 (raylib's window asks for 4 at any other value); takes effect at the next start");
    public static readonly Setting<int> renderScale = new("Display.renderScale", 100, 50, 100, "percent of the window's resolution the 3D scene is drawn at, then scaled up (the interface stays sharp)");
    public static readonly Setting<bool> vsync = new("Display.vsync", true, "wait for the screen's refresh before showing a frame");
    public static readonly Setting<int> frameRateCap = new("Display.frameRateCap", 60, 0, 360, "frames per second the window draws at most (0: no cap)");
    public static readonly Setting<bool> pauseOnFocusLoss = new("Display.pauseOnFocusLoss", true, "pause the game, with a pause overlay, while the window is not in front");
    public static readonly Setting<bool> muteWhenHidden = new("Display.muteWhenHidden", true, "mute the sound while the window is minimised or hidden");
    /// Asked of the host; the host answers with the window's real state.
    public static readonly Setting<bool> fullscreen = new("Display.fullscreen", false, "fill the screen (F11 toggles)");

    /// The samples the window was opened with; a change shows as waiting for the next start.
    public static int msaaAtStart = -1;

    public static readonly int[] MsaaChoices = { 0, 4 };
    public static readonly int[] ScaleChoices = { 100, 90, 75, 60, 50 };
    public static readonly int[] CapChoices = { 0, 30, 60, 120, 144, 240 };

    const string Prefix = "display_";

    static readonly ISetting[] Saved = { msaa, renderScale, vsync, frameRateCap, pauseOnFocusLoss, muteWhenHidden };

    /// The saved choices, except those the command line set.
    public static void LoadSaved()
    {
        if (!Prefs.IsOpen) return;
        foreach (var s in Saved)
        {
            if (s.IsPinned) continue;
            var key = Key(s);
            if (Prefs.KindOf(key) != PrefKind.String) continue;
            if (!s.TrySet(Prefs.GetString(key), out var error)) Log.Warning($"[Display] the saved {s.Name} is not used: {error}");
        }
    }

    /// Keeps the player's choice of one setting.
    public static void Save(ISetting s)
    {
        if (!Prefs.IsOpen) return;
        Prefs.SetString(Key(s), s.ValueText);
        ParcelDrop.Save.SaveManager.Flush();
    }

    static string Key(ISetting s) => Prefix + s.Name.Substring(s.Name.IndexOf('.') + 1).ToLowerInvariant();

    /// The next of a list of choices after the current value, round to the first.
    public static int Next(int[] choices, int current)
    {
        for (int i = 0; i < choices.Length; i++)
            if (choices[i] == current) return choices[(i + 1) % choices.Length];
        return choices[0];
    }
}
