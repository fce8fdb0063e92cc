using ParcelDrop.Engine;

namespace ParcelDrop.Desktop;

/// The game's folders: progress in the data folder, preferences that are not progress (the
/// window, the local ad network, the remote configuration's source) in the config folder, the
/// last good remote configuration in the cache folder. With --data-dir DIR the config and cache
/// folders are DIR/config and DIR/cache, so one folder holds a whole profile (tests use that).
public sealed record DesktopFolders(string Data, string Config, string Cache)
{
    public const string ConfigSubfolder = "config", CacheSubfolder = "cache";

    /// Files an older version kept in the data folder, and the folder each belongs in now.
    public static readonly (string file, bool cache)[] Moved =
    {
        ("ads.json", false),
        (ParcelDrop.Services.RemoteDocumentService.SettingsFileName, false),
        (WindowState.FileName, false),
        (ParcelDrop.Services.RemoteDocumentService.CacheFileName, true),
    };

    public static DesktopFolders Resolve(string? dataDirOption, Func<string, string?> env)
    {
        if (dataDirOption != null)
        {
            var data = Path.GetFullPath(dataDirOption);
            return new DesktopFolders(data, Path.Combine(data, ConfigSubfolder), Path.Combine(data, CacheSubfolder));
        }
        return new DesktopFolders(Path.GetFullPath(AppPaths.DataDir(env)), Path.GetFullPath(AppPaths.ConfigDir(env)), Path.GetFullPath(AppPaths.CacheDir(env)));
    }

    /// Moves an existing install's files to their folders, once: a file already in its new place
    /// wins and the old one is left where it was, so nothing is ever lost. A copy is written whole
    /// before the old file goes.
    public void MoveOldFiles()
    {
        foreach (var (file, cache) in Moved)
        {
            var from = Path.Combine(Data, file);
            var to = Path.Combine(cache ? Cache : Config, file);
            if (from == to || !File.Exists(from)) continue;
            if (File.Exists(to))
            {
                Log.Warning($"[Folders] both {from} and {to} exist; {to} is used and the old one is left alone");
                continue;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                var temp = to + ".moving";
                File.Copy(from, temp, overwrite: true);
                File.Move(temp, to);
                File.Delete(from);
                Log.Info($"[Folders] moved {from} to {to}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Folders] {from} could not be moved to {to} ({e.Message}); it is left where it was, and not read");
            }
        }
    }
}
