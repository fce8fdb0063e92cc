/*
 * Keeps the one scheduled notification in a small JSON file so that it outlives the process.
 * UpdatePushDates loads it through Read, which hands the bytes to Parse; RegisterNotification
 * replaces it through Write, and Delivered calls Delete once nothing newer is scheduled. File and
 * access errors are caught and logged here, so callers see only null or carry on with what they
 * hold in memory.
 */
using System.Text;
using System.Text.Json;
using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// The scheduled notification on disk: {"id": 0, "text": "…", "due": unix seconds UTC}. The file
/// is untrusted; anything unusable means nothing is scheduled, with one log line.
public sealed partial class DesktopPushManager
{
    public const string FileName = "notification.json";
    /// Far more than one notification needs; a bigger file is not ours.
    public const int MaxFileBytes = 16 * 1024;
    /// <summary>
    /// Counted in UTF-16 units. Even if the JSON writer escapes each one to six bytes, 1000 units
    /// take 6000 bytes, so a file from Write stays well under MaxFileBytes and Read accepts it.
    /// </summary>
    public const int MaxTextLength = 1000;
    /// <summary>
    /// FromUnixTimeSeconds throws above this value, so Parse compares against it first and can name
    /// the bad field.
    /// </summary>
    static readonly long s_maxUnixSeconds = DateTimeOffset.MaxValue.ToUnixTimeSeconds();

    /// <summary>
    /// Applied both when registering and when parsing, so a text has the same form before and after
    /// a restart: null becomes empty, and 1200 units are cut to the first 1000.
    /// </summary>
    static string Clean(string? text)
    {
        text ??= "";
        return text.Length > MaxTextLength ? text[..MaxTextLength] : text;
    }

    /// The stored notification, or null when there is none or it cannot be used.
    public static Scheduled? Read(string path)
    {
        string? problem;
        Scheduled? result = null;
        try
        {
            var info = new FileInfo(path);
            // A missing file is the normal state with nothing scheduled, so it returns before the
            // warning and the move.
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes) problem = $"{info.Length} bytes is too large";
            else result = Parse(File.ReadAllBytes(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (result != null) return result;
        Log.Warning($"[PushManager] {path}: {problem}; nothing scheduled");
        // Set aside, so the next start neither trips on it again nor loses the evidence.
        try { File.Move(path, path + ".bad", overwrite: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// Returns null exactly when it sets problem, which Read relies on for its log line.
    /// </summary>
    static Scheduled? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            if (!root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int idValue))
            { problem = "\"id\" is not a whole number"; return null; }
            if (!root.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String)
            { problem = "\"text\" is not a string"; return null; }
            if (!root.TryGetProperty("due", out var due) || due.ValueKind != JsonValueKind.Number || !due.TryGetInt64(out long seconds)
                || seconds < 0 || seconds > s_maxUnixSeconds)
            { problem = "\"due\" is not a time"; return null; }
            return new Scheduled(idValue, Clean(text.GetString()), DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or DecoderFallbackException)
        {
            problem = "not readable JSON (" + e.Message + ")";
            return null;
        }
    }

    /// Written beside the preferences the same way: a temporary file renamed into place.
    static void Write(string path, Scheduled n)
    {
        try
        {
            var buffer = new MemoryStream();
            // Disposing the writer flushes it, so this block must end before buffer.ToArray().
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("id", n.id);
                w.WriteString("text", n.text);
                // Whole seconds only: a due time of 10.9 s is stored as 10, so after a restart it
                // can come due slightly earlier.
                w.WriteNumber("due", new DateTimeOffset(n.dueUtc, TimeSpan.Zero).ToUnixTimeSeconds());
                w.WriteEndObject();
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[PushManager] {path} could not be written ({e.Message}); the notification is kept until the game closes");
        }
    }

    static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[PushManager] {path} could not be removed ({e.Message}); its notification may show again");
        }
    }
}
