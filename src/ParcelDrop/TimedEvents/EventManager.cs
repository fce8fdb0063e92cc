using System.Globalization;
using System.Text.Json.Nodes;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.TimedEvents;

/// One seasonal event: its key, its calendar window (scene default, replaced by the remote entry
/// of the same key) and its stored active period.
public abstract partial class EventManager : Component
{
    /// Windows from the remote configuration by event key; a later member of the same name replaces the earlier.
    public static readonly Dictionary<string, TimedEventConfig> configs = new(StringComparer.Ordinal);

    public string eventKey = "";
    public int hoursActiveDuration = 48;
    public TimedEventConfig config;

    /// The window forms no calendar date: the event stays off for this scene.
    protected bool invalidWindow;
    static readonly HashSet<(string, TimedEventConfig)> s_reported = new();

    /// Forgets every window read and every line said about them, as a new process would.
    public static void Reset()
    {
        configs.Clear();
        s_reported.Clear();
    }

    /// Largest events document read from a file: a few events take a few hundred bytes.
    public const int MaxDocumentBytes = 64 * 1024;

    /// Builds the window of one member of "TIMED_EVENTS"; missing members read as false and 0.
    /// A member of the wrong shape switches its event off with one line and leaves the others alone.
    public static void Parse(KeyValuePair<string, JsonNode?> keyValue)
    {
        if (ShapeProblem(keyValue.Value) is string problem)
        {
            var off = new TimedEventConfig { isEnabled = false };
            configs[keyValue.Key] = off;
            // One line for it: the same document is read again when the remote values arrive, and
            // the switched-off window is not reported once more as no calendar date.
            if (s_reported.Add((keyValue.Key, off))) Log.Warning($"[EventManager] event config {keyValue.Key}: {problem}; the event is off");
            return;
        }
        var v = keyValue.Value as JsonObject;
        var c = new TimedEventConfig
        {
            isEnabled = ReadBool(v?["enabled"]),
            startOfferDay = ReadInt(v?["start"]?["day"]),
            startOfferMonth = ReadInt(v?["start"]?["month"]),
            endOfferDay = ReadInt(v?["end"]?["day"]),
            endOfferMonth = ReadInt(v?["end"]?["month"]),
        };
        configs[keyValue.Key] = c;
        Log.Info($"[EventManager] event config {keyValue.Key}: enabled {c.isEnabled}, {c.startOfferDay}.{c.startOfferMonth} to {c.endOfferDay}.{c.endOfferMonth}");
    }

    /// An event is an object; its "start" and "end", where given, are objects of "day" and "month".
    static string? ShapeProblem(JsonNode? value)
    {
        if (value is not JsonObject o) return $"is {Describe(value)}, not an object";
        foreach (var name in DateMembers)
            if (o.TryGetPropertyValue(name, out var date) && date != null && date is not JsonObject)
                return $"\"{name}\" is {Describe(date)}, not an object of day and month";
        return null;
    }

    static readonly string[] DateMembers = { "start", "end" };

    static string Describe(JsonNode? n) => n switch
    {
        null => "null",
        JsonArray => "a list",
        JsonValue v => v.GetValueKind() switch { System.Text.Json.JsonValueKind.String => "a text", System.Text.Json.JsonValueKind.Number => "a number", _ => "a true or false" },
        _ => "something else",
    };

    /// Reads a whole "TIMED_EVENTS" document: the object of events itself, or an object holding
    /// it (as JSON or as JSON text) under "TIMED_EVENTS". Returns an error, or null when taken.
    public static string? ParseDocument(string json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException e) { return "is not JSON: " + e.Message; }
        if (root is JsonObject o && o["TIMED_EVENTS"] is JsonNode inner)
        {
            if (inner is JsonValue v && v.TryGetValue(out string? text))
            {
                try { inner = JsonNode.Parse(text)!; }
                catch (System.Text.Json.JsonException e) { return "TIMED_EVENTS is not JSON: " + e.Message; }
            }
            root = inner;
        }
        if (root is not JsonObject events) return "is not a JSON object of events";
        KeyValuePair<string, JsonNode?>[] members;
        // An object that names an event twice cannot be read as one.
        try { members = events.ToArray(); }
        catch (ArgumentException e) { return "is not a JSON object of events: " + e.Message; }
        foreach (var member in members) Parse(member);
        return null;
    }

    static bool ReadBool(JsonNode? n) => n is JsonValue v && v.TryGetValue(out bool b) && b;

    static int ReadInt(JsonNode? n)
    {
        if (n is not JsonValue v) return 0;
        if (v.TryGetValue(out int i)) return i;
        if (v.TryGetValue(out double d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        if (v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return 0;
    }

    /// Replaces the scene default by the remote entry; a window that forms no date switches the
    /// event off for this scene with one log line instead of failing the start.
    public virtual void Init()
    {
        if (configs.TryGetValue(eventKey, out var remote)) config = remote;
        invalidWindow = !TryGetOfferWindow(config, WallClock.Now, out _, out _);
        // Said once per window and process, not at every scene start.
        if (invalidWindow && s_reported.Add((eventKey, config)))
            Log.Warning($"[EventManager] {eventKey}: window {config.startOfferDay}.{config.startOfferMonth} to {config.endOfferDay}.{config.endOfferMonth} is no calendar date; the event is off");
    }

    public virtual void SetEndTimer(DateTime endTime) { }
    public virtual void HideTimerButton() { }

    protected static ParcelDrop.Save.SaveManager? Save => Game.current?.Save;

    public bool IsActive() => Save?.IsEventActive(eventKey) ?? false;

    public DateTime GetActivationTime() => Save?.GetEventActivationTime(eventKey) ?? WallClock.Now;

    public virtual DateTime GetActiveEndTime() => GetActivationTime().AddHours(hoursActiveDuration);

    public bool IsActiveTimerLaunched()
    {
        var now = WallClock.Now;
        return GetActivationTime() < now && now < GetActiveEndTime();
    }

    public void Deactivate()
    {
        HideTimerButton();
        Save?.SetEventActive(eventKey, false);
    }

    public bool IsInOfferWindow(DateTime now)
        => TryGetOfferWindow(config, now, out var start, out var end) && start < now && now < end;

    /// The window around now. A window that crosses the new year (start later than end) is the
    /// one that is still running in January, or else the one that starts this year, so its
    /// January days count.
    public static bool TryGetOfferWindow(TimedEventConfig c, DateTime now, out DateTime start, out DateTime end)
    {
        start = end = default;
        if (!TryDate(now.Year, c.startOfferMonth, c.startOfferDay, out start) || !TryDate(now.Year, c.endOfferMonth, c.endOfferDay, out end)) return false;
        if (start <= end) return true;
        if (now < end) return TryDate(now.Year - 1, c.startOfferMonth, c.startOfferDay, out start);
        return TryDate(now.Year + 1, c.endOfferMonth, c.endOfferDay, out end);
    }

    static bool TryDate(int year, int month, int day, out DateTime date)
    {
        date = default;
        if (year < 1 || year > 9998 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Local);
        return true;
    }
}
