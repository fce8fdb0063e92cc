using System.Diagnostics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Opens a web page in the desktop's browser. Only absolute http and https addresses are opened,
/// and on Linux the address goes to xdg-open as one argument, never through a shell.
public static class UrlOpener
{
    /// What opening does, true when a browser was started; tests put a recorder here.
    public static Func<string, bool> open = Open;

    /// True when url is an absolute http or https address.
    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    /// How the page is started: xdg-open with the address as its single argument on Linux, the
    /// system's own handler elsewhere.
    public static ProcessStartInfo StartInfo(string url, bool linux)
    {
        if (!linux) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    const int ExitWaitMs = 400;

    /// Opens url, or logs why it did not; false when nothing was started.
    public static bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"[Browser] not a web address, not opened: '{url}'");
            return false;
        }
        try
        {
            using var p = Process.Start(StartInfo(url, OperatingSystem.IsLinux()));
            // xdg-open with no browser to hand the page to gives up at once with an error code;
            // one that is still running after a moment has passed the page on (or is the browser).
            if (p != null && p.WaitForExit(ExitWaitMs) && p.ExitCode != 0)
            {
                Log.Warning($"[Browser] {url} could not be opened: the opener ended with code {p.ExitCode}");
                return false;
            }
            Log.Info($"[Browser] opened {url}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"[Browser] {url} could not be opened: {e.Message}");
            return false;
        }
    }
}
