using ParcelDrop.Desktop;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The executable's command line and hosts, run in-process with a private data folder.
public class HostTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-host-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new();
    readonly TextWriter _oldErr = Console.Error;

    public HostTests()
    {
        Directory.CreateDirectory(_dir);
        Console.SetError(_err);
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        Console.SetError(_oldErr);
        try { Directory.Delete(_dir, true); } catch { }
    }

    string? Env(string key) => key switch
    {
        "XDG_STATE_HOME" => Path.Combine(_dir, "state"),
        "XDG_DATA_HOME" => Path.Combine(_dir, "data"),
        "HOME" => _dir,
        _ => null,
    };

    [Fact]
    public void Headless_run_goes_from_the_loading_scene_to_the_game_and_stops_after_the_frames()
    {
        ParcelDrop.Flow.LevelManagerV2.instance = null;
        int code = Program.Run(new[] { "--headless", "--frames", "30", "--seed", "5" }, Env);
        Assert.Equal(0, code);
        Assert.Equal(30, Runtime.Current.Clock.frameCount);
        Assert.Equal("Game", Runtime.Current.Scenes.activeScene.name);
        Assert.NotNull(ParcelDrop.Flow.Game.current?.level);
        Assert.Equal(5, Rng.LastSeed);
        Assert.True(File.Exists(Path.Combine(_dir, "state", "parceldrop", "parceldrop.log")));
    }

    [Fact]
    public void Without_a_display_the_window_host_says_so_in_one_line_and_fails()
    {
        int code = Program.Run(new[] { "--frames", "1" }, Env);
        Assert.NotEqual(0, code);
        var lines = _err.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    [Theory]
    [InlineData("--frames", "lots")]
    [InlineData("--window", "big")]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    public void Bad_flags_are_refused_with_a_reason(params string[] args)
    {
        Assert.Equal(2, Program.Run(args, Env));
        Assert.StartsWith("ParcelDrop: ", _err.ToString());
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
        store.SetInt("money", 43);
        store.Flush();
        File.WriteAllText(store.FilePath, "\0\0\0 not a save");

        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "5", "--data-dir", data }, Env));
        Assert.Equal(42, new PreferenceStore(data).GetInt("money"));
        Assert.NotEmpty(Directory.GetFiles(data, "*.corrupt-*"));
    }
}
