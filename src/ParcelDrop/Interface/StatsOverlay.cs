using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// One line of frame figures for developers: frames per second and the milliseconds per frame of
/// the fixed steps with physics, of Update and of drawing, averaged over each half second. The
/// label only gets a new string when a shown figure changes.
public sealed class StatsOverlay : Component
{
    /// Process-wide, so the line stays across scene reloads; the developer pane switches it.
    public static bool shown;

    public Text? label;
    public float refreshSeconds = 0.5f;

    double _windowStart = double.NaN;
    FrameTimingWindow? _window;
    int _fps = -1, _fixed = -1, _update = -1, _draw = -1;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (label == null) return;
        if (label.gameObject.activeSelf != shown) Apply();
        if (!shown) return;
        var rt = Runtime.Current;
        double now = rt.Clock.unscaledTime;
        if (_window == null || double.IsNaN(_windowStart)) { Mark(now, rt.Timings); return; }
        double seconds = now - _windowStart;
        if (seconds < refreshSeconds - 1e-6) return;
        long frames = _window.Frames;
        if (frames > 0)
            Present((int)Math.Round(frames / seconds),
                _window.AverageMs(FramePhase.Fixed), _window.AverageMs(FramePhase.Update), _window.AverageMs(FramePhase.Draw));
        Mark(now, rt.Timings);
    }

    void Apply()
    {
        if (label == null) return;
        label.gameObject.SetActive(shown);
        _windowStart = double.NaN;
    }

    void Mark(double now, FrameTimings timings)
    {
        _windowStart = now;
        if (_window == null) _window = new FrameTimingWindow(timings);
        else _window.Restart();
    }

    /// Shows the figures, in hundredths of a millisecond; false when the line already says so.
    internal bool Present(int fps, double fixedMs, double updateMs, double drawMs)
    {
        int f = Hundredths(fixedMs), u = Hundredths(updateMs), d = Hundredths(drawMs);
        if (fps == _fps && f == _fixed && u == _update && d == _draw) return false;
        _fps = fps; _fixed = f; _update = u; _draw = d;
        if (label != null)
            label.text = string.Create(CultureInfo.InvariantCulture,
                $"{fps} fps   fixed+physics {f / 100.0:0.00}   update {u / 100.0:0.00}   draw {d / 100.0:0.00} ms");
        return true;
    }

    static int Hundredths(double ms) => double.IsFinite(ms) ? (int)Math.Round(Math.Max(0, ms) * 100) : 0;
}
