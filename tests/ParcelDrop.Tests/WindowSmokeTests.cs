using System.Diagnostics;

namespace ParcelDrop.Tests;

/// Opens the real window under Xvfb, draws the showcase and looks at the picture.
public class WindowSmokeTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-smoke", Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [SkippableFact]
    public void Showcase_draws_a_scene_with_its_ui_in_place()
    {
        var xvfb = Which("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed (.ci/run installs it)");
        var shot = Path.Combine(_dir, "showcase.png");
        // A null ALSA sink lets the audio device open, so the sound path runs too.
        File.WriteAllText(Path.Combine(_dir, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var dll = Path.Combine(AppContext.BaseDirectory, "ParcelDrop.Desktop.dll");
        var psi = new ProcessStartInfo(xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--showcase", "--frames", "60", "--window", "1280x720", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _dir;
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the window did not close in time");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(shot), "no screenshot: " + stderr.Result);

        var png = Png.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Not blank: many colours over the picture.
        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 8)
            for (int x = 0; x < png.Width; x += 8)
            {
                var (r, g, b) = png[x, y];
                colours.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            }
        Assert.True(colours.Count > 40, $"only {colours.Count} colours: blank picture?");
        // The UI is where the showcase puts it: the popup's orange header and white body on the right,
        // green grass on the lower left.
        var header = png[1020, 170];
        Assert.True(header.r > 200 && header.g is > 70 and < 150 && header.b < 110, $"header pixel {header}");
        var body = png[1020, 522];
        Assert.True(body.r > 230 && body.g > 230 && body.b > 220, $"popup body pixel {body}");
        var grass = png[150, 500];
        Assert.True(grass.g > grass.r && grass.g > grass.b, $"grass pixel {grass}");
    }
}
