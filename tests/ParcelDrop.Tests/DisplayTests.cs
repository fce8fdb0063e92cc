/*
 * Checks how a start combines kept choices with the command line, and what a pause does to the
 * overlay and the clock. The window and settings tests work on the kept values directly and load
 * no scene. The pause test needs a running game, so it goes through StartGame and then calls
 * SetPaused on the runtime. The scratch folder and the captured log come from the base class.
 */
using ParcelDrop.Desktop;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Tests;

/// The desktop's display choices: the window's place kept between starts (the command line wins),
/// the saved settings (a --set wins), and the pause while the window is not in front.
public class DisplayTests : ShippedSceneTest
{
    [Fact]
    public void The_window_state_round_trips_and_the_command_line_wins()
    {
        var dir = Path.Combine(scratch, "window");
        Directory.CreateDirectory(dir);
        Assert.Null(WindowState.Load(dir));
        new WindowState { x = 40, y = 60, width = 1600, height = 900, monitor = 1, fullscreen = true }.Save(dir);
        var back = WindowState.Load(dir)!;
        Assert.Equal((40, 60, 1600, 900, 1, true), (back.x, back.y, back.width, back.height, back.monitor, back.fullscreen));

        // Each row is laid over the kept 1600x900 fullscreen state. "--window 800x600" replaces
        // only the size and leaves fullscreen on, while "--fullscreen" leaves the kept size alone.
        var cases = new (string[] args, int w, int h, bool full)[]
        {
            (Array.Empty<string>(), 1600, 900, true),
            (new[] { "--window", "800x600" }, 800, 600, true),
            (new[] { "--fullscreen" }, 1600, 900, true),
        };
        foreach (var (args, w, h, full) in cases)
        {
            var s = WindowState.Choose(WindowState.Load(dir), CommandLine.Parse(args, out _)!);
            Assert.Equal((w, h, full), (s.width, s.height, s.fullscreen));
        }
        // Without a kept state the command line's size (or its default) is taken.
        var fresh = WindowState.Choose(null, CommandLine.Parse(Array.Empty<string>(), out _)!);
        Assert.Equal((1280, 720, false), (fresh.width, fresh.height, fresh.fullscreen));
    }

    /// <summary>
    /// The rows are text that does not parse, an object with fields missing, and a complete object
    /// whose 10x10 size is refused. Each must load as null and leave a "[Window]" line in the log.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"x\": 1}")]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 10, \"height\": 10, \"monitor\": 0, \"fullscreen\": false}")]
    public void A_damaged_window_file_is_left_out_with_a_warning(string text)
    {
        var dir = Path.Combine(scratch, "bad");
        Directory.CreateDirectory(dir);
        File.WriteAllText(WindowState.PathIn(dir), text);
        Assert.Null(WindowState.Load(dir));
        Assert.Contains(log, l => l.Contains("[Window]"));
    }

    [Fact]
    public void Saved_display_choices_come_back_except_what_the_command_line_set()
    {
        DisplaySettings.renderScale.Value = 60;
        DisplaySettings.Save(DisplaySettings.renderScale);
        DisplaySettings.frameRateCap.Value = 144;
        DisplaySettings.Save(DisplaySettings.frameRateCap);
        // Resetting the values in memory stands for a new start, so the 60 read back below can
        // only come from the saved choice.
        Settings.ResetAll();
        // This has to come before LoadSaved: the applied 30 must survive although 144 is saved for
        // the same setting.
        Assert.True(Settings.TryApply("Display.frameRateCap=30", out _));
        DisplaySettings.LoadSaved();
        Assert.Equal(60, DisplaySettings.renderScale.Value);
        Assert.Equal(30, DisplaySettings.frameRateCap.Value);
        // Out of bounds is clamped, not taken as it stands.
        DisplaySettings.renderScale.Value = 10;
        Assert.Equal(50, DisplaySettings.renderScale.Value);
        // Next steps down through the choices, 90 to 75, and wraps from 50 back to 100.
        Assert.Equal(75, DisplaySettings.Next(DisplaySettings.ScaleChoices, 90));
        Assert.Equal(100, DisplaySettings.Next(DisplaySettings.ScaleChoices, 50));
    }

    [Fact]
    public void Losing_focus_pauses_under_the_overlay_and_coming_back_resumes_at_the_same_speed()
    {
        var game = StartGame();
        var overlay = EngineObject.FindObjectOfType<PauseOverlay>()!;
        Assert.NotNull(overlay);
        // A speed other than 1 shows that resuming restores the earlier scale and does not just
        // set 1.
        Time.timeScale = 2f;
        rt.SetPaused(true);
        Assert.True(overlay.isShown && overlay.overlay!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        rt.SetPaused(false);
        Assert.False(overlay.overlay.activeSelf);
        Assert.Equal(2f, Time.timeScale);

        // With the setting off, the same call must neither show the overlay nor stop the clock, so
        // the scale stays at 2.
        DisplaySettings.pauseOnFocusLoss.Value = false;
        rt.SetPaused(true);
        Assert.False(overlay.isShown);
        Assert.Equal(2f, Time.timeScale);
        rt.SetPaused(false);
        // The base class's reset does not touch the time scale, so it is put back here.
        Time.timeScale = 1f;
        Assert.NotNull(game);
    }
}
