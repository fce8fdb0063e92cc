using System.Diagnostics;
using System.Reflection;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Bench;

/// The shipped game as the benchmarks drive it: started headless, stepped frame by frame, and
/// played in child processes when a fresh process is what is measured.
public static class HeadlessGame
{
    public const double Dt = 1.0 / 60;

    /// Milliseconds since a Stopwatch timestamp.
    public static double Ms(long from) => (Stopwatch.GetTimestamp() - from) * 1000.0 / Stopwatch.Frequency;

    /// A viewer who watches every advertisement to the end, as in a headless run.
    public static void AutoCloseAds()
        => ParcelDrop.Ads.AdNetworks.Mediation = new ParcelDrop.Ads.LocalAdNetwork(new ParcelDrop.Ads.LocalAdSettings { autoClose = true });

    /// A runtime with the game registered; load is false for a bench that must set something up
    /// before the first scene loads.
    public static Runtime Create(bool load = true)
    {
        var rt = new Runtime { DeterministicLoads = true };
        ParcelDrop.GameSetup.Register(rt);
        if (load) rt.Scenes.LoadSceneAsync(0);
        return rt;
    }

    /// Steps frames until the condition holds, at most max of them; whether it held.
    public static bool Frames(this Runtime rt, Func<bool> until, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (until()) return true;
            rt.Frame(Dt);
        }
        return until();
    }

    /// A level is built and its vehicle waits on the ramp for the press.
    public static bool Armed => Game.current?.level != null && Game.current.vehicle?.state == Vehicle.State.Preparing;

    /// Where a session's log and analytics go: beside its save, not in the player's state folder.
    public static string StateHome(string dir) => Path.Combine(dir, "state");

    /// The environment an in-process session reads, with its state folder moved beside its save.
    public static Func<string, string?> StateIn(string dir)
        => key => key == "XDG_STATE_HOME" ? StateHome(dir) : Environment.GetEnvironmentVariable(key);

    /// Runs program in a fresh process and waits for it; its standard output and, when errors is
    /// set, its standard error (otherwise that goes to this console). stateDir, if given, moves
    /// its state folder beside that save.
    public static (string output, string errors) Child(Assembly program, IEnumerable<string> args, string? stateDir = null, bool errors = true)
    {
        // This bench may run as "dotnet Bench.dll" or as its apphost; another program goes through dotnet.
        bool self = program == typeof(HeadlessGame).Assembly;
        var exe = self ? Environment.ProcessPath! : "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = errors, UseShellExecute = false };
        if (!self || Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(program.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (stateDir != null) psi.Environment["XDG_STATE_HOME"] = StateHome(stateDir);
        using var p = Process.Start(psi)!;
        // Read alongside standard output, so neither pipe fills and stalls the child.
        var err = errors ? p.StandardError.ReadToEndAsync() : Task.FromResult("");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (output, err.Result);
    }

    /// The run lines a session printed.
    public static string[] RunLinesIn(string output)
        => output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("run ")).ToArray();
}
