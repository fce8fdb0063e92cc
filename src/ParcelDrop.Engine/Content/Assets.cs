namespace ParcelDrop.Engine;

/// The content folder (assets/ beside the executable unless set) and safe paths inside it.
public static class Assets
{
    static string? s_root;

    public static string Root
    {
        get => s_root ??= FindDefaultRoot();
        set => s_root = Path.GetFullPath(value);
    }

    static string FindDefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("PARCELDROP_ASSETS");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        // Beside the binaries first, then walk up to the repository's assets folder (tests, tools).
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// Full path of an asset; refuses paths that climb out of the content folder.
    public static string Resolve(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) throw new ArgumentException("empty asset path");
        var root = Root;
        var full = Path.GetFullPath(Path.Combine(root, relativePath.Replace('\\', '/')));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"asset path '{relativePath}' leaves the content folder");
        return full;
    }

    /// Normalised key for caches: forward slashes, no leading "./".
    public static string Normalize(string relativePath)
    {
        var p = relativePath.Replace('\\', '/');
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        return p;
    }
}
