/*
 * Passes AppPaths a lookup function in place of the real environment variables, so each case
 * decides exactly which ones are set.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Where the save and log folders go, from the environment.
public class AppPathsTests
{
    /// <summary>
    /// An absolute XDG_DATA_HOME is used as the base; null, empty and relative values fall back to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/x/data", "/home/u", "/x/data/parceldrop")]
    [InlineData(null, "/home/u", "/home/u/.local/share/parceldrop")]
    [InlineData("", "/home/u", "/home/u/.local/share/parceldrop")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/parceldrop")]
    public void Data_dir_follows_xdg_then_home(string? xdg, string? home, string expected)
    {
        string? Env(string k) => k switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, AppPaths.DataDir(Env));
    }

    [Fact]
    public void State_dir_and_no_home_at_all_still_give_an_absolute_folder()
    {
        Assert.Equal("/s/parceldrop", AppPaths.StateDir(k => k == "XDG_STATE_HOME" ? "/s" : null));
        // With no variable set there is no fixed path to expect, so only its form is checked.
        var p = AppPaths.DataDir(_ => null);
        Assert.True(Path.IsPathRooted(p));
        Assert.Contains("parceldrop", p);
    }
}
