namespace ParcelDrop.Services;

/// What a report is: a design event (with or without a value), a progression start or
/// completion, a named custom event, or a custom dimension.
public enum AnalyticsKind { Design, ProgressionStart, ProgressionComplete, Custom, Dimension01, Dimension02 }

/// One report as the service gets it; a plain value, so queuing one allocates nothing.
public readonly record struct AnalyticsReport(DateTime utc, AnalyticsKind kind, string name, float value, bool hasValue)
{
    public static string KindName(AnalyticsKind kind) => kind switch
    {
        AnalyticsKind.Design => "design",
        AnalyticsKind.ProgressionStart => "progression_start",
        AnalyticsKind.ProgressionComplete => "progression_complete",
        AnalyticsKind.Custom => "custom",
        AnalyticsKind.Dimension01 => "dimension01",
        _ => "dimension02",
    };
}

/// The analytics service: called on the main thread, and only with reports the player agreed to.
public interface IAnalyticsService
{
    void Init();
    void Report(in AnalyticsReport report);
}
