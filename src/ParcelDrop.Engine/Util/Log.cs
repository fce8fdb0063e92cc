namespace ParcelDrop.Engine;

public enum LogLevel { Info, Warning, Error }

/// Tagged log lines to the console and the log file. Lines are for people; nothing reads them back.
public static class Log
{
    static readonly object s_lock = new();
    static StreamWriter? s_file;
    static readonly List<Action<LogLevel, string>> s_sinks = new();

    /// Whether lines also go to standard error (tests switch it off).
    public static bool ToConsole { get; set; } = true;
    public static string? FilePath { get; private set; }

    /// Opens (or re-opens) the log file under dir, keeping the previous run's as parceldrop.log.1.
    public static void OpenFile(string dir)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            try
            {
                Directory.CreateDirectory(dir);
                var path = Path.Combine(dir, "parceldrop.log");
                if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e)
            {
                FilePath = null;
                if (ToConsole) Console.Error.WriteLine($"[Log] cannot open log file in {dir}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; FilePath = null; }
    }

    /// Extra receivers of every line (tests capture with it). Returns a handle that removes it.
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (s_lock) s_sinks.Add(sink);
        return new Remover(sink);
    }

    sealed class Remover(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose() { lock (s_lock) s_sinks.Remove(sink); }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// "[tag] message", the form every subsystem logs in.
    public static void Tagged(string tag, string message, LogLevel level = LogLevel.Info) => Write(level, $"[{tag}] {message}");

    public static void Write(LogLevel level, string message)
    {
        lock (s_lock)
        {
            string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            if (ToConsole) Console.Error.WriteLine(prefix + message);
            if (s_file != null)
            {
                try { s_file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {prefix}{message}"); }
                catch { s_file = null; }
            }
            for (int i = 0; i < s_sinks.Count; i++) s_sinks[i](level, message);
        }
    }
}
