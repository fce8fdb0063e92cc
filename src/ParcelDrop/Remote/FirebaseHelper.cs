using ParcelDrop.Engine;

namespace ParcelDrop.Remote;

/// The remote switches the game reads, with the values in force until the remote
/// configuration has been fetched and applied.
public static class FirebaseHelper
{
    /// Audio advertisements on.
    public static bool EnabledOdeeo;
    /// Banner advertisement allowed on iOS.
    public static bool iOSBannerEnabled;
    /// Placements get the "_test" suffix.
    public static bool isTestPlacement;
    /// The apply step has run (successfully or not).
    public static bool isInitialized;
    /// Raised after a successful apply step.
    public static readonly EventList OnInitComplete = new();

    public static string GetPlacementExtraName() => isTestPlacement ? "_test" : "";

    /// Dropped, not queued, before the remote configuration is in.
    public static void InvokeCustomEvent(string eventName)
    {
        if (!isInitialized) return;
        Analytics.LogEvent(eventName);
        Log.Info("[FIREBASE HELPER] Invoke custom event > " + eventName);
    }
}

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
