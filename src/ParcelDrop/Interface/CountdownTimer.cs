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
    /// Days then hours, for a wait too long for hours, minutes and seconds.
    public string daysHoursFormat = DaysHours;
    public const string DaysHours = "{0}d {1}h";
    /// From this many hours on, a wait shows in days and hours whatever daysFormat says, so it fits.
    public const int MaxHours = 100;
    bool _formatTaken, _daysTaken;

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

    /// "{0:D2}:{1:D2}:{2:D2}" with total hours; days and hours (two digits each, in the given
    /// format) beyond daysFormat days, or from MaxHours hours on.
    public static string Format(double seconds, int daysFormat, string daysHours = DaysHours)
    {
        var s = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        var inv = CultureInfo.InvariantCulture;
        if ((daysFormat < 0 || s.Days <= daysFormat) && s.TotalHours < MaxHours)
            return string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", (int)s.TotalHours, s.Minutes, s.Seconds);
        return string.Format(inv, daysHours, s.Days.ToString("D2", inv), s.Hours.ToString("D2", inv));
    }

    void WriteText()
    {
        if (timerText == null) return;
        if (!_daysTaken) { _daysTaken = true; daysHoursFormat = daysHoursFormat.Translate(); }
        var t = Format(secondsToEnd, daysFormat, daysHoursFormat);
        if (useFormat)
        {
            if (!_formatTaken) { _formatTaken = true; format = timerText.format.Translate(); }
            t = string.Format(CultureInfo.InvariantCulture, format, t);
        }
        timerText.text = t;
    }
}
