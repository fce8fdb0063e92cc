using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Replays;

/// The replays folder in the data folder: the last run, and the best run of each level. Anything
/// older is overwritten, and leftovers of an interrupted write are removed.
public static class ReplayStore
{
    public const string Extension = ".pdreplay";
    public static readonly Setting<bool> recordRuns = new("Replays.record", true, "record every run into the replays folder (the last one and each level's best are kept)");
    public static readonly Setting<bool> keepEveryRun = new("Replays.keepEveryRun", false, "also keep every run as run-NNNN.pdreplay (for comparing replays with their runs)");

    // The best run of each level, read once; the ghost asks for it at every restart.
    static readonly Dictionary<int, Replay?> s_best = new();
    static string? s_bestDir;
    // Leftovers are looked for once per folder: only an earlier session can have left them.
    static string? s_prunedDir;

    public static string? Folder => Prefs.IsOpen ? Path.Combine(Prefs.Store.Directory, "replays") : null;
    public static string? LastPath => Folder is { } f ? Path.Combine(f, "last" + Extension) : null;
    public static string? BestPath(int level) => Folder is { } f ? Path.Combine(f, "best-level" + level.ToString(CultureInfo.InvariantCulture) + Extension) : null;

    /// The last run, kept in memory for the results screen's Replay button.
    public static Replay? last;

    /// Stores a finished run: always as the last, as the level's best when it went further.
    public static void Keep(Replay r)
    {
        last = r;
        var folder = Folder;
        if (folder == null || !recordRuns) return;
        try
        {
            if (folder != s_prunedDir) { Prune(folder); s_prunedDir = folder; }
            // Compressed once, written as often as the run is kept.
            var bytes = ReplayFile.Write(r);
            ReplayFile.Save(LastPath!, bytes);
            var best = Best(r.level);
            if (best == null || r.distance > best.distance)
            {
                ReplayFile.Save(BestPath(r.level)!, bytes);
                s_best[r.level] = r;
            }
            if (keepEveryRun) ReplayFile.Save(Path.Combine(folder, "run-" + r.sessionRun.ToString("0000", CultureInfo.InvariantCulture) + Extension), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Replays] the run could not be kept in {folder}: {e.Message}");
        }
    }

    /// The best recorded run of a level, or null; a damaged file is reported once and left out.
    public static Replay? Best(int level)
    {
        var folder = Folder;
        if (folder != s_bestDir) { s_best.Clear(); s_bestDir = folder; }
        if (s_best.TryGetValue(level, out var r)) return r;
        var path = BestPath(level);
        r = null;
        if (path != null && File.Exists(path))
        {
            r = ReplayFile.Load(path, out var error);
            if (r == null) Log.Warning($"[Replays] the best run of level {level} in {path} is not used: {error}");
            else if (r.gameVersion != Replay.CurrentGameVersion || r.level != level) r = null;
        }
        s_best[level] = r;
        return r;
    }

    /// Forgets what was read, for a new data folder or a test.
    public static void Reset()
    {
        s_best.Clear();
        s_bestDir = null;
        s_prunedDir = null;
        last = null;
    }

    static void Prune(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var f in Directory.EnumerateFiles(folder, "*" + Extension + ".tmp")) File.Delete(f);
        if (!keepEveryRun)
            foreach (var f in Directory.EnumerateFiles(folder, "run-*" + Extension)) File.Delete(f);
    }
}
