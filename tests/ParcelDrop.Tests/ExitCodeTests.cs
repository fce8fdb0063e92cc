/*
 * Calls the program's entry point in-process and compares the returned code and the captured
 * console text with ExitCodes. The constructor replaces process-wide state (console writers, log
 * echo, level manager) and Dispose puts the writers and the content root back, so a test reads
 * only its own output. Tests that need broken content build a linked copy of the content folder
 * with ContentWith and point Assets.Root at it before the run. The help and README tests check
 * text layout against the same exit-code table.
 */
using ParcelDrop.Desktop;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The executable's exit codes that a headless run can reach, its --version and its --help
/// layout; the codes 2, 3, 5 and 6 are covered with their messages in HostTests.
public class ExitCodeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case a folder
    /// of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-exit-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new(), _out = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the real writers and not
    /// the capturing ones.
    /// </summary>
    readonly TextWriter _oldErr = Console.Error, _oldOut = Console.Out;
    /// <summary>
    /// Besides being restored in Dispose, this is the source folder that ContentWith links from.
    /// </summary>
    readonly string _oldRoot = Assets.Root;

    public ExitCodeTests()
    {
        Directory.CreateDirectory(_dir);
        Console.SetError(_err);
        Console.SetOut(_out);
        // Some tests count the lines on standard error, so the log's echo must not add to them.
        Log.ToConsole = false;
        // This static outlives a test; clearing it keeps a level manager from an earlier run out
        // of this one.
        ParcelDrop.Flow.LevelManagerV2.instance = null;
    }

    public void Dispose()
    {
        Console.SetError(_oldErr);
        Console.SetOut(_oldOut);
        Assets.Root = _oldRoot;
        // Templates read from the linked content must not be served to a later test that uses the
        // restored root.
        Templates.ClearCache();
        // Cleanup is best effort: a file still held open does not fail the test. The recursive
        // delete removes directory links themselves without entering their targets, so the shipped
        // content stays.
        try { Directory.Delete(_dir, true); } catch { }
    }

    string? Env(string key) => Fixtures.Environment(_dir)(key);

    /// <summary>
    /// Trimming first drops the final line break; a message spread over two lines still gives two
    /// entries and fails Assert.Single.
    /// </summary>
    string[] ErrLines => _err.ToString().Trim().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// A content folder that is the shipped one except for one file, which says what is given.
    string ContentWith(string relativePath, string text)
    {
        var root = Path.Combine(_dir, "assets");
        // The replaced file must be left out of the links, otherwise the write below would go
        // through the link into the shipped file. Link also creates the real folders that the
        // write needs.
        Link(_oldRoot, root, relativePath.Split('/'));
        File.WriteAllText(Path.Combine(root, relativePath), text);
        return root;
    }

    /// Mirrors from into to with symbolic links, down the one path that is replaced.
    static void Link(string from, string to, string[] replaced)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var name = Path.GetFileName(entry);
            // For scenes/Game.json the top level matches "scenes", makes a real folder and
            // recurses with only "Game.json" left; there the file itself matches and is skipped
            // while its siblings are linked.
            if (name == replaced[0])
            {
                if (replaced.Length > 1) Link(entry, Path.Combine(to, name), replaced[1..]);
                continue;
            }
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(to, name), entry);
            else File.CreateSymbolicLink(Path.Combine(to, name), entry);
        }
    }

    const string UnknownType = """{ "name": "Broken", "components": [ { "type": "NoSuchPart" } ] }""";

    [Theory]
    [InlineData("scenes/Loading.json", "--frames", "300")]          // the first scene
    [InlineData("scenes/Game.json", "--frames", "300")]             // the scene the first one loads
    [InlineData("levels/Level01.json", "--autoplay", "1")]          // the level a bot-played session needs
    public void A_scene_or_level_that_fails_to_load_exits_9_with_the_reason_on_one_line(string file, string flag, string value)
    {
        // The file keeps its own base name, Loading for scenes/Loading.json, so the unknown
        // component type is the intended failure.
        Assets.Root = ContentWith(file, UnknownType.Replace("Broken", Path.GetFileNameWithoutExtension(file)));
        Templates.ClearCache();
        int code = Program.Run(new[] { "--headless", flag, value, "--level", "0", "--seed", "5", "--data-dir", Path.Combine(_dir, "data") }, Env);
        Assert.Equal(ExitCodes.SceneFailed, code);
        var line = Assert.Single(ErrLines);
        Assert.StartsWith("ParcelDrop: ", line);
        Assert.Contains(file, line);
        Assert.Contains("unknown component type 'NoSuchPart'", line);
    }

    [Fact]
    public void A_save_folder_that_is_a_file_exits_4()
    {
        // The path exists as a plain file, so it cannot be opened as a folder.
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "");
        Assert.Equal(ExitCodes.SaveFolder, Program.Run(new[] { "--headless", "--frames", "5", "--data-dir", file }, Env));
        Assert.Contains("cannot open the save folder", _err.ToString());
    }

    [Fact]
    public void A_replay_that_cannot_be_read_exits_7_and_a_finished_run_0()
    {
        var data = Path.Combine(_dir, "data");
        // none.json is never written. The second run uses the same data folder and must still end
        // normally after the refusal.
        Assert.Equal(ExitCodes.ReplayRefused, Program.Run(new[] { "--replay", Path.Combine(_dir, "none.json"), "--headless", "--data-dir", data }, Env));
        Assert.Contains("is not played", Assert.Single(ErrLines));
        Assert.Equal(ExitCodes.Done, Program.Run(new[] { "--headless", "--frames", "5", "--data-dir", data }, Env));
    }

    [Fact]
    public void Version_names_the_version_the_commit_and_the_runtime()
    {
        Assert.Equal(0, Program.Run(new[] { "--version" }, Env));
        var line = _out.ToString().Trim();
        Assert.Matches(@"^parceldrop \d+\.\d+\.\d+ \(commit ([0-9a-f]{7,12}|unknown); \.NET \d+", line);
        Assert.Contains(".NET", line);
        Assert.DoesNotContain('\n', line);
    }

    [Theory]
    [InlineData(80)]
    [InlineData(60)]
    [InlineData(132)]
    public void Help_fits_the_width_it_is_given_and_lists_the_groups_and_every_exit_code(int width)
    {
        var lines = CommandLine.HelpText(width).Split(Environment.NewLine);
        Assert.All(lines, l => Assert.True(l.Length <= width, $"{l.Length} > {width}: {l}"));
        // A group heading is a line that is not empty, not indented and ends with a colon.
        var groups = lines.Where(l => l.Length > 0 && !l.StartsWith(' ') && l.EndsWith(':')).ToArray();
        Assert.Equal(new[] { "Play:", "Display:", "Testing and developer:", "Advertisement simulation:", "Exit codes:" }, groups);
        // The code is padded to four columns after two spaces, so a code 9 gives "  9   " and then
        // the meaning. Only its first word is compared, as the rest may wrap at narrow widths.
        foreach (var (code, meaning) in ExitCodes.Table) Assert.Contains(lines, l => l.StartsWith($"  {code,-4}{meaning.Split(' ')[0]}"));
        // One default a line, never run into the help text.
        Assert.All(lines.Where(l => l.Contains("default:")), l => Assert.StartsWith(new string(' ', 24) + "default:", l));
    }

    [Fact]
    public void Help_printed_to_a_pipe_is_80_columns_wide()
    {
        Assert.Equal(0, Program.Run(new[] { "--help" }, Env));
        var lines = _out.ToString().Split('\n');
        Assert.All(lines, l => Assert.True(l.TrimEnd('\r').Length <= 80, l));
        // A line above 70 columns proves the text fills the 80 and was not wrapped to something
        // narrower.
        Assert.Contains(lines, l => l.TrimEnd('\r').Length > 70);
    }

    [Fact]
    public void The_README_lists_the_exit_codes_of_the_table()
    {
        // The path climbs five folders from the test binaries to the repository root, so changing
        // the build output layout breaks it.
        var readme = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "../../../../../README.md"));
        // The row must match the table's wording and spacing exactly.
        foreach (var (code, meaning) in ExitCodes.Table) Assert.Contains($"| {code} | {meaning} |", readme);
    }
}
