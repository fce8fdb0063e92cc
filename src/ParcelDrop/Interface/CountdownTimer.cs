/*
 * Measures the time left to endTime afresh from the wall clock each frame, so uneven frames add no
 * drift. SetEndDate starts a countdown, Update rewrites the text as whole seconds pass, and
 * RunCallback ends it. A pending callback is what keeps Update working: without one the text is
 * written once and stays.
 */
using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Counts down to a moment and calls back when it has come.
public sealed class CountdownTimer : Component
{
    public Text? timerText;
    public bool useFormat;
    public string format = "{0}";
    public Action? callback;
    public DateTime endTime;
    public float secondsToEnd, lastSecondsToEnd;
    public int daysFormat = -1;
    bool _formatTaken;

    static DateTime now() => WallClock.Now;

    public void SetEndDate(DateTime endTime, Action? callback)
    {
        this.endTime = endTime;
        this.callback = callback;
        secondsToEnd = (float)(endTime - now()).TotalSeconds;
        lastSecondsToEnd = secondsToEnd;
        WriteText();
        if (secondsToEnd <= 0) RunCallback();
    }

    void RunCallback()
    {
        // Cleared before the call, so it fires once and may itself start a new countdown through
        // SetEndDate.
        var c = callback;
        callback = null;
        c?.Invoke();
    }

    protected override void Update()
    {
        if (callback == null) return;
        secondsToEnd = (float)(endTime - now()).TotalSeconds;
        if (secondsToEnd <= 0) { WriteText(); RunCallback(); return; }
        // Going from 5.01 to 4.99 drops the floor from 5 to 4 and rewrites the text; 4.99 to 4.20
        // does not.
        if (MathF.Floor(secondsToEnd) < MathF.Floor(lastSecondsToEnd)) WriteText();
        lastSecondsToEnd = secondsToEnd;
    }

    /// "{0:D2}:{1:D2}:{2:D2}" with total hours, or "{0:D2}d {1:D2}h" beyond daysFormat days.
    public static string Format(double seconds, int daysFormat)
    {
        var s = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        // With daysFormat 1, 47 hours gives 47:00:00 and 48 hours gives 02d 00h; a negative
        // daysFormat always gives hours.
        if (daysFormat < 0 || s.Days <= daysFormat)
            return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)s.TotalHours, s.Minutes, s.Seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}d {1:D2}h", s.Days, s.Hours);
    }

    void WriteText()
    {
        if (timerText == null) return;
        var t = Format(secondsToEnd, daysFormat);
        if (useFormat)
        {
            if (!_formatTaken) { _formatTaken = true; format = timerText.format.Translate(); }
            t = string.Format(CultureInfo.InvariantCulture, format, t);
        }
        timerText.text = t;
    }
}
