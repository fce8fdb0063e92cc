using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// Where analytics events go. On the desktop there is no analytics service: events are counted
/// and written to the debug log, which is enough to check what the game reports.
public static class Analytics
{
    static readonly Dictionary<string, int> s_counts = new();

    public static void LogEvent(string name)
    {
        s_counts[name] = s_counts.GetValueOrDefault(name) + 1;
        Log.Info("[Analytics] " + name);
    }

    public static int Count(string name) => s_counts.GetValueOrDefault(name);
    public static void Reset() => s_counts.Clear();
}
