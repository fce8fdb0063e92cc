using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace ParcelDrop.Engine;

public enum PrefKind { None, Int, Float, String }

/// What kept a flush from reaching the disk.
public enum SaveProblem { None, DiskFull, Permission, Other }

/// Integer, float and string values under string keys, kept in memory and written to one file on
/// Flush. A flush writes a temporary file, forces it to disk, swaps it in while the old file
/// becomes the backup, and syncs the folder: after any failure the file on disk is the old state
/// or the new one. A file that fails to parse or to match its checksum is moved aside and the
/// backup is loaded instead, so progress is never silently emptied; a file that cannot be read
/// at all stops the store from opening.
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    const string Magic = "PARCELDROP-PREFS 1 ";
    const string Tag = "Prefs";

    enum Kind : byte { Int, Float, String }
    readonly struct Value
    {
        public readonly Kind kind; public readonly int i; public readonly float f; public readonly string? s;
        public Value(int v) { kind = Kind.Int; i = v; f = 0; s = null; }
        public Value(float v) { kind = Kind.Float; f = v; i = 0; s = null; }
        public Value(string v) { kind = Kind.String; s = v; i = 0; f = 0; }
    }

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    readonly IStoreFiles _files;
    readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);

    public string Directory { get; }
    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    string TempPath => FilePath + ".tmp";
    public bool IsDirty { get; private set; }
    public int Count => _values.Count;
    /// Where the values came from at open: "file", "backup" or "empty".
    public string LoadedFrom { get; private set; } = "empty";
    /// Why the last flush failed, or null once a flush has succeeded.
    public string? LastError { get; private set; }
    /// Which kind of trouble the last failure was, for telling the player what to do.
    public SaveProblem LastProblem { get; private set; }
    /// Counts changes of LastError, so a notice can tell a new failure from an old one cheaply.
    public int ErrorVersion { get; private set; }

    /// Opens the store in dir, loading what is there. Throws IOException when a save file is there
    /// but cannot be read.
    public PreferenceStore(string dir, IStoreFiles? files = null)
    {
        Directory = Path.GetFullPath(dir);
        FilePath = Path.Combine(Directory, FileName);
        _files = files ?? StoreFiles.Instance;
        System.IO.Directory.CreateDirectory(Directory);
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// The type a key holds, or None when it is missing.
    public PrefKind KindOf(string key) => _values.TryGetValue(key, out var v) ? (PrefKind)(v.kind + 1) : PrefKind.None;

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(value));
    public void SetFloat(string key, float value) => Set(key, new Value(value));
    public void SetString(string key, string value) => Set(key, new Value(value ?? ""));

    void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = v;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    public IEnumerable<string> Keys => _values.Keys;

    /// Writes the store to disk if anything changed. Returns false (and logs) when the write failed;
    /// the values stay in memory, still unsaved, for the next flush.
    public bool Flush()
    {
        if (!IsDirty) return true;
        try
        {
            Serialize();
            var data = _buffer.WrittenSpan;
            using (var stream = _files.Create(TempPath))
            {
                // Chunked so a failure can land between any two writes.
                const int chunk = 16 * 1024;
                for (int off = 0; off < data.Length; off += chunk)
                    _files.Write(stream, data.Slice(off, Math.Min(chunk, data.Length - off)));
                _files.FlushToDisk(stream);
            }
            if (_files.Exists(FilePath)) _files.Replace(TempPath, FilePath, BackupPath);
            else _files.Move(TempPath, FilePath);
            _files.SyncDirectory(Directory);
            IsDirty = false;
            if (LastError != null)
            {
                Log.Tagged(Tag, $"saving to {FilePath} works again", LogLevel.Info);
                LastError = null;
                LastProblem = SaveProblem.None;
                ErrorVersion++;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var problem = Classify(e);
            // Log each new kind of failure once, not every retry.
            if (LastError != e.Message) Log.Tagged(Tag, $"flush to {FilePath} failed, progress kept in memory: {e.Message}", LogLevel.Error);
            if (LastError != e.Message || LastProblem != problem) ErrorVersion++;
            LastError = e.Message;
            LastProblem = problem;
            try { if (_files.Exists(TempPath)) _files.Delete(TempPath); } catch (Exception) { }
            return false;
        }
    }

    static SaveProblem Classify(Exception e)
    {
        if (e is UnauthorizedAccessException) return SaveProblem.Permission;
        // ENOSPC and EDQUOT on Linux and macOS, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
        int code = e.HResult & 0xFFFF;
        if (code is 28 or 122 or 112 or 39 || e.Message.Contains("No space", StringComparison.OrdinalIgnoreCase)) return SaveProblem.DiskFull;
        if (e.Message.Contains("ermission", StringComparison.Ordinal) || e.Message.Contains("ead-only", StringComparison.Ordinal)) return SaveProblem.Permission;
        return SaveProblem.Other;
    }

    void Serialize()
    {
        // Body first, then a header carrying its checksum.
        _buffer.Clear();
        var body = new ArrayBufferWriter<byte>(64 * 1024);
        using (var w = new Utf8JsonWriter(body, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            WriteKind(w, "int", Kind.Int);
            WriteKind(w, "float", Kind.Float);
            WriteKind(w, "string", Kind.String);
            w.WriteEndObject();
        }
        var hash = Convert.ToHexString(SHA256.HashData(body.WrittenSpan));
        Encoding.ASCII.GetBytes(Magic + hash + "\n", _buffer);
        _buffer.Write(body.WrittenSpan);
        _buffer.Write("\n"u8);
    }

    void WriteKind(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, v) in _values)
        {
            if (v.kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, v.i); break;
                case Kind.Float:
                    if (float.IsFinite(v.f)) w.WriteNumber(key, v.f);
                    else w.WriteString(key, v.f.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(key, v.s); break;
            }
        }
        w.WriteEndObject();
    }

    void Load()
    {
        if (_files.Exists(TempPath)) { try { _files.Delete(TempPath); } catch (Exception) { } }
        if (TryLoadFile(FilePath, out var problem)) { LoadedFrom = "file"; return; }
        if (problem != null) MoveAside(FilePath, problem);
        if (TryLoadFile(BackupPath, out var backupProblem))
        {
            LoadedFrom = "backup";
            // Write a sound main file at the next flush.
            IsDirty = true;
            if (problem != null) Log.Tagged(Tag, $"restored progress from the backup {BackupPath}", LogLevel.Warning);
            return;
        }
        if (backupProblem != null)
        {
            MoveAside(BackupPath, backupProblem);
            Log.Tagged(Tag, "no readable save remains; starting with empty progress (the unreadable files were kept)", LogLevel.Error);
        }
        _values.Clear();
        LoadedFrom = "empty";
    }

    /// Reads path into the values; false with problem == null when the file does not exist.
    /// A file that is there but cannot be read (permissions, a failing drive) is not damaged: it is
    /// left where it is and the store is not opened, so no later save can overwrite it.
    bool TryLoadFile(string path, out string? problem)
    {
        problem = null;
        if (!_files.Exists(path)) return false;
        byte[] bytes;
        try { bytes = _files.ReadAll(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = $"{path} cannot be read ({e.Message.TrimEnd('.')}); it is left as it is and nothing is saved over it";
            Log.Tagged(Tag, why, LogLevel.Error);
            throw new IOException(why, e);
        }
        var parsed = new Dictionary<string, Value>(StringComparer.Ordinal);
        problem = Parse(bytes, parsed);
        if (problem != null) return false;
        _values.Clear();
        foreach (var (k, v) in parsed) _values[k] = v;
        return true;
    }

    static string? Parse(byte[] bytes, Dictionary<string, Value> into)
    {
        int nl = Array.IndexOf(bytes, (byte)'\n');
        if (nl < 0) return "truncated (no header)";
        var header = Encoding.ASCII.GetString(bytes, 0, nl);
        if (!header.StartsWith(Magic, StringComparison.Ordinal)) return "not a preferences file (bad header)";
        var expected = header[Magic.Length..].Trim();
        var body = bytes.AsSpan(nl + 1);
        if (body.Length > 0 && body[^1] == (byte)'\n') body = body[..^1];
        var actual = Convert.ToHexString(SHA256.HashData(body));
        if (!string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase)) return "checksum mismatch (damaged or truncated)";
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            var root = doc.RootElement;
            if (root.TryGetProperty("int", out var ints))
                foreach (var p in ints.EnumerateObject()) into[p.Name] = new Value(p.Value.GetInt32());
            if (root.TryGetProperty("float", out var floats))
                foreach (var p in floats.EnumerateObject())
                    into[p.Name] = new Value(p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle());
            if (root.TryGetProperty("string", out var strings))
                foreach (var p in strings.EnumerateObject()) into[p.Name] = new Value(p.Value.GetString() ?? "");
            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return $"unreadable contents: {e.Message}";
        }
    }

    void MoveAside(string path, string problem)
    {
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; _files.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            _files.Move(path, aside);
            Log.Tagged(Tag, $"{path} is {problem}; moved it aside to {aside}", LogLevel.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Tagged(Tag, $"{path} is {problem}, and could not be moved aside: {e.Message}", LogLevel.Error);
        }
    }
}
