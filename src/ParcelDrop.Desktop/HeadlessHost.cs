using ParcelDrop.Engine;

namespace ParcelDrop.Desktop;

/// Runs the game on a virtual clock with no window, drawing or sound, as fast as it can.
public static class HeadlessHost
{
    public static int Run(Runtime runtime, CommandLine cl, ShutdownSignals? signals = null)
    {
        var stats = cl.Stats ? new FrameStats() : null;
        for (int frame = 0; cl.Frames <= 0 || frame < cl.Frames; frame++)
        {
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
