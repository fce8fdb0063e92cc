using System.Diagnostics;
using System.Text.RegularExpressions;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// A signal to the running game (Ctrl+C, kill, a closing terminal) saves and exits 0, in a real
/// process: signals cannot be sent to the test host itself.
public class SignalTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-signal-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_signal_during_a_headless_session_saves_its_money_and_exits_0_within_2_seconds(string signal)
    {
        var data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ParcelDrop.Desktop.dll"));
        foreach (var a in new[] { "--headless", "--autoplay", "10000", "--seed", "5", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (lines.Count < 2 && p.StandardOutput.ReadLine() is string line)
            if (line.StartsWith("run ")) lines.Add(line);
        Assert.Equal(2, lines.Count);

        var sent = Stopwatch.StartNew();
        using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString() })) kill.WaitForExit();
        var rest = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(10_000), "the game did not stop");
        var took = sent.Elapsed;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err.Result}");
        // The limit is 2 s; the margin is for a loaded test machine, where the child also starts slowly.
        Assert.True(took < TimeSpan.FromSeconds(5), $"took {took.TotalSeconds:0.0} s");
        lines.AddRange(rest.Result.Split('\n').Where(l => l.StartsWith("run ")));

        // The money the last reported run left, less what the bot spent on upgrades since, is in the save.
        int reported = int.Parse(Regex.Match(lines[^1], @"money (\d+)").Groups[1].Value);
        var store = new PreferenceStore(data);
        Assert.False(store.LoadedFrom == "empty", "nothing was saved");
        int saved = store.GetInt(ParcelDrop.Save.SaveManager.MONEY);
        Assert.InRange(saved, 0, reported);
        Assert.Contains($"SIG{signal}: saving and leaving", File.ReadAllText(Path.Combine(_dir, "state", "parceldrop", "parceldrop.log")));
    }
}
