using ParcelDrop.Desktop;
using ParcelDrop.Engine;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// Preferences that are not progress live in the config folder and the remote configuration's
/// last good copy in the cache folder; an existing install's files move there once, without loss.
public class DesktopFoldersTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-folder-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new();
    readonly TextWriter _oldErr = Console.Error;

    public DesktopFoldersTests()
    {
        Directory.CreateDirectory(_dir);
        Console.SetError(_err);
        Log.ToConsole = false;
        ParcelDrop.Flow.LevelManagerV2.instance = null;
    }

    public void Dispose()
    {
        Console.SetError(_oldErr);
        try { Directory.Delete(_dir, true); } catch { }
    }

    string? Env(string key) => key switch
    {
        "XDG_CONFIG_HOME" => Path.Combine(_dir, "config-home"),
        "XDG_CACHE_HOME" => Path.Combine(_dir, "cache-home"),
        _ => Fixtures.Environment(_dir)(key),
    };

    static readonly (string file, string text)[] OldFiles =
    {
        ("ads.json", """{ "fillRate": 0.25 }"""),
        (RemoteDocumentService.SettingsFileName, """{ "source": "file:/nowhere/remote-doc.json" }"""),
        (WindowState.FileName, """{"x": 10, "y": 20, "width": 800, "height": 600, "monitor": 0, "fullscreen": false}"""),
        (RemoteDocumentService.CacheFileName, """{ "SHARE_ENABLED": false }"""),
    };

    /// An install from before the move: every file in the data folder, beside a save with money.
    string OldInstall(string data)
    {
        var store = new PreferenceStore(data);
        store.SetInt(ParcelDrop.Save.SaveManager.MONEY, 777);
        store.Flush();
        foreach (var (file, text) in OldFiles) File.WriteAllText(Path.Combine(data, file), text);
        return data;
    }

    [Theory]
    [InlineData(false)]   // the XDG folders
    [InlineData(true)]    // --data-dir DIR: DIR/config and DIR/cache
    public void An_existing_installs_files_move_once_to_the_config_and_cache_folders_without_loss(bool dataDirOption)
    {
        var data = OldInstall(dataDirOption ? Path.Combine(_dir, "profile") : Path.Combine(_dir, "data", "parceldrop"));
        var args = new List<string> { "--headless", "--frames", "5", "--seed", "5" };
        if (dataDirOption) args.AddRange(new[] { "--data-dir", data });
        var config = dataDirOption ? Path.Combine(data, "config") : Path.Combine(_dir, "config-home", "parceldrop");
        var cache = dataDirOption ? Path.Combine(data, "cache") : Path.Combine(_dir, "cache-home", "parceldrop");

        Assert.Equal(0, Program.Run(args.ToArray(), Env));
        foreach (var (file, text) in OldFiles)
        {
            var to = Path.Combine(file == RemoteDocumentService.CacheFileName ? cache : config, file);
            Assert.Equal(text, File.ReadAllText(to));
            Assert.False(File.Exists(Path.Combine(data, file)), $"{file} is still in the data folder");
        }
        Assert.Equal(777, new PreferenceStore(data).GetInt(ParcelDrop.Save.SaveManager.MONEY));
        // The moved ad settings are the ones in force.
        Assert.Equal(0.25f, ((ParcelDrop.Ads.LocalAdNetwork)ParcelDrop.Ads.AdNetworks.Mediation!).settings.fillRate);

        // A second start moves nothing; an old file written again beside the new one is left alone.
        File.WriteAllText(Path.Combine(data, "ads.json"), """{ "fillRate": 0.75 }""");
        Assert.Equal(0, Program.Run(args.ToArray(), Env));
        Assert.Equal("""{ "fillRate": 0.25 }""", File.ReadAllText(Path.Combine(config, "ads.json")));
        Assert.Equal("""{ "fillRate": 0.75 }""", File.ReadAllText(Path.Combine(data, "ads.json")));
    }

    [Fact]
    public void Without_a_data_dir_option_the_folders_follow_the_xdg_variables_and_fall_back_to_home()
    {
        var xdg = DesktopFolders.Resolve(null, Env);
        Assert.Equal(Path.Combine(_dir, "config-home", "parceldrop"), xdg.Config);
        Assert.Equal(Path.Combine(_dir, "cache-home", "parceldrop"), xdg.Cache);
        var home = DesktopFolders.Resolve(null, Fixtures.Environment(_dir));
        Assert.Equal(Path.Combine(_dir, ".config", "parceldrop"), home.Config);
        Assert.Equal(Path.Combine(_dir, ".cache", "parceldrop"), home.Cache);
        Assert.Equal(Path.Combine(_dir, "data", "parceldrop"), home.Data);
    }
}
