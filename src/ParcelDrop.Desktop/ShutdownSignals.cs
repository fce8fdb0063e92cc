using System.Runtime.InteropServices;
using ParcelDrop.Engine;

namespace ParcelDrop.Desktop;

/// SIGINT, SIGTERM and SIGHUP (Ctrl+C, kill, the terminal or the session closing) end the game
/// the way the window's close button does: the host sees the request at its next frame, quits,
/// and the shutdown saves, so the process exits 0 (5 if that save failed). A second signal is
/// someone who will not wait: the process ends at once with 128 + the signal's number.
public sealed class ShutdownSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    int _received;
    volatile string? _first;

    /// The name of the first signal received, or null.
    public string? Received => _first;

    public static ShutdownSignals Install()
    {
        var s = new ShutdownSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { s._registrations.Add(PosixSignalRegistration.Create(signal, s.Handle)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { Log.Warning($"[Signals] {signal} cannot be caught: {e.Message}"); }
        }
        return s;
    }

    void Handle(PosixSignalContext context)
    {
        // Runs on a thread of its own: it only records the request; the main loop acts on it.
        context.Cancel = true;
        var (name, number) = Describe(context.Signal);
        if (Interlocked.Increment(ref _received) > 1)
        {
            Console.Error.WriteLine($"ParcelDrop: {name} again; stopping at once without saving.");
            Environment.Exit(128 + number);
        }
        _first = name;
    }

    /// Called by the hosts once a frame: turns a received signal into a normal quit.
    public void Poll(Runtime runtime)
    {
        if (_first is string name && !runtime.QuitRequested)
        {
            Log.Info($"[Signals] {name}: saving and leaving");
            runtime.Quit(ExitCodes.Done);
        }
    }

    static (string name, int number) Describe(PosixSignal s) => s switch
    {
        PosixSignal.SIGHUP => ("SIGHUP", 1),
        PosixSignal.SIGINT => ("SIGINT", 2),
        PosixSignal.SIGTERM => ("SIGTERM", 15),
        _ => (s.ToString(), 0),
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
