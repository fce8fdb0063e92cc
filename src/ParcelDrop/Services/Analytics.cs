using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Progression;
using ParcelDrop.Save;

namespace ParcelDrop.Services;

/// The game's progress as analytics reports: one progression per run named by its attempt, design
/// events for upgrades, money, time, distance and unlocks, and the named custom events. Every report
/// is counted; it reaches the service only once the player has accepted the privacy notice, and
/// before that it is dropped, never kept for later.
public static partial class Analytics
{
    /// Where reports go; none means they are only counted.
    public static IAnalyticsService? service;
    /// Also writes each report to the log.
    public static bool _isDebug;

    static DateTime? _startDate;
    static int _levelPerSession;
    static float _distanceOnExit;
    static readonly Dictionary<string, int> s_counts = new();

    /// The distance of the run under way, reported when the game quits.
    public static float distanceOnExit { get => _distanceOnExit; set => _distanceOnExit = value; }

    public static void Init() => service?.Init();

    // ---- the game's reports ----

    public static void TrackLevelStart(int attempt, int level, int[]? upgrades)
    {
        _startDate = WallClock.Now;
        _levelPerSession++;
        string run = Attempt(attempt);
        for (int i = 0; i < 3; i++)
        {
            int value = upgrades != null && i < upgrades.Length ? upgrades[i] : 0;
            Design("upgrades_on_level:" + (char)('A' + i) + ":" + run, value);
        }
        Report(AnalyticsKind.ProgressionStart, run, 0, false);
        Design("level_start:" + N(level));
    }

    public static void TrackLevelComplete(int attempt, int level, float distance, int money)
    {
        string run = Attempt(attempt);
        var elapsed = WallClock.Now - StartDate;
        // A clock set back during the run would give a negative time.
        Design("level_complete_time:" + run, elapsed < TimeSpan.Zero ? 0 : elapsed.Seconds);
        Design("money_on_level:" + run, money);
        Report(AnalyticsKind.ProgressionComplete, run + ":" + Distance(distance), 0, false);
        Design("level_end:" + N(level));
    }

    public static void SetLevelOpened(int level) => Design("level_opened:" + N(level));

    /// The level's statistics, once per level and installation. Nothing is marked as sent while
    /// the reports cannot go out.
    public static void SetLevelCompleted(int level)
    {
        var game = Flow.Game.current;
        if (game == null || SaveManager.IsAttemptPerLevelSend(level) || !Consent.IsAccepted) return;
        string prefix = "level_complete_stat:" + Attempt(level);
        Design(prefix + ":A", game.GetUpgradeLevel(UpgradeUI.UpgradeType.Money));
        Design(prefix + ":B", game.GetUpgradeLevel(UpgradeUI.UpgradeType.Boost));
        Design(prefix + ":C", game.GetUpgradeLevel(UpgradeUI.UpgradeType.Engine));
        Design(prefix + ":attempt", SaveManager.GetAttemptOnLevel(level, game.environment));
        SaveManager.SetAttemptPerLevelSend(level, true);
    }

    public static void TrackPrestige() => Design("prestige_activated");

    public static void UpdateCurrentDistance(float distance) => _distanceOnExit = distance;

    public static void OnApplicationQuit()
    {
        Design("levels_per_session", _levelPerSession);
        Design("distance_on_exit", _distanceOnExit);
    }

    // ---- what the analytics service offers ----

    /// A named custom event without parameters.
    public static void LogEvent(string name) => Report(AnalyticsKind.Custom, name, 0, false);

    public static void Design(string name) => Report(AnalyticsKind.Design, name, 0, false);
    public static void Design(string name, float value) => Report(AnalyticsKind.Design, name, value, true);
    public static void SetCustomDimension01(string value) => Report(AnalyticsKind.Dimension01, value, 0, false);
    public static void SetCustomDimension02(string value) => Report(AnalyticsKind.Dimension02, value, 0, false);

    static void Report(AnalyticsKind kind, string name, float value, bool hasValue)
    {
        s_counts[name] = s_counts.GetValueOrDefault(name) + 1;
        if (!Consent.IsAccepted) return;
        if (_isDebug) Log.Info("[Analytics] " + AnalyticsReport.KindName(kind) + " " + name + (hasValue ? " = " + value.ToString(CultureInfo.InvariantCulture) : ""));
        service?.Report(new AnalyticsReport(WallClock.UtcNow, kind, name, value, hasValue));
    }

    // ---- for tests and the host ----

    /// How often the game reported name since the last Reset, sent or not.
    public static int Count(string name) => s_counts.GetValueOrDefault(name);

    /// Back to a fresh process: no counts, no runs, the clocks read anew and the service closed.
    public static void Reset()
    {
        s_counts.Clear();
        _startDate = null;
        _levelPerSession = 0;
        _distanceOnExit = 0;
        _isDebug = false;
        EventAnalytics.ResetClock();
        CloseService();
    }

    /// Writes what is waiting and lets the service go.
    public static void CloseService()
    {
        var s = service;
        service = null;
        (s as IDisposable)?.Dispose();
    }

    static DateTime StartDate => _startDate ??= WallClock.Now;
    static string N(int i) => i.ToString(CultureInfo.InvariantCulture);
    internal static string Attempt(int i) => i.ToString("0000", CultureInfo.InvariantCulture);

    /// The nearest whole number, at least five digits; a distance that is no number counts as 0.
    internal static string Distance(float d)
    {
        double r = float.IsFinite(d) ? Math.Round((double)d, MidpointRounding.AwayFromZero) : 0;
        return ((long)Math.Clamp(r, -1e15, 1e15)).ToString("00000", CultureInfo.InvariantCulture);
    }
}
