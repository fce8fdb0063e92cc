/*
 * Starts the built desktop game as separate child processes and compares the "run " lines they
 * print. Each session gets a data folder of its own under a temp directory with a random name, so
 * two sessions share nothing but the seed, the run count and the options the test passes. xUnit
 * makes a new instance for each test, and Dispose removes that instance's directory afterwards.
 */
using System.Diagnostics;

namespace ParcelDrop.Tests;

/// The same seed and starting save give the same session, in any process: the game's own random
/// generator, the ad network's and the order of physics contacts all repeat.
public class RepeatabilityTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-repeat-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    string[] Session(string name, int seed, int runs, bool soundOn = true, params string[] extra)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        if (!soundOn)
        {
            var store = new ParcelDrop.Engine.PreferenceStore(data);
            // Written before the child starts, because the child reads its preferences from the
            // same data folder. The flush has to succeed, or the "off" session would play with the
            // default sound setting.
            store.SetInt(ParcelDrop.Save.SaveManager.SETTING_SOUND, 0);
            Assert.True(store.Flush());
        }
        // Half the advertisements fail to load, after a delay: the outcomes come from the seed too.
        File.WriteAllText(Path.Combine(data, "ads.json"), "{ \"fillRate\": 0.5, \"latency\": 0.7, \"rewardedSeconds\": 3 }");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ParcelDrop.Desktop.dll"));
        foreach (var a in new[] { "--headless", "--autoplay", runs.ToString(), "--seed", seed.ToString(), "--data-dir", data }.Concat(extra)) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, name + "-state");
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end. If
        // neither pipe were emptied in time, the child could block on a full one.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the session did not end");
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err.Result}");
        return output.Split('\n').Where(l => l.StartsWith("run ")).ToArray();
    }

    [Fact]
    public void Two_processes_with_one_seed_and_a_fresh_save_play_the_same_runs_advertisements_included()
    {
        var a = Session("a", 87109, 7);
        var b = Session("b", 87109, 7);
        Assert.Equal(7, a.Length);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Sound_on_and_recorded_or_off_plays_the_same_runs_and_the_recording_never_passes_minus_one_dbfs()
    {
        var wav = Path.Combine(_dir, "session.wav");
        var on = Session("on", 4242, 4, true, "--record-audio", wav);
        var off = Session("off", 4242, 4, false);
        Assert.Equal(4, on.Length);
        Assert.Equal(on, off);
        var (s, channels, _) = ParcelDrop.Engine.WavWriter.Read(wav);
        Assert.Equal(2, channels);
        float peak = s.Max(MathF.Abs);
        Assert.True(peak > 0.01f, "the session was heard");
        // Minus one decibel is an amplitude of about 0.891, and 0.001 is allowed above it.
        Assert.True(peak <= ParcelDrop.Engine.Dsp.Db(-1f) + 1e-3f, $"peak {20 * Math.Log10(peak):0.00} dBFS");
    }
}
