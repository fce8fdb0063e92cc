using System.Globalization;
using System.Text.Json;
using ParcelDrop.Engine;

namespace ParcelDrop.Desktop;

/// Where the window was: size, position, fullscreen and the monitor, kept in window.json in the
/// data folder between starts. The command line's --window and --fullscreen win over it.
public sealed class WindowState
{
    public const string FileName = "window.json";
    public int x, y, width = 1280, height = 720, monitor;
    public bool fullscreen;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// The saved state, or null when there is none or it cannot be read (that is logged, not fatal).
    public static WindowState? Load(string dataDir)
    {
        var path = PathIn(dataDir);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            var s = new WindowState
            {
                x = r.GetProperty("x").GetInt32(), y = r.GetProperty("y").GetInt32(),
                width = r.GetProperty("width").GetInt32(), height = r.GetProperty("height").GetInt32(),
                monitor = r.GetProperty("monitor").GetInt32(), fullscreen = r.GetProperty("fullscreen").GetBoolean(),
            };
            if (s.width < 64 || s.height < 64 || s.width > CommandLine.MaxWindowSide || s.height > CommandLine.MaxWindowSide || s.monitor < 0)
                throw new FormatException($"a size of {s.width}x{s.height} on monitor {s.monitor}");
            return s;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Window] {path} is not used: {e.Message}");
            return null;
        }
    }

    /// Written beside and renamed, so a crash never leaves half a file.
    public void Save(string dataDir)
    {
        var path = PathIn(dataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture,
                "{{\"x\": {0}, \"y\": {1}, \"width\": {2}, \"height\": {3}, \"monitor\": {4}, \"fullscreen\": {5}}}\n",
                x, y, width, height, monitor, fullscreen ? "true" : "false")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Window] the window's place could not be kept in {path}: {e.Message}");
        }
    }

    /// The state to open with: the saved one, with what the command line gave on top.
    public static WindowState Choose(WindowState? saved, CommandLine cl)
    {
        var s = saved ?? new WindowState { width = cl.Width, height = cl.Height };
        if (cl.WindowGiven) { s.width = cl.Width; s.height = cl.Height; }
        if (cl.Fullscreen) s.fullscreen = true;
        return s;
    }
}
