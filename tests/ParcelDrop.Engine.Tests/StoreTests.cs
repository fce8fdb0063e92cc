/*
 * Exercises PreferenceStore against real files in the scratch folder. The usual path is to set
 * values, flush, and open a second store on the same folder, so that the check sees what reached
 * the disk and not what the first store holds in memory. Open can also take an IStoreFiles, and
 * FaultyFiles uses that to make a chosen file operation fail. The damage tests depend on two
 * flushes in a row, because the second one turns the first state into the backup.
 */
using ParcelDrop.Engine;
using ParcelDrop.TestShared;

namespace ParcelDrop.Engine.Tests;

public class StoreTests : EngineTest
{
    PreferenceStore Open(IStoreFiles? files = null) => new(scratch, files);

    public static IEnumerable<object[]> OddTexts => new[]
    {
        new object[] { "plain", "value" },
        new object[] { "quote\"key", "say \"hi\"" },
        new object[] { "new\nline", "two\nlines\r\n" },
        new object[] { "semi;colon", "a;b;;c" },
        new object[] { "кириллица", "日本語のテキスト" },
        new object[] { "emoji 🚚", "📦 \u0000 nul" },
        new object[] { "", "empty key" },
        new object[] { "backslash\\", "C:\\path\\" },
    };

    [Theory]
    [MemberData(nameof(OddTexts))]
    public void Any_text_round_trips_as_key_and_value(string key, string value)
    {
        var s = Open();
        s.SetString(key, value);
        // The suffixes give the int and the float keys of their own, so the empty-key case stores
        // "", "#i" and "#f" side by side.
        s.SetInt(key + "#i", -7);
        s.SetFloat(key + "#f", 0.1f);
        Assert.True(s.Flush());
        var back = Open();
        Assert.Equal(value, back.GetString(key));
        Assert.Equal(-7, back.GetInt(key + "#i"));
        Assert.Equal(0.1f, back.GetFloat(key + "#f"));
    }

    [Fact]
    public void Types_defaults_delete_and_delete_all()
    {
        var s = Open();
        s.SetInt("money", 5);
        // Standard JSON has no number for infinity, so this value shows that the store's format
        // can carry it through a flush and a reload.
        s.SetFloat("best", float.PositiveInfinity);
        Assert.Equal(0f, s.GetFloat("money"));  // a value of another type reads as the default
        Assert.Equal("d", s.GetString("missing", "d"));
        Assert.True(s.HasKey("money"));
        s.DeleteKey("money");
        Assert.False(s.HasKey("money"));
        s.Flush();
        Assert.Equal(float.PositiveInfinity, Open().GetFloat("best"));
        s.DeleteAll();
        s.Flush();
        Assert.Equal(0, Open().Count);
    }

    [Fact]
    public void Unflushed_writes_are_flushed_on_normal_quit()
    {
        var s = Open();
        rt.onQuit.Add(() => s.Flush());
        s.SetInt("attempt_index", 3);
        // Without this check the last assertion would also pass if SetInt wrote straight to disk,
        // and the quit handler would prove nothing.
        Assert.False(Open().HasKey("attempt_index"));
        rt.Shutdown();
        Assert.Equal(3, Open().GetInt("attempt_index"));
    }

    /// <summary>
    /// The generation is part of each value as well as a key of its own, so a file that mixes old
    /// and new entries shows up as a prefix that disagrees with "generation".
    /// </summary>
    static void FillState(PreferenceStore s, int generation)
    {
        // Big enough to need several chunked writes.
        for (int i = 0; i < 3000; i++) s.SetString("key_" + i, $"gen{generation}-{i}-" + new string('x', 20));
        s.SetInt("generation", generation);
    }

    [Fact]
    public void A_fault_at_any_step_of_a_flush_leaves_exactly_the_old_or_the_new_state()
    {
        // The failing step is out of reach here, so this instance just counts operations.
        var probe = new FaultyFiles(int.MaxValue);
        var seed = Open(probe);
        FillState(seed, 1);
        Assert.True(seed.Flush());
        // Reset so that steps covers the flush over an existing file, which is the case the loop
        // below repeats.
        probe.Ops = 0;
        FillState(seed, 2);
        Assert.True(seed.Flush());
        int steps = probe.Ops;
        Assert.True(steps >= 6, $"only {steps} steps");

        for (int failAt = 0; failAt < steps; failAt++)
        {
            // A folder per step keeps what one fault leaves behind from affecting the next.
            var dir = Path.Combine(scratch, "f" + failAt);
            Directory.CreateDirectory(dir);
            var first = new PreferenceStore(dir);
            FillState(first, 1);
            Assert.True(first.Flush());

            var faulty = new FaultyFiles(failAt);
            var s = new PreferenceStore(dir, faulty);
            FillState(s, 2);
            bool ok = s.Flush();

            var back = new PreferenceStore(dir);
            int gen = back.GetInt("generation");
            // Either generation is accepted whatever Flush returned; a third result, such as a
            // lost key, is not.
            Assert.True(gen is 1 or 2, $"fault at step {failAt}: generation {gen}");
            // The stride of 499 samples seven keys from 0 to 2994, so both ends of the data are
            // looked at.
            for (int i = 0; i < 3000; i += 499)
                Assert.Equal($"gen{gen}-{i}-" + new string('x', 20), back.GetString("key_" + i));
            if (!ok)
            {
                Assert.True(s.IsDirty);
                Assert.True(new PreferenceStore(dir).Flush()); // next flush still works
            }
        }
    }

    [Fact]
    public void A_failed_flush_is_reported_not_hidden()
    {
        var s = Open(new FaultyFiles(0));
        s.SetInt("money", 1);
        Assert.False(s.Flush());
        Assert.True(s.IsDirty);
        Assert.Contains(log, l => l.Contains("[Prefs]") && l.Contains("failed"));
    }

    /// <summary>
    /// Each function turns the intact bytes into damaged ones. The flipped byte changes one bit in
    /// a copy and keeps the length, so only a look at the content can reveal it.
    /// </summary>
    public static IEnumerable<object[]> Damage => new[]
    {
        new object[] { "truncated", (Func<byte[], byte[]>)(b => b[..(b.Length / 2)]) },
        new object[] { "flipped byte", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[^5] ^= 0x20; return c; }) },
        new object[] { "empty", (Func<byte[], byte[]>)(_ => Array.Empty<byte>()) },
        new object[] { "garbage", (Func<byte[], byte[]>)(_ => "{not json"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_and_the_backup_is_loaded(string what, Func<byte[], byte[]> damage)
    {
        var s = Open();
        s.SetInt("money", 100);
        s.Flush();
        s.SetInt("money", 250);
        s.Flush(); // the 100 state is now the backup
        var path = s.FilePath;
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        var back = Open();
        // 250 was held by the damaged main file alone, so the value goes back one flush, to 100.
        Assert.Equal(100, back.GetInt("money"));
        Assert.Equal("backup", back.LoadedFrom);
        Assert.Single(Directory.GetFiles(scratch, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Contains(log, l => l.Contains("moved it aside"));
        Assert.False(string.IsNullOrEmpty(what));

        // The next flush writes a sound main file again.
        back.Flush();
        // Nothing was set on back, so this passes because a store loaded from the backup still
        // writes the main file on Flush.
        Assert.Equal("file", Open().LoadedFrom);
    }

    [Fact]
    public void Both_files_damaged_starts_empty_but_keeps_both_for_recovery()
    {
        var s = Open();
        s.SetInt("money", 1);
        s.Flush();
        s.SetInt("money", 2);
        s.Flush();
        File.WriteAllText(s.FilePath, "junk");
        File.WriteAllText(s.BackupPath, "junk");
        var back = Open();
        Assert.Equal(0, back.Count);
        // One file set aside for the main file and one for the backup.
        Assert.Equal(2, Directory.GetFiles(scratch, "*.corrupt-*").Length);
        Assert.Contains(log, l => l.Contains("starting with empty progress"));
    }
}
