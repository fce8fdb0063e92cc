/*
 * Starts the whole program in-process with damaged or odd files and flags, then checks its exit
 * code, what it printed and the bytes it left in the save. Each test prepares files below _dir and
 * calls Run, which hands the arguments and a private environment to Program.Run on a worker
 * thread. The test then reads ErrLines, the log or the data folder. The console and the game's
 * static instances belong to the whole process, so the constructor and Dispose redirect, restore
 * and clear them around each test.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using ParcelDrop.Desktop;
using ParcelDrop.Engine;
using ParcelDrop.Replays;

namespace ParcelDrop.Tests.Regression;

/// Files and flags a hostile user hands the executable: each is refused in one line, or played
/// around, and none of them hangs the game, crashes it or touches the player's save.
public class HostileCommandLineTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-hostile-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new(), _out = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the writers that were in
    /// place before the redirect.
    /// </summary>
    readonly TextWriter _oldErr = Console.Error, _oldOut = Console.Out;
    /// <summary>
    /// Files that Chattr made immutable. Add a path once its flag is set, because Dispose has to
    /// clear the flag to delete the folder.
    /// </summary>
    readonly List<string> _immutable = new();

    public HostileCommandLineTests()
    {
        Directory.CreateDirectory(_dir);
        Console.SetError(_err);
        Console.SetOut(_out);
        Log.ToConsole = false;
        ParcelDrop.Flow.LevelManagerV2.instance = null;
        // Windows and their warnings are once per process; each run here stands for a new one.
        ParcelDrop.TimedEvents.EventManager.Reset();
    }

    public void Dispose()
    {
        Console.SetError(_oldErr);
        Console.SetOut(_oldOut);
        // Has to come before the delete: an immutable file cannot be removed, and the empty catch
        // below would hide that the folder stayed behind.
        foreach (var p in _immutable) Chattr("-i", p);
        ParcelDrop.Flow.LevelManagerV2.instance = null;
        ParcelDrop.Flow.Game.current = null;
        try { Directory.Delete(_dir, true); } catch { }
    }

    string Data => Path.Combine(_dir, "saves");
    /// <summary>
    /// Looks a variable up in an environment built around _dir instead of the process's own, so the
    /// log test can expect the log below _dir.
    /// </summary>
    string? Env(string key) => Fixtures.Environment(_dir)(key);
    /// <summary>
    /// Silence gives an empty array, so Assert.Single also fails when nothing was printed.
    /// </summary>
    string[] ErrLines => _err.ToString().Trim().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// Runs the executable in-process; a run that does not end in a minute fails instead of hanging the suite.
    int Run(params string[] args)
    {
        // The worker thread lets Wait give up after 60 seconds; the hung run itself is not
        // stopped. An exception inside Program.Run comes out of Wait and fails the test too.
        var run = Task.Run(() => Program.Run(args, Env));
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), $"the game hung on {string.Join(' ', args)}");
        return run.Result;
    }

    /// A save holding these values, written as the game writes it.
    byte[] SaveWith(Action<PreferenceStore> fill)
    {
        var store = new PreferenceStore(Data);
        fill(store);
        // Puts the values on disk, so the bytes returned are the baseline a test compares with
        // after its run.
        store.Flush();
        return File.ReadAllBytes(store.FilePath);
    }

    /// <summary>
    /// Sets or clears a file attribute with the chattr tool. False means that the tool is missing
    /// or failed, for example without the right to set +i, and the caller decides what follows.
    /// </summary>
    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", $"{flag} \"{path}\"") { RedirectStandardError = true, RedirectStandardOutput = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [DllImport("libc", SetLastError = true)] static extern int mkfifo([MarshalAs(UnmanagedType.LPStr)] string path, uint mode);

    /// <summary>
    /// No test opens the writing end of this pipe, so a plain open for reading would block until
    /// Run gives up.
    /// </summary>
    string Fifo()
    {
        var path = Path.Combine(_dir, "pipe");
        Assert.Equal(0, mkfifo(path, 0x1B6 /* 0666 */));
        return path;
    }

    /// <summary>
    /// Exit code 6 is also what a lock held by another game gives, as the next test shows. A folder
    /// at the lock's path cannot be opened as a file, and an immutable file cannot be opened for
    /// writing.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("file that cannot be opened")]
    public void A_damaged_lock_file_refuses_the_start_like_a_held_one(string damage)
    {
        // Writing the save also creates the data folder, which the lock file needs as its parent.
        var before = SaveWith(s => s.SetInt("money", 42));
        var lockPath = Path.Combine(Data, DataFolderLock.FileName);
        if (damage == "folder") Directory.CreateDirectory(lockPath);
        else
        {
            // Where chattr cannot set the flag, the damage cannot be made and this case ends
            // without checking anything.
            File.WriteAllText(lockPath, "");
            // Root opens a read-only file anyway; an immutable one it cannot.
            if (!Chattr("+i", lockPath)) return;
            _immutable.Add(lockPath);
        }

        Assert.Equal(6, Run("--headless", "--frames", "30", "--data-dir", Data));
        var lines = ErrLines;
        Assert.Single(lines);
        Assert.Contains(lockPath, lines[0]);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Data, PreferenceStore.FileName)));
    }

    [Fact]
    public void A_refused_second_copy_leaves_the_running_games_log_alone()
    {
        var logDir = Path.Combine(_dir, "state", "parceldrop");
        Directory.CreateDirectory(logDir);
        var logPath = Path.Combine(logDir, "parceldrop.log");
        File.WriteAllText(logPath, "the running game's log\n");
        // Held by the test itself, this lock plays the running game, so both starts below must be
        // refused. A start that touched the log before the lock would change its text or leave a
        // .1 file.
        using (DataFolderLock.TryAcquire(Data))
        {
            Assert.Equal(6, Run("--headless", "--frames", "30", "--data-dir", Data));
            Assert.Equal(6, Run("--headless", "--frames", "30", "--data-dir", Data));
        }
        Assert.Equal("the running game's log\n", File.ReadAllText(logPath));
        Assert.False(File.Exists(logPath + ".1"));
    }

    /// <summary>
    /// Both flags stop the start, each with its own exit code: 2 for an events file, 7 for a
    /// replay.
    /// </summary>
    [Theory]
    [InlineData("--events", 2)]
    [InlineData("--replay", 7)]
    public void A_named_pipe_given_as_a_file_is_refused_instead_of_read_for_ever(string flag, int code)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var pipe = Fifo();
        Assert.Equal(code, Run("--headless", "--frames", "30", "--data-dir", Data, flag, pipe));
        var lines = ErrLines;
        Assert.Single(lines);
        Assert.Contains("not an ordinary file", lines[0]);
    }

    /// <summary>
    /// Unlike --events and --replay, an unusable remote configuration does not stop the game: the
    /// run ends with 0 and the reason goes to the log.
    /// </summary>
    [Fact]
    public void A_named_pipe_as_the_remote_configuration_leaves_the_defaults_instead_of_holding_the_fetch()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var pipe = Fifo();
        var lines = new List<string>();
        // Run plays on a worker thread, so the sink can be called from there; adding and reading
        // both take the lock.
        using var sink = Log.AddSink((_, l) => { lock (lines) lines.Add(l); });
        Assert.Equal(0, Run("--headless", "--frames", "600", "--data-dir", Data, "--remote-config", pipe));
        lock (lines) Assert.Contains(lines, l => l.Contains("unusable") && l.Contains("not an ordinary file"));
    }

    [Fact]
    public void An_events_file_larger_than_any_events_document_is_refused_in_one_line()
    {
        var file = Path.Combine(_dir, "huge.json");
        // Valid JSON whose text alone fills the limit. The 9 characters around it take the file 9
        // bytes over, so only its size can be the ground for refusal.
        File.WriteAllText(file, "{\"x\": \"" + new string('a', ParcelDrop.TimedEvents.EventManager.MaxDocumentBytes) + "\"}");
        Assert.Equal(2, Run("--headless", "--frames", "5", "--data-dir", Data, "--events", file));
        Assert.Contains("larger than", Assert.Single(ErrLines));
    }

    /// <summary>
    /// Each row gives a label, the name of the malformed event and the document. new_year is intact
    /// in each of them, to show that one bad event does not take its neighbour along.
    /// </summary>
    public static TheoryData<string, string, string> BadEvents => new()
    {
        { "a list for a date", "halloween", """{"halloween": {"enabled": true, "start": [25, 10]}, "new_year": {"enabled": true, "start": {"day": 20, "month": 12}, "end": {"day": 10, "month": 1}}}""" },
        { "a number for an event", "spring", """{"spring": 7, "new_year": {"enabled": true, "start": {"day": 20, "month": 12}, "end": {"day": 10, "month": 1}}}""" },
        { "a text for an end", "summer", """{"summer": {"enabled": true, "end": "soon"}, "new_year": {"enabled": true, "start": {"day": 20, "month": 12}, "end": {"day": 10, "month": 1}}}""" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void A_malformed_event_in_an_events_file_is_switched_off_in_one_line_and_the_others_apply(string what, string bad, string json)
    {
        _ = what;
        var file = Path.Combine(_dir, "events.json");
        File.WriteAllText(file, json);
        var lines = new List<string>();
        using var sink = Log.AddSink((_, l) => { lock (lines) lines.Add(l); });
        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", Data, "--events", file));
        // configs is static and outlives the run, so it still holds what the events file left; the
        // constructor's Reset separates the cases.
        Assert.False(ParcelDrop.TimedEvents.EventManager.configs[bad].isEnabled);
        Assert.Single(lines, l => l.Contains($"event config {bad}:") && l.Contains("the event is off"));
        var ny = ParcelDrop.TimedEvents.EventManager.configs["new_year"];
        Assert.True(ny.isEnabled);
        Assert.Equal((20, 12, 10, 1), (ny.startOfferDay, ny.startOfferMonth, ny.endOfferDay, ny.endOfferMonth));
    }

    /// A replay that passes every check of the file: the game's version, a press, a run.
    static Replay PlayableLooking(int level, string vehicle)
    {
        // The parts agree with each other: the Start event sits at step 30 like pressStep, and the
        // saved level index equals level. A refusal then comes from the level or vehicle passed
        // in.
        var r = new Replay { level = level, vehicle = vehicle, pressStep = 30, endStep = 600, runLine = "run 1: …", accumulatorAtLoad = 0.01 };
        r.save.Add(new SavedValue(ParcelDrop.Save.SaveManager.LEVEL_INDEX, PrefKind.Int, level, 0, null));
        r.AddEvent(30, 0, ReplayEvent.Kind.Start);
        r.AddPose(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        return r;
    }

    /// <summary>
    /// The file counts levels from 0 and the message from 1, so 98 is reported as level 99. The
    /// extra flags name a playable level or vehicle, and even then the save must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(98, "van", "level 99", new string[0])]
    [InlineData(98, "van", "level 99", new[] { "--level", "1", "--vehicle", "truck" })]
    [InlineData(0, "nosuch", "vehicle 'nosuch'", new[] { "--level", "1" })]
    public void A_refused_replay_never_writes_the_players_save_whatever_else_is_on_the_command_line(int level, string vehicle, string expected, string[] more)
    {
        var before = SaveWith(s => { s.SetInt("money", 42); s.SetInt(ParcelDrop.Save.SaveManager.LEVEL_INDEX, 0); });
        var file = Path.Combine(_dir, "crafted.pdreplay");
        File.WriteAllBytes(file, ReplayFile.Write(PlayableLooking(level, vehicle)));
        var args = new List<string> { "--headless", "--frames", "3000", "--data-dir", Data, "--replay", file };
        args.AddRange(more);

        Assert.Equal(7, Run(args.ToArray()));
        Assert.Contains(expected, Assert.Single(ErrLines, l => l.StartsWith("ParcelDrop: ")));
        var path = Path.Combine(Data, PreferenceStore.FileName);
        Assert.Equal(before, File.ReadAllBytes(path));
        // SaveWith flushed once, which leaves no backup, so a .bak here would mean that the save
        // was written again.
        Assert.False(File.Exists(path + ".bak"));
    }

    [Fact]
    public void The_bot_plays_on_from_a_save_whose_first_level_is_completed_at_no_distance()
    {
        // Keys are a prefix plus the level's index: level 0 is completed and unlocked, level 1
        // unlocked. NaN makes <, > and == against the best distance false, so the bot must get on
        // without such a comparison coming true.
        SaveWith(s =>
        {
            s.SetInt(ParcelDrop.Services.Consent.Key, 1);
            s.SetInt(ParcelDrop.Save.SaveManager.LEVEL_COMPLETED_ + 0, 1);
            s.SetInt(ParcelDrop.Save.SaveManager.LEVEL_UNLOCKED_ + 0, 1);
            s.SetInt(ParcelDrop.Save.SaveManager.LEVEL_UNLOCKED_ + 1, 1);
            s.SetFloat(ParcelDrop.Save.SaveManager.LEVEL_BEST_DISTANCE + 0, float.NaN);
        });
        // Bounded by frames: a bot that stalls prints nothing instead of hanging the test.
        Run("--headless", "--autoplay", "2", "--seed", "3", "--frames", "30000", "--data-dir", Data);
        // Each finished run prints a line starting with "run ", so --autoplay 2 must give two of
        // them within the 30000 frames.
        var runs = _out.ToString().Split('\n').Where(l => l.StartsWith("run ")).ToList();
        Assert.Equal(2, runs.Count);
        Assert.DoesNotContain(runs, l => l.Contains("nothing it could do"));
    }
}
