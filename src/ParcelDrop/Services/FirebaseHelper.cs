using ParcelDrop.Engine;

namespace ParcelDrop.Services;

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
