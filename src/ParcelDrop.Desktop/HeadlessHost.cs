using ParcelDrop.Engine;

namespace ParcelDrop.Desktop;

/// Runs the game on a virtual clock with no window, drawing or sound, as fast as it can.
public static class HeadlessHost
{
    /// stallFrames: a replay that has not ended after this many frames is stopped (0: no limit).
    public static int Run(Runtime runtime, CommandLine cl, ShutdownSignals? signals = null, int stallFrames = 0)
    {
        var stats = cl.Stats ? new FrameStats() : null;
        for (int frame = 0; cl.Frames <= 0 || frame < cl.Frames; frame++)
        {
            // A replay that went wrong before its run (a level that never arrives) would wait for ever.
            if (stallFrames > 0 && frame >= stallFrames)
            {
                Console.Error.WriteLine($"ParcelDrop: the replay {cl.Replay} did not end within {stallFrames} frames; stopped.");
                stats?.Summary(runtime);
                return ExitCodes.ReplayRefused;
            }
            // Each frame is one target-rate tick of virtual time, however long it really took.
            runtime.Frame(1.0 / Math.Max(1, runtime.Clock.targetFrameRate));
            stats?.Sample(runtime);
            signals?.Poll(runtime);
            if (runtime.QuitRequested || cl.At is double at && runtime.Clock.time >= at) break;
        }
        stats?.Summary(runtime);
        if (cl.Screenshot != null) Log.Warning("--screenshot needs a window; ignored with --headless");
        return runtime.ExitCode;
    }
}
