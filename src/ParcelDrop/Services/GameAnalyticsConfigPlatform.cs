/*
 * Fills the registry from a service that delivers each value as text. Init retries until the
 * service reports ready, then UpdateValues parses each registered key by its fixed type and
 * finally calls CallOnLoad. Text that does not fit the type leaves that key's value alone.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// The analytics service's remote configs, as the registry reads them.
public interface IAnalyticsRemoteConfigs
{
    bool IsRemoteConfigsReady();
    string GetRemoteConfigsValueAsString(string key, string defaultValue);
}

/// The back-end over the analytics service's remote configs: every value comes as text.
public sealed class GameAnalyticsConfigPlatform : IConfigPlatform
{
    public static readonly Regex booleanTruePattern = new("^(1|true|t|yes|y|on)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    /// <summary>
    /// The empty last alternative makes empty text count as false.
    /// </summary>
    public static readonly Regex booleanFalsePattern = new("^(0|false|f|no|n|off|)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    readonly RemoteConfigManager _manager;
    readonly IAnalyticsRemoteConfigs _service;

    public GameAnalyticsConfigPlatform(RemoteConfigManager manager, IAnalyticsRemoteConfigs service)
    {
        _manager = manager;
        _service = service;
    }

    public void Init()
    {
        if (_service.IsRemoteConfigsReady()) UpdateValues();
        else
        {
            // Captured before the wait, so the retry runs on the frame thread of the runtime that
            // asked; without a runtime it runs on the pool thread.
            var main = MainThread.Capture();
            Task.Delay(100).ContinueWith(_ => main(Init), TaskScheduler.Default);
        }
    }

    public void UpdateValues()
    {
        foreach (var key in _manager.Keys)
        {
            var entry = _manager.Entry(key);
            var current = entry.GetRawObject();
            // The current value goes along as the default, so a key the service lacks should read
            // back unchanged. Null becomes empty text, which a number skips, a switch takes as
            // false and a string stores.
            string text = _service.GetRemoteConfigsValueAsString(key, Text(current)) ?? "";
            switch (entry.GetRawType())
            {
                case ConfigValueType.Int64:
                case ConfigValueType.Int32:
                    // Int64 keys share the int range: "3000000000" is skipped.
                    if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) entry.UpdateObject(i);
                    else Skip(key, entry, text);
                    break;
                case ConfigValueType.Float:
                    // The narrowed value is tested too: "1e39" fits a double but becomes infinity
                    // as a float, so it is skipped.
                    if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && float.IsFinite((float)d)) entry.UpdateObject((float)d);
                    else Skip(key, entry, text);
                    break;
                case ConfigValueType.Bool:
                    // Neither pattern: the key keeps its value.
                    if (booleanTruePattern.IsMatch(text)) entry.UpdateObject(true);
                    else if (booleanFalsePattern.IsMatch(text)) entry.UpdateObject(false);
                    break;
                default:
                    entry.UpdateObject(text);
                    break;
            }
        }
        // Called after the loop, so the load callback sees every key processed.
        _manager.CallOnLoad();
    }

    static void Skip(string key, ConfigValue entry, string text) =>
        Log.Warning($"[Firebase Helper] remote value of {key} is not a {FirebaseConfigPlatform.TypeWord(entry.GetRawType())} ('{Clip(text)}'); it keeps {entry.GetRawObject()}");

    internal static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Must write what UpdateValues can parse: the invariant culture gives "0.5", never "0,5".
    /// </summary>
    static string Text(object v) => v switch
    {
        bool b => b ? "True" : "False",
        float f => f.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
