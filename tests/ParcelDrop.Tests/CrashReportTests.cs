/*
 * Throws inside CrashReporter.Guard and checks the exit code, the one line on standard error and,
 * where it can be written, the report that line points to. Each test has its own temporary folder,
 * reached through the environment lookup handed to Guard. Console.Error is shared by the whole
 * process, so the constructor swaps in a writer and Dispose puts the old one back.
 */
using ParcelDrop.Desktop;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// An error that nothing caught: the report it leaves and what it leaves alone.
public class CrashReportTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-crash-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real stream, not the
    /// replacement.
    /// </summary>
    readonly TextWriter _oldErr = Console.Error;

    public CrashReportTests()
    {
        Directory.CreateDirectory(_dir);
        Console.SetError(_err);
        Log.ToConsole = false;
        // The report lists settings such as GameUI.tricksEnabled, which have to be discovered
        // first.
        Settings.Discover(typeof(GameSetup).Assembly, typeof(Runtime).Assembly);
    }

    public void Dispose()
    {
        Console.SetError(_oldErr);
        // A folder that can't be deleted doesn't fail the test.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void A_crash_writes_version_stack_the_last_200_log_lines_and_the_settings_says_where_in_one_line_and_keeps_the_save()
    {
        var data = Path.Combine(_dir, "data");
        var store = new PreferenceStore(data);
        store.SetInt("money", 4321);
        store.Flush();
        // Snapshot of the flushed save, compared byte for byte after the crash.
        var saved = File.ReadAllBytes(store.FilePath);
        var env = Fixtures.Environment(_dir);

        int code = CrashReporter.Guard(() =>
        {
            for (int i = 1; i <= 250; i++) Log.Info($"line {i} before the crash");
            store.SetInt("money", 1); // changed in memory, never flushed: the file keeps 4321
            throw new InvalidOperationException("the garage lost its floor");
        }, env, new[] { "--headless", "--seed", "5" });

        Assert.Equal(ExitCodes.Crashed, code);
        var line = Assert.Single(_err.ToString().Trim().Split('\n'));
        // Takes everything after the last space, so the path must end the line and contain no
        // space.
        var path = line[(line.LastIndexOf(' ') + 1)..];
        Assert.StartsWith(Path.Combine(_dir, "state", "parceldrop", "crash-"), path);
        var report = File.ReadAllText(path);
        Assert.Contains(AppVersion.Line, report);
        Assert.Contains("InvalidOperationException: the garage lost its floor", report);
        // The throwing lambda's stack frame carries this method's name, which shows the stack was
        // written.
        Assert.Contains(nameof(A_crash_writes_version_stack_the_last_200_log_lines_and_the_settings_says_where_in_one_line_and_keeps_the_save), report);
        Assert.Contains("command line: --headless --seed 5", report);
        Assert.Contains("GameUI.tricksEnabled", report);
        // Of 250 lines the last 200 are 51 to 250, so 51 must be there and 50 must not.
        Assert.Contains("line 250 before the crash", report);
        Assert.Contains("line 51 before the crash", report);
        Assert.DoesNotContain("line 50 before the crash", report);
        Assert.Equal(saved, File.ReadAllBytes(store.FilePath));
        // A new store reads the file, while the old one still holds 1 in memory.
        Assert.Equal(4321, new PreferenceStore(data).GetInt("money"));
    }

    [Fact]
    public void A_state_folder_that_cannot_be_written_still_gets_its_one_line()
    {
        // No folder can be created beneath a plain file, so writing the report has to fail.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the state folder should be");
        Func<string, string?> env = key => key == "XDG_STATE_HOME" ? blocked : Fixtures.Environment(_dir)(key);
        Assert.Equal(ExitCodes.Crashed, CrashReporter.Guard(() => throw new IOException("disk gone"), env, Array.Empty<string>()));
        var line = Assert.Single(_err.ToString().Trim().Split('\n'));
        Assert.Contains("no crash report could be written", line);
        Assert.Contains("disk gone", line);
    }
}
