namespace ParcelDrop.Engine;

/// Where saves, logs, preferences and caches live: $XDG_DATA_HOME, $XDG_STATE_HOME, $XDG_CONFIG_HOME
/// and $XDG_CACHE_HOME, each with a parceldrop folder, falling back to ~/.local/share, ~/.local/state,
/// ~/.config and ~/.cache, and to the temp folder when there is no home at all.
public static class AppPaths
{
    public const string AppFolder = "parceldrop";

    public static string DataDir(Func<string, string?>? env = null) => Resolve("XDG_DATA_HOME", ".local/share", env);
    public static string StateDir(Func<string, string?>? env = null) => Resolve("XDG_STATE_HOME", ".local/state", env);
    public static string ConfigDir(Func<string, string?>? env = null) => Resolve("XDG_CONFIG_HOME", ".config", env);
    public static string CacheDir(Func<string, string?>? env = null) => Resolve("XDG_CACHE_HOME", ".cache", env);

    static string Resolve(string xdgVar, string homeRelative, Func<string, string?>? env)
    {
        env ??= Environment.GetEnvironmentVariable;
        // The XDG rules ignore relative paths.
        var xdg = env(xdgVar);
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = Home(env);
        if (home != null) return Path.Combine(home, homeRelative, AppFolder);
        var user = env("USER") ?? env("LOGNAME") ?? "user";
        return Path.Combine(Path.GetTempPath(), $"{AppFolder}-{user}", homeRelative.Replace('/', '-').TrimStart('.', '-'));
    }

    static string? Home(Func<string, string?> env)
    {
        var home = env("HOME");
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home)) return home;
        // With HOME unset the profile folder comes from the password database.
        try
        {
            var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrWhiteSpace(profile) && Path.IsPathRooted(profile) && profile != "/") return profile;
        }
        catch { }
        return null;
    }
}
