/*
 * Guards the layering between game and engine by inspecting project files, compiled assemblies and
 * source text; no game is started. One test looks from the game downwards, the other from the
 * engine upwards, and both find the sources through RepoRoot.
 */
using System.Reflection;
using System.Xml.Linq;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The engine knows nothing of the game, and the game reaches raylib and Jitter2 only through the engine.
public class BoundaryTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding the solution file, and
    /// throws when the tests run outside a source tree.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ParcelDrop.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void Game_project_references_only_the_engine()
    {
        var csproj = XDocument.Load(Path.Combine(RepoRoot(), "src/ParcelDrop/ParcelDrop.csproj"));
        var packages = csproj.Descendants("PackageReference").Select(e => (string?)e.Attribute("Include") ?? "").ToList();
        Assert.DoesNotContain(packages, p => p.Contains("Raylib", StringComparison.OrdinalIgnoreCase) || p.Contains("Jitter", StringComparison.OrdinalIgnoreCase));
        // Project files may write paths with backslashes, which GetFileName does not split on
        // outside Windows.
        var projects = csproj.Descendants("ProjectReference").Select(e => Path.GetFileName(((string?)e.Attribute("Include") ?? "").Replace('\\', '/'))).ToList();
        Assert.Equal(new[] { "ParcelDrop.Engine.csproj" }, projects);

        // The compiled assembly lists what the code really uses, so this also catches a library
        // reached indirectly through the engine.
        var refs = typeof(Helper).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(refs, n => n.StartsWith("Raylib") || n.StartsWith("Jitter"));
    }

    [Fact]
    public void Engine_names_no_game_type()
    {
        var engine = typeof(Runtime).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name is "ParcelDrop" or "ParcelDrop.Desktop");
        var gameNamespaces = typeof(Helper).Assembly.GetTypes().Select(t => t.Namespace).Where(n => n != null).Distinct().ToList();
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src/ParcelDrop.Engine"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains("/obj/") || file.Contains("/bin/")) continue;
            // If ParcelDrop itself is among the namespaces, its name plus a dot also matches
            // ParcelDrop.Engine, so lines with that name are let through.
            foreach (var line in File.ReadLines(file))
                foreach (var ns in gameNamespaces)
                    if (line.Contains("using " + ns + ";") || line.Contains(ns + "."))
                        if (!line.Contains(ns + ".Engine")) offenders.Add($"{Path.GetFileName(file)}: {line.Trim()}");
        }
        Assert.Empty(offenders);
    }
}
