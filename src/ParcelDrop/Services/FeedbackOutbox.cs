using System.Globalization;
using System.Net;
using System.Text.Json;
using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// One message of the rating prompt's feedback form.
public sealed record FeedbackMessage(int stars, string text, string version, string language);

/// Where a message went when the player pressed Send.
public enum FeedbackFate { Queued, Kept }

/// The feedback form's way out. A message is written to the outbox folder first, so it survives
/// a quit or a failed connection, and is posted from there as an https form (stars, text,
/// version, language) to the remote "FEEDBACK_URL"; any 2xx answer means it arrived and the file
/// goes. With no usable address nothing is sent: the message is kept in the kept folder for the
/// player, and never sent later. Only https addresses are used, and plain http to this computer
/// itself (127.0.0.1, ::1), which the tests use.
public static class FeedbackOutbox
{
    public const string OutboxFolder = "outbox", KeptFolder = "kept";
    /// Far beyond the form's own limit; a bigger file in the outbox is not ours.
    const int MaxFileBytes = 64 * 1024;

    public static readonly Setting<string> feedbackUrl = new("Feedback.url", "", "where the rating prompt's feedback form is posted (https; the remote FEEDBACK_URL sets it)");
    public static readonly Setting<float> postTimeout = new("Feedback.postTimeout", 10f, 0.1f, 120f, "seconds a feedback post may take");

    /// The feedback folder (state folder/feedback); set by the host. Empty keeps nothing.
    public static string folder = "";

    static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan };
    static readonly SemaphoreSlim s_sending = new(1, 1);
    static int s_sequence;

    public static string OutboxPath => Path.Combine(folder, OutboxFolder);
    public static string KeptPath => Path.Combine(folder, KeptFolder);

    /// The address messages go to, or null (with why) when none is set or it may not be used.
    public static Uri? Endpoint(out string why)
    {
        var text = feedbackUrl.Value.Trim();
        why = "";
        if (text.Length == 0) { why = "no feedback address is set"; return null; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { why = $"'{text}' is not an address"; return null; }
        if (uri.Scheme == Uri.UriSchemeHttps) return uri;
        if (uri.Scheme == Uri.UriSchemeHttp && IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)) return uri;
        why = $"'{text}' is not an https address";
        return null;
    }

    /// Files waiting to be posted, oldest first.
    public static string[] Waiting()
    {
        if (folder.Length == 0 || !Directory.Exists(OutboxPath)) return Array.Empty<string>();
        var files = Directory.GetFiles(OutboxPath, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// Writes the message where it belongs: the outbox when there is an address to post it to,
    /// the kept folder otherwise. Returns the fate and the file; throws IOException when the
    /// folder cannot be written (the form says so and keeps the text).
    public static (FeedbackFate fate, string path) Submit(FeedbackMessage message)
    {
        if (folder.Length == 0) throw new IOException("there is no folder to keep feedback in");
        var fate = Endpoint(out _) != null ? FeedbackFate.Queued : FeedbackFate.Kept;
        var dir = fate == FeedbackFate.Queued ? OutboxPath : KeptPath;
        Directory.CreateDirectory(dir);
        var name = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref s_sequence).ToString("000", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, name + ".json");
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var json = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("stars", message.stars);
                json.WriteString("text", message.text);
                json.WriteString("version", message.version);
                json.WriteString("language", message.language);
                json.WriteString("written", WallClock.UtcNow.ToString("o", CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        Log.Info($"[Feedback] {(fate == FeedbackFate.Queued ? "waiting to be sent" : "kept, not sent")}: {path}");
        return (fate, path);
    }

    /// What one round of posting did.
    public readonly record struct SendReport(int sent, int left, string problem);

    /// Posts every waiting message in turn, off the frame thread; stops at the first that does
    /// not arrive (offline, a refusal), leaving it and the rest for the next round.
    public static async Task<SendReport> SendWaitingAsync()
    {
        var endpoint = Endpoint(out var why);
        if (endpoint == null) return new SendReport(0, Waiting().Length, why);
        await s_sending.WaitAsync().ConfigureAwait(false);
        try
        {
            int sent = 0;
            var files = Waiting();
            for (int i = 0; i < files.Length; i++)
            {
                var form = Read(files[i]);
                if (form == null) continue;
                var problem = await Post(endpoint, form).ConfigureAwait(false);
                if (problem != null)
                {
                    Log.Warning($"[Feedback] not sent ({problem}); {files.Length - i} waiting in {OutboxPath}");
                    return new SendReport(sent, files.Length - i, problem);
                }
                File.Delete(files[i]);
                sent++;
                Log.Info($"[Feedback] sent to {endpoint.Host}");
            }
            return new SendReport(sent, 0, "");
        }
        finally { s_sending.Release(); }
    }

    /// The form fields of a waiting file; a file that is not one of ours moves aside as .bad.
    static Dictionary<string, string>? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"{info.Length} bytes");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            string Str(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"no {name}");
            int stars = root.TryGetProperty("stars", out var s) && s.TryGetInt32(out var n) && n >= 0 && n <= 5 ? n : throw new InvalidDataException("no stars");
            return new Dictionary<string, string>
            {
                ["stars"] = stars.ToString(CultureInfo.InvariantCulture),
                ["text"] = Str("text"),
                ["version"] = Str("version"),
                ["language"] = Str("language"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException)
        {
            Log.Warning($"[Feedback] {path} is not a feedback message ({e.Message}); moved aside as .bad");
            try { File.Move(path, path + ".bad", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return null;
        }
    }

    /// Null when the server took it (2xx), otherwise what went wrong.
    static async Task<string?> Post(Uri endpoint, Dictionary<string, string> form)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(postTimeout.Value));
        try
        {
            using var content = new FormUrlEncodedContent(form);
            using var response = await s_http.PostAsync(endpoint, content, cts.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            return code is >= 200 and < 300 ? null : $"the server answered {code}";
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested) { return "no answer in time"; }
        catch (HttpRequestException e) { return "no connection: " + e.Message; }
    }
}
