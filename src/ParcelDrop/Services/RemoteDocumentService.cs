/*
 * Turns a remote JSON document into a flat map of texts and answers typed lookups from it. A fetch
 * reads and parses the source on a pool thread and leaves the result in _fetched, or puts the
 * cached copy there when the source fails. ActivateAsync then makes that result the active map, so
 * new values show only after fetch and activation, in that order. Lookups through Raw try the
 * active map first and the defaults second, and convert the text at each call. Maps are swapped
 * whole rather than edited once they are in a field.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// The desktop's remote-configuration service: one JSON object of key → value read from a URL
/// (with a time limit) or a local file, off the frame thread. The last good document is kept in
/// the data folder and stands in when a fetch fails. The document is untrusted: anything that
/// is not a small, plain JSON object is refused with one log line and never throws out of here.
public sealed class RemoteDocumentService : IRemoteConfigService, IAnalyticsRemoteConfigs
{
    public const string CacheFileName = "remote-config-cache.json";
    public const string SettingsFileName = "remote.json";
    /// Far above any real configuration; keeps a stray big file from filling memory.
    public const int MaxDocumentBytes = 1 << 20;
    /// <summary>
    /// Deeper nesting makes the JSON parser throw, which counts as a failed fetch.
    /// </summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// Has to stay above NoSource: static initialisers run in textual order, and NoSource's
    /// constructor reads this setting. The value is taken at construction, so a later change
    /// reaches only services created afterwards.
    /// </summary>
    public static readonly Setting<float> fetchTimeout = new("RemoteConfig.fetchTimeout", 5f, 0.1f, 120f, "seconds a remote configuration download may take");

    /// No source configured: every fetch fails at once and the defaults stay.
    public static readonly RemoteDocumentService NoSource = new(null, null);

    /// <summary>
    /// The client's own limit is off because ReadSource sets one per request; the built-in 100
    /// seconds would cut short a fetchTimeout of up to 120.
    /// </summary>
    static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly string? _source, _cacheDir;
    readonly TimeSpan _timeout;
    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// The result waiting for ActivateAsync; null means there is nothing to activate.
    /// </summary>
    Dictionary<string, string>? _fetched;
    /// <summary>
    /// Written by the pool thread after _fetched and read from other threads; volatile makes a
    /// reader that sees true also see the finished result.
    /// </summary>
    volatile bool _ready;

    public RemoteDocumentService(string? source, string? cacheDir, TimeSpan? timeout = null)
    {
        // A blank source counts as none, so FetchAsync needs only a null test.
        _source = string.IsNullOrWhiteSpace(source) ? null : source.Trim();
        _cacheDir = cacheDir;
        _timeout = timeout ?? TimeSpan.FromSeconds(fetchTimeout.Value);
    }

    public string? Source => _source;
    /// Where the last fetch's values came from: "source", "cache" or "none".
    public string LastOrigin { get; private set; } = "none";

    /// The source named in the data folder's remote.json ({"source": "..."}), or null.
    public static string? SourceFromDataFolder(string dataDir)
    {
        var path = Path.Combine(dataDir, SettingsFileName);
        try
        {
            // A missing file is normal and gives no warning. File.Exists is also false for a
            // directory, so the second test sends a directory of that name on to the read instead
            // of treating it as absent.
            if (!File.Exists(path) && !Directory.Exists(path)) return null;
            var bytes = RegularFile.TryRead(path, 64 * 1024, out var unreadable) ?? throw new InvalidDataException(unreadable);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // TryGetProperty throws on anything but an object; testing first gives the warning
            // below a readable reason.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object");
            // No "source" means no remote configuration, as the file says; one that is no text is a mistake to point out.
            if (!doc.RootElement.TryGetProperty("source", out var s)) return null;
            if (s.ValueKind != JsonValueKind.String) throw new InvalidDataException($"its \"source\" is {s.ValueKind.ToString().ToLowerInvariant()}, not a text");
            return s.GetString();
        }
        catch (Exception e)
        {
            Log.Warning($"[Firebase Helper] {path} is unreadable ({e.Message}); no remote configuration source");
            return null;
        }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults)
    {
        // Defaults become texts like the document's values, so both pass through the same parsers
        // in the getters. The new map replaces earlier defaults, and a repeated key keeps its last
        // value.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults) map[k] = Text(v);
        _defaults = map;
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (_source == null)
        {
            // Ready means the attempt is over, not that it succeeded; without this, code polling
            // IsRemoteConfigsReady would wait forever.
            _ready = true;
            Log.Info("[Firebase Helper] no remote configuration source set (--remote-config or remote.json); the defaults stay");
            return Task.FromException(new InvalidOperationException("no remote configuration source"));
        }
        // Nothing leaves the machine before the player's consent: a web source waits for the
        // next start after it, and the last good copy serves meanwhile.
        if (IsWeb(_source) && !Consent.IsAccepted) return Task.Run(() => FetchCore(new InvalidOperationException("waiting for the player's privacy consent")));
        // FetchCore runs on its caller's thread until an await really suspends, and a file source
        // is read and parsed without one, so Task.Run is what keeps that work off the frame
        // thread.
        return Task.Run(() => FetchCore(null));
    }

    /// <summary>
    /// Decides both whether consent is needed and how the source is read. Whatever has neither
    /// prefix is taken as a file.
    /// </summary>
    static bool IsWeb(string source)
        => source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A non-null refused skips the read and goes straight to the catch block, so a refused fetch
    /// gets the cached copy like a failed one.
    /// </summary>
    async Task FetchCore(Exception? refused)
    {
        try
        {
            if (refused != null) throw refused;
            var bytes = await ReadSource(_source!).ConfigureAwait(false);
            // Parsing comes before WriteCache, so a document that does not parse cannot replace
            // the last good copy.
            _fetched = ParseDocument(bytes);
            LastOrigin = "source";
            WriteCache(bytes);
            Log.Info($"[Firebase Helper] remote configuration: {_fetched.Count} values from {_source}");
        }
        catch (Exception e)
        {
            var problem = Describe(e);
            var cached = LoadCache(out var cacheNote);
            // Assigned even when null: a failure without a usable cache leaves nothing to
            // activate, and the active map stays as it was.
            _fetched = cached;
            LastOrigin = cached != null ? "cache" : "none";
            Log.Warning($"[Firebase Helper] remote configuration from {_source} unusable ({problem}); {cacheNote}");
            // The task faults even when the cache was loaded; a caller that wants the cached
            // values must still call ActivateAsync after the failure.
            throw;
        }
        finally { _ready = true; }
    }

    async Task<byte[]> ReadSource(string source)
    {
        if (IsWeb(source))
        {
            // One time limit covers the headers and the whole body, because the same token goes to
            // every call below.
            using var cts = new CancellationTokenSource(_timeout);
            try
            {
                // Returning at the headers lets the declared size be checked before the body is
                // downloaded.
                using var response = await s_http.GetAsync(source, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new InvalidDataException($"the server answered {(int)response.StatusCode}");
                // Without a Content-Length this compares null and is false; ReadCapped then
                // enforces the limit on the bytes that arrive.
                if (response.Content.Headers.ContentLength > MaxDocumentBytes) throw TooLarge(response.Content.Headers.ContentLength.Value);
                await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                return await ReadCapped(stream, cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                throw new TimeoutException($"no answer within {_timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
            }
        }
        var path = source.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(source).LocalPath : source;
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"no file {path}");
        if (info.Length > MaxDocumentBytes) throw TooLarge(info.Length);
        // An ordinary file only: a named pipe would hold the fetch for the whole session.
        return RegularFile.TryRead(path, MaxDocumentBytes, out var unreadable) ?? throw new InvalidDataException(unreadable);
    }

    static async Task<byte[]> ReadCapped(Stream stream, CancellationToken ct)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never passes the limit: exactly 1,048,576
            // bytes are accepted, one more throws.
            if (buffer.Length + n > MaxDocumentBytes) throw TooLarge(buffer.Length + n);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static InvalidDataException TooLarge(long size) =>
        new($"{size} bytes or more, above the limit of {MaxDocumentBytes} bytes");

    /// A JSON object of key → value. Texts stay texts, numbers and booleans keep their JSON
    /// spelling, nested objects and arrays become their JSON text (how "TIMED_EVENTS" travels).
    public static Dictionary<string, string> ParseDocument(byte[] bytes)
    {
        var memory = new ReadOnlyMemory<byte>(bytes);
        // The parser rejects a byte-order mark, which is three bytes long in UTF-8.
        if (memory.Span.StartsWith("\uFEFF"u8)) memory = memory[3..];
        using var doc = JsonDocument.Parse(memory, new JsonDocumentOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"the document is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of key → value");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // A repeated name keeps its last non-null value.
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String: map[p.Name] = p.Value.GetString()!; break;
                case JsonValueKind.True: map[p.Name] = "true"; break;
                case JsonValueKind.False: map[p.Name] = "false"; break;
                // A null is left out, so the key falls back to its default.
                case JsonValueKind.Null: break;
                // The raw text keeps the spelling: 1.50 stays "1.50".
                default: map[p.Name] = p.Value.GetRawText(); break;
            }
        }
        return map;
    }

    void WriteCache(byte[] bytes)
    {
        if (_cacheDir == null) return;
        try
        {
            Directory.CreateDirectory(_cacheDir);
            var path = Path.Combine(_cacheDir, CacheFileName);
            // The bytes are stored as received, so LoadCache can run them through the same
            // ParseDocument.
            AtomicFile.Write(path, bytes, durable: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Firebase Helper] the remote configuration could not be kept in {_cacheDir}: {e.Message}");
        }
    }

    /// <summary>
    /// Catches its own failures and reports them in note, so a bad cache cannot hide the source's
    /// error, which FetchCore rethrows.
    /// </summary>
    Dictionary<string, string>? LoadCache(out string note)
    {
        var path = _cacheDir == null ? null : Path.Combine(_cacheDir, CacheFileName);
        if (path == null || !File.Exists(path)) { note = "no earlier copy, the defaults stay"; return null; }
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxDocumentBytes) throw TooLarge(info.Length);
            var map = ParseDocument(File.ReadAllBytes(path));
            note = $"using the last good copy of {info.LastWriteTimeUtc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC";
            return map;
        }
        catch (Exception e)
        {
            note = $"the last good copy is unusable too ({Describe(e)}), the defaults stay";
            return null;
        }
    }

    static string Describe(Exception e) => e switch
    {
        JsonException j => "not valid JSON: " + GameAnalyticsConfigPlatform.Clip(j.Message),
        HttpRequestException h => "download failed: " + h.Message,
        _ => e.Message,
    };

    /// <summary>
    /// Takes the waiting result once: a second call without a new fetch returns false and changes
    /// nothing. True can also mean that the cached copy was activated.
    /// </summary>
    public Task<bool> ActivateAsync()
    {
        var f = _fetched;
        _fetched = null;
        if (f != null) _active = f;
        return Task.FromResult(f != null);
    }

    string Raw(string key)
    {
        // An active value wins even if it later fails to parse; the getters then throw instead of
        // trying the default.
        if (_active.TryGetValue(key, out var v) || _defaults.TryGetValue(key, out v)) return v;
        throw new KeyNotFoundException($"no value for {key}");
    }

    /// <summary>
    /// Whole numbers only: " -5 " gives -5, while "5.0" and "1,000" throw.
    /// </summary>
    public long GetLong(string key) => long.Parse(Raw(key), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);

    public double GetDouble(string key)
    {
        double d = double.Parse(Raw(key), NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parsing accepts "NaN", and a huge value such as "1e999" becomes infinity, so both have
        // to be refused here.
        if (!double.IsFinite(d)) throw new OverflowException($"{key} is not a finite number");
        return d;
    }

    public bool GetBool(string key)
    {
        var t = Raw(key).Trim();
        if (GameAnalyticsConfigPlatform.booleanTruePattern.IsMatch(t)) return true;
        if (GameAnalyticsConfigPlatform.booleanFalsePattern.IsMatch(t)) return false;
        throw new FormatException($"'{GameAnalyticsConfigPlatform.Clip(t)}' is not true or false");
    }

    public string GetString(string key) => Raw(key);

    public bool IsRemoteConfigsReady() => _ready;

    /// <summary>
    /// Skips the registered defaults: a key missing from the active map gives the caller's
    /// defaultValue.
    /// </summary>
    public string GetRemoteConfigsValueAsString(string key, string defaultValue) => _active.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// bool needs its own case because its ToString gives "True", unlike the document's "true". The
    /// invariant culture keeps 0.5 from becoming "0,5", which GetDouble could not read.
    /// </summary>
    static string Text(object v) => v switch
    {
        bool b => b ? "true" : "false",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
