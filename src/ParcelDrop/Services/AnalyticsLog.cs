using System.Buffers;
using System.Text.Json;
using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// The desktop's analytics service: every report becomes one JSON line (time, kind, name, value)
/// in analytics.jsonl, which moves aside to analytics.1.jsonl when it grows past its limit. The
/// main thread only copies the report into a queue; a background thread writes the queue in
/// batches, so the frame never waits for the disk. A folder that cannot be written costs one log
/// line and the reports of that time; the game goes on.
public sealed class AnalyticsLog : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.1.jsonl";
    public static readonly Setting<int> maxFileBytes = new("AnalyticsLog.maxFileBytes", 5 * 1024 * 1024, 1024, int.MaxValue, "size at which analytics.jsonl moves aside to analytics.1.jsonl");
    public static readonly Setting<float> batchSeconds = new("AnalyticsLog.batchSeconds", 2f, 0f, 60f, "how long analytics reports wait to be written together");
    /// Reports waiting beyond this are dropped rather than let memory grow while the disk stalls.
    public const int MaxPending = 10_000;

    readonly object _queueLock = new(), _fileLock = new();
    AnalyticsReport[] _pending = new AnalyticsReport[64], _writing = new AnalyticsReport[64];
    int _count, _dropped;
    bool _stopping, _closed, _failing;
    Thread? _thread;
    readonly ArrayBufferWriter<byte> _buffer = new(16 * 1024);
    Utf8JsonWriter? _json;

    public string Folder { get; }
    public string FilePath { get; }
    public string OldFilePath { get; }
    /// Lines written since the log was opened (tests and the benchmark read it).
    public long LinesWritten { get; private set; }

    public AnalyticsLog(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        OldFilePath = Path.Combine(folder, OldFileName);
    }

    public void Init() { }

    public void Report(in AnalyticsReport report)
    {
        lock (_queueLock)
        {
            if (_closed) return;
            if (_count >= MaxPending) { _dropped++; return; }
            if (_count == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
            _pending[_count++] = report;
            if (_thread == null)
            {
                _thread = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
                _thread.Start();
            }
            else if (_count == 1) Monitor.Pulse(_queueLock);
        }
    }

    /// Writes everything queued so far, on the calling thread.
    public void Flush()
    {
        lock (_fileLock)
        {
            int n, dropped;
            lock (_queueLock)
            {
                (_pending, _writing) = (_writing, _pending);
                if (_pending.Length < _writing.Length) _pending = new AnalyticsReport[_writing.Length];
                n = _count;
                dropped = _dropped;
                _count = _dropped = 0;
            }
            if (dropped > 0) Log.Warning($"[Analytics] {dropped} reports dropped: the writer fell behind");
            if (n > 0) Write(_writing, n);
            Array.Clear(_writing, 0, n);
        }
    }

    /// Stops the writer and writes what is left; later reports are ignored.
    public void Dispose()
    {
        Thread? t;
        lock (_queueLock)
        {
            if (_closed) return;
            _stopping = true;
            t = _thread;
            Monitor.PulseAll(_queueLock);
        }
        t?.Join(TimeSpan.FromSeconds(5));
        Flush();
        lock (_queueLock) _closed = true;
    }

    void WriteLoop()
    {
        while (true)
        {
            lock (_queueLock)
            {
                while (_count == 0 && !_stopping) Monitor.Wait(_queueLock);
                if (_stopping) return;
                // Gather what else comes in the next moments into the same write.
                int wait = (int)(batchSeconds.Value * 1000);
                if (wait > 0) Monitor.Wait(_queueLock, wait);
                if (_stopping) return;
            }
            try { Flush(); }
            catch (Exception e) { Log.Error("[Analytics] the writer failed: " + e.Message); }
        }
    }

    void Write(AnalyticsReport[] reports, int n)
    {
        _buffer.ResetWrittenCount();
        _json ??= new Utf8JsonWriter(_buffer);
        for (int i = 0; i < n; i++)
        {
            ref readonly var r = ref reports[i];
            _json.Reset(_buffer);
            _json.WriteStartObject();
            _json.WriteString("time", r.utc);
            _json.WriteString("kind", AnalyticsReport.KindName(r.kind));
            _json.WriteString("name", r.name);
            if (r.hasValue && float.IsFinite(r.value)) _json.WriteNumber("value", r.value);
            else _json.WriteNull("value");
            _json.WriteEndObject();
            _json.Flush();
            _buffer.GetSpan(1)[0] = (byte)'\n';
            _buffer.Advance(1);
        }
        try
        {
            Directory.CreateDirectory(Folder);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > 0 && info.Length + _buffer.WrittenCount > maxFileBytes.Value)
                File.Move(FilePath, OldFilePath, overwrite: true);
            using (var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
                f.Write(_buffer.WrittenSpan);
            LinesWritten += n;
            if (_failing) Log.Info($"[Analytics] writing to {FilePath} again");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // One line when it starts failing, not one per batch.
            if (!_failing) Log.Warning($"[Analytics] cannot write {FilePath}: {e.Message}; reports are dropped until it can be written");
            _failing = true;
        }
    }
}
