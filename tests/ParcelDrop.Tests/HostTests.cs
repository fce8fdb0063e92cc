/*
 * Runs the command line parser, the program's entry point and its hosts inside the test process,
 * and checks exit codes, standard error and the files left on disk. The constructor makes a
 * temporary folder and points Console.Error at a string writer; Env hands that folder to
 * Program.Run as its environment, and Dispose undoes the redirection and deletes the folder. Where
 * a failure must be told in one line, the captured text is split and counted. Console.Error,
 * Log.ToConsole and Runtime.Current are static, so the tests share them with whatever else runs in
 * the process.
 */
using ParcelDrop.Desktop;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The executable's command line and hosts, run in-process with a private data folder.
public class HostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder
    /// and no case sees another's saves or log.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-host-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real writer before
    /// SetError replaces it.
    /// </summary>
    readonly TextWriter _oldErr = Console.Error;

    public HostTests()
    {
        Directory.CreateDirectory(_dir);
        Console.SetError(_err);
        // Log lines are kept off the console because several tests count the lines on standard
        // error.
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        // The writer is restored first, so trouble with the folder cannot leave the console
        // redirected. A folder that cannot be deleted does not fail the test.
        Console.SetError(_oldErr);
        try { Directory.Delete(_dir, true); } catch { }
    }

    string? Env(string key) => Fixtures.Environment(_dir)(key);

    [Fact]
    public void A_headless_replay_that_does_not_end_is_stopped_at_its_limit_with_one_line()
    {
        var cl = CommandLine.Parse(new[] { "--headless", "--replay", "stuck.pdreplay" }, out _)!;
        var runtime = new Runtime();
        try
        {
            // Nothing in this runtime ever ends the replay: only the limit can.
            Assert.Equal(ExitCodes.ReplayRefused, HeadlessHost.Run(runtime, cl, null, stallFrames: 20));
            // The limit is exact: the run stops with the clock at 20, not one frame later.
            Assert.Equal(20, runtime.Clock.frameCount);
            Assert.Contains("stuck.pdreplay did not end within 20 frames", _err.ToString());
        }
        finally { runtime.Shutdown(); }
    }

    [Fact]
    public void Headless_run_goes_from_the_loading_scene_to_the_game_and_stops_after_the_frames()
    {
        // The instance is static, so one left by an earlier test in this process would still be
        // there when the run starts.
        ParcelDrop.Flow.LevelManagerV2.instance = null;
        int code = Program.Run(new[] { "--headless", "--frames", "30", "--seed", "5" }, Env);
        Assert.Equal(0, code);
        // Runtime.Current can still be read after Run returns, and the checks on scene, game and
        // log depend on that.
        Assert.Equal(30, Runtime.Current.Clock.frameCount);
        Assert.Equal("Game", Runtime.Current.Scenes.activeScene.name);
        Assert.NotNull(ParcelDrop.Flow.Game.current?.level);
        Assert.Equal(5, Rng.LastSeed);
        Assert.True(File.Exists(Path.Combine(_dir, "state", "parceldrop", "parceldrop.log")));
    }

    [Fact]
    public void Without_a_display_the_window_host_says_so_in_one_line_and_fails()
    {
        // Without --headless the window host is chosen.
        int code = Program.Run(new[] { "--frames", "1" }, Env);
        Assert.NotEqual(0, code);
        // Trim drops the final line break, which would otherwise add an empty entry and make one
        // line count as two.
        var lines = _err.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    /// <summary>
    /// Rows differ in length, hence the params array. They cover values that do not parse, values
    /// out of range, unknown flags and settings, a flag given twice, and a missing value: in
    /// "--seed --headless" the second flag is not taken as the seed.
    /// </summary>
    [Theory]
    [InlineData("--frames", "lots")]
    [InlineData("--frames", "-1")]
    [InlineData("--window", "big")]
    [InlineData("--window", "20x20")]
    [InlineData("--window", "99999x720")]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    [InlineData("--seed", "--headless")]
    [InlineData("--at", "NaN")]
    [InlineData("--at", "Infinity")]
    [InlineData("--at", "-3")]
    [InlineData("--ads-fill", "NaN")]
    [InlineData("--ads-fill", "1.5")]
    [InlineData("--ads-fail", "99")]
    [InlineData("--ads-fail", "sometimes")]
    [InlineData("--ads-fail", "none,show-fail")]
    [InlineData("--ads-fail", "no-fill,show-fail")]
    [InlineData("--ads-fail", "NoFill, ShowFail")]
    [InlineData("--ad-now", "banner")]
    [InlineData("--autoplay", "0")]
    [InlineData("--level", "1e3")]
    [InlineData("--now", "yesterday")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--headless", "--headless")]
    [InlineData("--set", "Vehicle.steeringAngle=999")]
    [InlineData("--set", "GameUI.tricksEnabled=maybe")]
    [InlineData("--set", "No.suchSetting=1")]
    [InlineData("--set", "GameUI.tricksEnabled")]
    public void Bad_flags_are_refused_in_one_line_with_a_reason(params string[] args)
    {
        Assert.Equal(2, Program.Run(args, Env));
        var lines = _err.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("ParcelDrop: ", lines[0]);
    }

    /// <summary>
    /// These are only parsed, never run. Both spellings of the same failure, "late-reward" and
    /// "LateReward", are accepted.
    /// </summary>
    [Theory]
    [InlineData("--ads-fail", "late-reward")]
    [InlineData("--ads-fail", "LateReward")]
    [InlineData("--at", "0.5")]
    [InlineData("--now", "2026-10-31T10:00")]
    [InlineData("--window", "800x600")]
    public void Good_values_are_taken(string flag, string value)
    {
        Assert.NotNull(CommandLine.Parse(new[] { flag, value }, out var error));
        Assert.Null(error);
    }

    [Fact]
    public void A_window_larger_than_the_screen_is_shrunk_to_it_keeping_its_shape()
    {
        // A window that fits keeps its size. One twice the screen is halved. 16000x9000 on
        // 1000x1000 is limited by its width: the scale is 1/16, and 9000/16 = 562.5 comes out as
        // 562.
        Assert.Equal((1280, 720), WindowHost.FitToScreen(1280, 720, 1920, 1080));
        Assert.Equal((1280, 720), WindowHost.FitToScreen(2560, 1440, 1280, 720));
        Assert.Equal((1000, 562), WindowHost.FitToScreen(16000, 9000, 1000, 1000));
        Assert.Equal((4000, 3000), WindowHost.FitToScreen(4000, 3000, 0, 0)); // a screen with no size says nothing
    }

    [Fact]
    public void A_second_copy_on_the_same_save_folder_says_so_and_writes_nothing()
    {
        var data = Path.Combine(_dir, "saves");
        var store = new PreferenceStore(data);
        store.SetInt("money", 42);
        store.Flush();
        // Contents and write time are both kept, since a rewrite with the same bytes would show
        // only in the time.
        var before = File.ReadAllBytes(store.FilePath);
        var stamp = File.GetLastWriteTimeUtc(store.FilePath);
        // The test holds the folder's lock itself, playing the first copy, for as long as the
        // program runs.
        using (DataFolderLock.TryAcquire(data))
        {
            Assert.Equal(6, Program.Run(new[] { "--headless", "--frames", "30", "--data-dir", data }, Env));
        }
        var lines = _err.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("another copy", lines[0]);
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(store.FilePath));
        // One flush leaves no backup, so a backup here would mean the second copy had saved.
        Assert.False(File.Exists(store.BackupPath));
    }

    [Fact]
    public void Progress_that_could_not_be_saved_by_the_end_is_told_and_sets_the_exit_code()
    {
        var data = Path.Combine(_dir, "saves");
        // A folder takes the name of the store's .tmp file, so no file can be written under that
        // name.
        Directory.CreateDirectory(Path.Combine(data, PreferenceStore.FileName + ".tmp")); // every save fails
        ParcelDrop.Flow.LevelManagerV2.instance = null;
        int code = Program.Run(new[] { "--headless", "--frames", "30", "--data-dir", data, "--level", "1" }, Env);
        // The run gets its own exit code even though nothing stopped it from playing its frames.
        Assert.Equal(5, code);
        Assert.Contains("could not be saved", _err.ToString());
    }

    [Fact]
    public void The_README_table_lists_every_flag()
    {
        // Five steps up from the build output folder, as in
        // tests/ParcelDrop.Tests/bin/configuration/framework, reach the top of the repository. A
        // different output layout or depth breaks this path.
        var readme = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "../../../../../README.md"));
        // The pattern is the start of a table row and leaves the backtick open, so a row may show
        // a value after the flag's name.
        foreach (var f in CommandLine.Flags) Assert.Contains($"| `{f.Name}", readme);
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        var text = CommandLine.HelpText();
        foreach (var f in CommandLine.Flags) Assert.Contains(f.Name, text);
    }

    [Fact]
    public void A_corrupt_save_at_start_up_is_moved_aside_and_the_game_still_runs()
    {
        var data = Path.Combine(_dir, "saves");
        var store = new PreferenceStore(data);
        store.SetInt("money", 42);
        store.Flush();
        // The second flush is what leaves 42 in the backup. After it the main file holds 43, and
        // that is the file then overwritten with rubbish.
        store.SetInt("money", 43);
        store.Flush();
        File.WriteAllText(store.FilePath, "\0\0\0 not a save");

        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "5", "--data-dir", data }, Env));
        // 42, not 43: the game falls back to the save before the damaged one, and the damaged file
        // is kept under a ".corrupt-" name.
        Assert.Equal(42, new PreferenceStore(data).GetInt("money"));
        Assert.NotEmpty(Directory.GetFiles(data, "*.corrupt-*"));
    }
}
