using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Save;

namespace ParcelDrop.Services;

public static partial class Analytics
{
    /// The player's contact with the timed events: each kind of report at most once per event and
    /// calendar year, kept in the save store.
    public static class EventAnalytics
    {
        static DateTime? s_now;

        /// When the class was first used; its year is the year of every flag in this process.
        public static DateTime now => s_now ??= WallClock.Now;

        internal static void ResetClock() => s_now = null;

        public static string FlagKey(string kind, string eventName)
            => "analytics_save_" + kind + "_" + eventName + ":" + now.Year.ToString(CultureInfo.InvariantCulture);

        public static void OnClickedBanner(string eventName)
        {
            if (!Due("clickBanner", eventName, nameof(OnClickedBanner))) return;
            Design("event:" + eventName + ":clickBanner");
        }

        public static void OnStartEvent(string eventName)
        {
            if (!Due("start_event", eventName, nameof(OnStartEvent))) return;
            Design("event:" + eventName + ":start");
            SetCustomDimension01("play_event");
            AttributionServices.attribution.SendEvent("start_" + eventName);
        }

        public static void OnCompleteEvent(string eventName)
        {
            if (!Due("complete_event", eventName, nameof(OnCompleteEvent))) return;
            Design("event:" + eventName + ":complete");
        }

        /// True, with the flag set, when this report has not been sent this year. A report that
        /// cannot go out yet (no consent) does not use up the year's one.
        static bool Due(string kind, string eventName, string operation)
        {
            var key = FlagKey(kind, eventName);
            if (SaveManager.GetSavedBool(key) || !Consent.IsAccepted) return false;
            Log.Info("[ANALYTICS] " + operation + "(" + eventName + ")");
            SaveManager.SaveBool(key, true);
            return true;
        }
    }
}
