using System.Text.Json;
using System.Text.Json.Serialization;
using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// How the local ad network behaves, and which real-network failure it acts out.
public sealed class LocalAdSettings
{
    public enum Failure { None, NoFill, ShowFail, CloseEarly, LateReward, DuplicateReward }

    /// Share of loads that come back with an advertisement.
    public float fillRate { get; set; } = 1f;
    /// Seconds a load takes.
    public float latency { get; set; } = 0.5f;
    public float interstitialSeconds { get; set; } = 5f;
    /// Seconds before a full-screen advertisement can be closed.
    public float closeAfter { get; set; } = 3f;
    /// Seconds a rewarded video must run to earn its reward.
    public float rewardedSeconds { get; set; } = 8f;
    [JsonConverter(typeof(FailureConverter))]
    public Failure fail { get; set; } = Failure.None;
    /// Closes advertisements by itself, as a viewer who watches to the end would: for headless
    /// runs and the autoplay bot.
    public bool autoClose { get; set; }
    /// The network's own pacing of interstitials.
    public LocalAdCap cap { get; set; } = new();

    /// The failure modes as written on the command line and in ads.json.
    public static readonly string[] FailureNames = { "none", "no-fill", "show-fail", "close-early", "late-reward", "duplicate-reward" };

    /// Longest a load or an advertisement may take: a few minutes, so every one ends.
    public const float MaxSeconds = 300f;

    /// Reads the settings file; a missing file gives the defaults, a broken one the defaults and
    /// an error in the log. Values out of range are clamped with a warning. Nothing here touches the save.
    public static LocalAdSettings Load(string path)
    {
        if (!File.Exists(path)) return new LocalAdSettings();
        try
        {
            var s = JsonSerializer.Deserialize(File.ReadAllText(path), LocalAdSettingsJson.Default.LocalAdSettings) ?? new LocalAdSettings();
            if (!Enum.IsDefined(s.fail))
            {
                Log.Warning($"[Ads] {path}: fail {(int)s.fail} is not a failure mode; using none");
                s.fail = Failure.None;
            }
            s.Clamp(path);
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"[Ads] {path} is unreadable ({e.Message}); the local ad network uses its defaults");
            return new LocalAdSettings();
        }
    }

    /// Keeps every value finite and within what a viewer could sit through.
    public void Clamp(string source)
    {
        fillRate = Checked(source, "fillRate", fillRate, 0f, 1f, 1f);
        latency = Checked(source, "latency", latency, 0f, MaxSeconds, 0.5f);
        interstitialSeconds = Checked(source, "interstitialSeconds", interstitialSeconds, 0f, MaxSeconds, 5f);
        closeAfter = Checked(source, "closeAfter", closeAfter, 0f, MaxSeconds, 3f);
        rewardedSeconds = Checked(source, "rewardedSeconds", rewardedSeconds, 0f, MaxSeconds, 8f);
        // "cap": null in the file means the defaults, not no cap.
        cap ??= new LocalAdCap();
        cap.Clamp(source);
    }

    internal static float Checked(string source, string name, float v, float min, float max, float def)
    {
        if (!float.IsFinite(v)) { Log.Warning($"[Ads] {source}: {name} {v} is not a number; using {def}"); return def; }
        if (v < min || v > max)
        {
            float c = Math.Clamp(v, min, max);
            Log.Warning($"[Ads] {source}: {name} {v} is outside {min} to {max}; using {c}");
            return c;
        }
        return v;
    }

    /// ads.json's "fail" read as the command line reads it: one name, never a list that enum
    /// parsing would join into another mode. A number stays a number, checked by Load.
    internal sealed class FailureConverter : JsonConverter<Failure>
    {
        public override Failure Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n)) return (Failure)n;
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString() ?? "" : reader.TokenType.ToString();
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            if (TryParseFailure(text, out var f)) return f;
            Log.Warning($"[Ads] ads.json: fail \"{text}\" is not one failure mode ({string.Join(", ", FailureNames)}); using none");
            return Failure.None;
        }

        public override void Write(Utf8JsonWriter writer, Failure value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
    }

    /// Only one of the written names ("late-reward" or "LateReward"): never a number, and never a
    /// list, which enum parsing would join into another mode.
    public static bool TryParseFailure(string text, out Failure f)
    {
        f = Failure.None;
        var bare = text.Replace("-", "");
        if (bare.Length == 0) return false;
        foreach (char ch in bare) if (!char.IsAsciiLetter(ch)) return false;
        return Enum.TryParse(bare, ignoreCase: true, out f) && Enum.IsDefined(f);
    }
}
