using System.Text;
using ParcelDrop.Engine;

namespace ParcelDrop.Desktop;

/// An error nothing else caught ends the game with a report in the state folder (the version,
/// the stack, the last log lines and the settings in force) and one line telling where it is.
/// The save is left as it is: stores are written whole or not at all, so a crash mid-session
/// loses at most what was not yet saved, never the file.
public static class CrashReporter
{
    public const int LogLines = 200;
    static readonly Queue<string> s_recent = new();
    static IDisposable? s_sink;

    /// Starts keeping the last log lines; once per process.
    public static void Start()
    {
        lock (s_recent)
        {
            s_sink ??= Log.AddSink((level, message) =>
            {
                lock (s_recent)
                {
                    s_recent.Enqueue($"{level}: {message}");
                    while (s_recent.Count > LogLines) s_recent.Dequeue();
                }
            });
        }
    }

    /// Runs the game; an exception out of it becomes a report, one line and exit code 1.
    public static int Guard(Func<int> body, Func<string, string?> env, IReadOnlyList<string> args)
    {
        Start();
        try { return body(); }
        catch (Exception e)
        {
            Tell(e, env, args);
            return ExitCodes.Crashed;
        }
    }

    /// For an exception on another thread, which ends the process whatever is done here.
    public static void Tell(Exception e, Func<string, string?> env, IReadOnlyList<string> args)
    {
        var path = Write(e, env, args, out var problem);
        var line = path != null
            ? $"the game stopped on an unexpected error ({e.GetType().Name}); the crash report is {path}"
            : $"the game stopped on an unexpected error ({e.GetType().Name}: {e.Message}); no crash report could be written ({problem})";
        Console.Error.WriteLine("ParcelDrop: " + line);
        // Started from the menu, nobody reads standard error: the desktop shows the same line.
        if (!args.Contains("--headless") && WindowHost.HasDisplay(env)) Notify(line);
    }

    static void Notify(string line)
    {
        try
        {
            using var desktop = DBusNotifications.Start();
            desktop.Show(0, "ParcelDrop", char.ToUpperInvariant(line[0]) + line[1..] + ".").Wait(DBusNotifications.Timeout * 2);
        }
        catch (Exception e) { Log.Warning($"[Crash] the desktop could not be told: {e.Message}"); }
    }

    /// Writes crash-TIME.txt in the state folder; null (and why) when it cannot.
    public static string? Write(Exception e, Func<string, string?> env, IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        var text = new StringBuilder();
        text.AppendLine("ParcelDrop crash report");
        text.AppendLine(AppVersion.Line);
        text.AppendLine($"time: {DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss'Z'}");
        text.AppendLine($"command line: {string.Join(' ', args)}");
        text.AppendLine();
        text.AppendLine("error:");
        text.AppendLine(e.ToString());
        text.AppendLine();
        text.AppendLine("settings in force:");
        try { text.AppendLine(Settings.Describe()); }
        catch (Exception inner) { text.AppendLine($"  (not readable: {inner.Message})"); }
        text.AppendLine();
        string[] recent;
        lock (s_recent) recent = s_recent.ToArray();
        text.AppendLine($"last {recent.Length} log lines:");
        foreach (var l in recent) text.AppendLine(l);
        try
        {
            var dir = AppPaths.StateDir(env);
            Directory.CreateDirectory(dir);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
            var path = Path.Combine(dir, $"crash-{stamp}.txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"crash-{stamp}-{n}.txt");
            File.WriteAllText(path, text.ToString());
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            problem = io.Message;
            return null;
        }
    }
}
