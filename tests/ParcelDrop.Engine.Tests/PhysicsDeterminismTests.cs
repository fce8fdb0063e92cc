/*
 * Runs the bench program twice as separate processes and compares the state hashes they print, so
 * nothing held in one process's memory can make the results agree.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// The physics repeats itself exactly in separate processes.
public class PhysicsDeterminismTests
{
    static string RunHash(int steps)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ParcelDrop.Bench.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"exec \"{dll}\" physics-hash {steps}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit.
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit(120_000);
        Assert.Equal(0, p.ExitCode);
        return output;
    }

    [Fact]
    public void Two_processes_running_the_same_scene_end_in_the_same_state()
    {
        var a = RunHash(150);
        var b = RunHash(150);
        // Checking the form first keeps two equal but meaningless outputs from passing.
        Assert.Matches("^[0-9a-f]{16}$", a);
        Assert.Equal(a, b);
    }
}
