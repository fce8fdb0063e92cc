/*
 * Feeds crafted or damaged files straight to the code that reads and writes replays, saves,
 * settings and side files, without starting the game. For replays, Body or HugeSavedText builds
 * the inflated bytes, ReplayAround wraps them in a matching header, and ReplayFile.Read has to
 * refuse them. For saves, UnreadableFiles takes the place of the file system below
 * PreferenceStore. Each test works in its own _dir and checks the log lines that the constructor's
 * sink gathers in _log, until Dispose removes both sink and folder.
 */
using System.IO.Compression;
using ParcelDrop.Engine;
using ParcelDrop.Replays;
using ParcelDrop.Services;

namespace ParcelDrop.Tests.Regression;

/// Files in the data folder, or handed to the game, that are crafted or damaged: each is refused
/// with one sentence or a logged line, and nothing is lost or left behind.
public class HostileFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-hostile-files", Guid.NewGuid().ToString("N"));
    readonly List<string> _log = new();
    readonly IDisposable _sink;

    public HostileFileTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
        _sink = Log.AddSink((_, l) => { lock (_log) _log.Add(l); });
    }

    public void Dispose()
    {
        // Log is static, so a sink left in place would go on collecting lines from later tests.
        _sink.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// A replay file around body, with a header and checksum that match it.
    static byte[] ReplayAround(byte[] inflated)
    {
        var deflated = new MemoryStream();
        // The deflater writes its last block when disposed, so this using must end before ToArray.
        using (var z = new DeflateStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) z.Write(inflated);
        var data = deflated.ToArray();
        // 32-bit FNV-1a over the deflated bytes: xor, then multiply, wrapping on overflow. It has
        // to match what ReplayFile computes, or the checksum would be refused and the body never
        // reached.
        uint h = 2166136261;
        foreach (var b in data) h = (h ^ b) * 16777619;
        // The header takes 13 bytes: 4 for the mark, 1 for the format, 4 for the deflated length
        // and 4 for the checksum. HugeSavedText skips the same 13.
        var file = new byte[13 + data.Length];
        "PDRP"u8.CopyTo(file);
        file[4] = ReplayFile.Format;
        BitConverter.TryWriteBytes(file.AsSpan(5), data.Length);
        BitConverter.TryWriteBytes(file.AsSpan(9), h);
        data.CopyTo(file, 13);
        return file;
    }

    static byte[] Body(Action<BinaryWriter> write)
    {
        var m = new MemoryStream();
        // Disposing the writer closes the stream too, but ToArray still works on a closed
        // MemoryStream.
        using (var w = new BinaryWriter(m)) write(w);
        return m.ToArray();
    }

    public static TheoryData<string, string> CraftedReplays => new()
    {
        // The first text declares a gigabyte and holds a few bytes.
        { "huge text", "a text of 1073741824 bytes" },
        // Well-formed up to a saved text that declares more than the file inflates to.
        { "huge saved text", "a text of" },
        // A few kilobytes that inflate to 48 MB of zeros.
        { "inflates without end", "inflate to more than" },
    };

    [Theory]
    [MemberData(nameof(CraftedReplays))]
    public void A_crafted_replay_body_is_refused_in_one_sentence_before_anything_is_made_for_it(string how, string expected)
    {
        // 1 << 30 is the 1073741824 of the expected message, with just 4 raw bytes behind it. The
        // zeros of the last case deflate to a small fraction of their size.
        byte[] body = how switch
        {
            "huge text" => Body(w => { w.Write7BitEncodedInt(1 << 30); w.Write("rest"u8); }),
            "huge saved text" => HugeSavedText(),
            _ => new byte[48 << 20],
        };
        // Taken after the body is made, so its 48 MiB are not counted, though the deflating in
        // ReplayAround is. The bound of 300 << 20 is 314572800 bytes, well under the declared
        // 1073741824, so a single allocation of that size fails the test. The count covers the
        // whole process, other threads included.
        var before = GC.GetTotalAllocatedBytes();
        var r = ReplayFile.Read(ReplayAround(body), out var error);
        Assert.Null(r);
        Assert.Contains(expected, error);
        Assert.DoesNotContain("\n", error!);
        // The declared sizes are never allocated: what is read stays near the inflated size.
        Assert.True(GC.GetTotalAllocatedBytes() - before < 300L << 20, "the reader allocated for a declared size");
    }

    /// A real replay's body with its one saved text's length raised to 1 GiB.
    static byte[] HugeSavedText()
    {
        var r = new Replay { level = 0, vehicle = "van", pressStep = 1, endStep = 2 };
        r.save.Add(new SavedValue("k", PrefKind.String, 0, 0, "vv"));
        var file = ReplayFile.Write(r);
        using var z = new DeflateStream(new MemoryStream(file, 13, file.Length - 13), CompressionMode.Decompress);
        var inflated = new MemoryStream();
        z.CopyTo(inflated);
        var bytes = inflated.ToArray();
        // The saved value: count 1, key "k", kind String, then the text "vv" with its length byte 2.
        int at = IndexOf(bytes, new byte[] { 1, 1, (byte)'k', (byte)PrefKind.String, 2, (byte)'v', (byte)'v' });
        // A changed layout of the saved values ends the test here instead of patching the wrong
        // place.
        Assert.True(at >= 0);
        // Keeps the count, key length, k and kind at offsets 0 to 3, drops the length byte at
        // offset 4 and goes on with vv from offset 5.
        var patched = new List<byte>(bytes[..(at + 4)]);
        // Each byte carries seven bits, lowest first, with the high bit set while more follow:
        // four 0x80 give 28 zero bits, then 4 << 28 is 1 << 30.
        patched.AddRange(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x04 }); // 1 << 30 as a 7-bit number
        patched.AddRange(bytes[(at + 5)..]);
        return patched.ToArray();
    }

    /// <summary>
    /// Gives the first match, or -1 when needle is absent or longer than hay.
    /// </summary>
    static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    /// The file system of a save that is there but cannot be read, as a drive without permission would.
    sealed class UnreadableFiles(string unreadable) : IStoreFiles
    {
        public int writes;
        /// <summary>
        /// Still true for the unreadable path, so the store meets a file that exists but throws on
        /// reading, not a missing one.
        /// </summary>
        public bool Exists(string path) => File.Exists(path);
        public byte[] ReadAll(string path) => path == unreadable ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : File.ReadAllBytes(path);
        public Stream Create(string path) { writes++; return StoreFiles.Instance.Create(path); }
        public void Write(Stream stream, ReadOnlySpan<byte> data) => stream.Write(data);
        public void FlushToDisk(Stream stream) => StoreFiles.Instance.FlushToDisk(stream);
        public void Replace(string s, string d, string b) { writes++; StoreFiles.Instance.Replace(s, d, b); }
        public void Move(string s, string d) { writes++; StoreFiles.Instance.Move(s, d); }
        public void Delete(string path) { writes++; File.Delete(path); }
        public void SyncDirectory(string dir) { }
    }

    [Theory]
    [InlineData(PreferenceStore.FileName)]
    [InlineData(PreferenceStore.FileName + ".bak")]
    public void A_save_that_cannot_be_read_is_said_so_left_in_place_and_never_written_over(string which)
    {
        var real = new PreferenceStore(_dir);
        real.SetInt("money", 42);
        real.Flush();
        // A second flush is needed because it leaves the earlier save as the .bak that the second
        // case reads.
        real.SetInt("money", 43);
        real.Flush();
        if (which.EndsWith(".bak")) File.WriteAllText(real.FilePath, "damaged"); // the main file damaged, its backup unreadable
        var path = Path.Combine(_dir, which);
        var bytes = File.ReadAllBytes(path);
        var files = new UnreadableFiles(path);

        // Assert.Throws wants exactly IOException, so the store has to translate the
        // UnauthorizedAccessException, which does not derive from it.
        var e = Assert.Throws<IOException>(() => new PreferenceStore(_dir, files));
        Assert.Contains("cannot be read", e.Message);
        Assert.Contains(path, e.Message);
        Assert.DoesNotContain(_log, l => l.Contains(path + " is") && l.Contains("moved it aside"));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // An unreadable save may be intact, so it must not be set aside under a .corrupt- name as
        // a damaged one.
        Assert.Empty(Directory.GetFiles(_dir, which + ".corrupt-*"));
    }

    [Theory]
    [InlineData("a folder", "folder")]
    [InlineData("""{"source": 5}""", "not a text")]
    [InlineData("""{"source": ["https://example.org/remote.json"]}""", "not a text")]
    [InlineData("""["https://example.org/remote.json"]""", "not a JSON object")]
    public void A_remote_settings_file_that_names_no_source_the_right_way_is_pointed_out(string contents, string expected)
    {
        var path = Path.Combine(_dir, RemoteDocumentService.SettingsFileName);
        if (contents == "a folder") Directory.CreateDirectory(path);
        else File.WriteAllText(path, contents);
        // Null alone would look the same as a file without a source; the log line is what tells
        // the player about the mistake.
        Assert.Null(RemoteDocumentService.SourceFromDataFolder(_dir));
        var line = Assert.Single(_log, l => l.Contains(path));
        Assert.Contains(expected, line);
    }

    /// <summary>
    /// The counterpart of the test above: an object that leaves source out is a normal state, so
    /// null comes back in silence.
    /// </summary>
    [Fact]
    public void A_remote_settings_file_without_a_source_says_nothing()
    {
        File.WriteAllText(Path.Combine(_dir, RemoteDocumentService.SettingsFileName), "{}");
        Assert.Null(RemoteDocumentService.SourceFromDataFolder(_dir));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Enum parsing in .NET accepts a comma-separated list and ORs the values, which can yield a
    /// third mode. The list has to end as None with one log line, while the valid fillRate of 0.25
    /// still counts.
    /// </summary>
    [Theory]
    [InlineData("NoFill, ShowFail")]
    [InlineData("no-fill,show-fail")]
    public void A_list_of_failure_modes_in_ads_json_is_not_joined_into_another_mode(string fail)
    {
        var path = Path.Combine(_dir, "ads.json");
        File.WriteAllText(path, $$"""{ "fillRate": 0.25, "fail": "{{fail}}" }""");
        var s = Ads.LocalAdSettings.Load(path);
        Assert.Equal((0.25f, Ads.LocalAdSettings.Failure.None), (s.fillRate, s.fail));
        Assert.Single(_log, l => l.Contains("not one failure mode"));
    }

    /// <summary>
    /// A file cannot replace a folder, so all three writes below fail at their target.
    /// WindowState.Save only logs that, while ReplayFile.Save and AtomicFile.Write throw; either
    /// way the .tmp file must be gone.
    /// </summary>
    [Fact]
    public void A_side_file_whose_place_is_a_folder_leaves_no_temporary_file_behind()
    {
        var window = Desktop.WindowState.PathIn(_dir);
        var replay = Path.Combine(_dir, "replays", "last" + ReplayStore.Extension);
        Directory.CreateDirectory(window);
        Directory.CreateDirectory(replay);

        new Desktop.WindowState { width = 800, height = 600 }.Save(_dir);
        Assert.ThrowsAny<IOException>(() => ReplayFile.Save(replay, new byte[] { 1, 2, 3 }));
        Assert.Throws<IOException>(() => AtomicFile.Write(Path.Combine(_dir, "replays"), new byte[] { 1 }));

        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
        Assert.Single(_log, l => l.Contains("[Window]") && l.Contains(window));
    }
}
