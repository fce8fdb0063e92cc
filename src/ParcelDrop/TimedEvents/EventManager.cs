using System.Text.Json.Nodes;
using ParcelDrop.Engine;

namespace ParcelDrop.TimedEvents;

/// Receives the timed-event windows of the remote configuration, one member at a time, and
/// keeps each under its name (a later member of the same name replaces the earlier).
public static class EventManager
{
    public static readonly Dictionary<string, JsonNode?> configs = new(StringComparer.Ordinal);

    public static void Parse(KeyValuePair<string, JsonNode?> keyValue)
    {
        configs[keyValue.Key] = keyValue.Value?.DeepClone();
        Log.Info($"[EventManager] event config {keyValue.Key}: {Clip(keyValue.Value?.ToJsonString() ?? "null")}");
    }

    static string Clip(string s) => s.Length <= 200 ? s : s[..200] + "…";
}
