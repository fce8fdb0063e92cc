using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// The remote switches the game reads, with the values in force until the remote
/// configuration has been fetched and applied.
public static class FirebaseHelper
{
    public static readonly Setting<bool> EnabledOdeeo = new("FirebaseHelper.EnabledOdeeo", false, "audio advertisements on");
    public static readonly Setting<bool> iOSBannerEnabled = new("FirebaseHelper.iOSBannerEnabled", false, "banner advertisement allowed on iOS");
    public static readonly Setting<bool> isTestPlacement = new("FirebaseHelper.isTestPlacement", false, "placements get the \"_test\" suffix");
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
