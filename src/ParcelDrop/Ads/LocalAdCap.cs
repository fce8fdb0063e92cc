namespace ParcelDrop.Ads;

/// The frequency cap a real network applies to interstitials on its own side, whatever the game
/// asks for: none for a new install's first requests or the first minutes of a start, then at
/// most one in so many requests and minutes, and never right after another one or a scene load.
/// Rewarded videos are never capped.
public sealed class LocalAdCap
{
    /// Interstitial requests since the install that are never filled (the network counts them).
    public int installRequests { get; set; } = 10;
    /// Seconds after the game starts with no interstitial.
    public float startSeconds { get; set; } = 180f;
    /// At most one interstitial in this many requests.
    public int everyRequests { get; set; } = 3;
    /// At most one interstitial in this many seconds.
    public float everySeconds { get; set; } = 120f;
    /// Seconds after the previous interstitial closed, or after the last scene load, with none.
    public float quietSeconds { get; set; } = 30f;

    /// Longest wait any rule may ask for: an hour.
    public const float MaxSeconds = 3600f;
    public const int MaxRequests = 1000;

    /// No cap at all (tests of the facade's own pacing, a developer trying the screens).
    public static LocalAdCap None() => new() { installRequests = 0, startSeconds = 0, everyRequests = 1, everySeconds = 0, quietSeconds = 0 };

    /// Why an interstitial asked for now is not served, or null when it is. installCount counts
    /// this request; sinceShown is the requests since the last one shown, this one included.
    public string? Refusal(int installCount, int sinceShown, double now, double lastShown, double lastClosed, double lastSceneLoad)
    {
        if (installCount <= installRequests) return $"request {installCount} of the first {installRequests} since the install";
        if (now < startSeconds) return $"{now:0} s after the start, under {startSeconds:0} s";
        if (sinceShown < everyRequests) return $"{sinceShown} requests since the last one, under {everyRequests}";
        if (now - lastShown < everySeconds) return $"{now - lastShown:0} s since the last one, under {everySeconds:0} s";
        if (now - lastClosed < quietSeconds) return $"{now - lastClosed:0} s since the last one closed, under {quietSeconds:0} s";
        if (now - lastSceneLoad < quietSeconds) return $"{now - lastSceneLoad:0} s since the last scene load, under {quietSeconds:0} s";
        return null;
    }

    /// Keeps every rule finite and within reason; bad values fall back to the defaults with a warning.
    public void Clamp(string source)
    {
        var d = new LocalAdCap();
        installRequests = Checked(source, "cap.installRequests", installRequests, 0, MaxRequests, d.installRequests);
        everyRequests = Checked(source, "cap.everyRequests", everyRequests, 1, MaxRequests, d.everyRequests);
        startSeconds = LocalAdSettings.Checked(source, "cap.startSeconds", startSeconds, 0f, MaxSeconds, d.startSeconds);
        everySeconds = LocalAdSettings.Checked(source, "cap.everySeconds", everySeconds, 0f, MaxSeconds, d.everySeconds);
        quietSeconds = LocalAdSettings.Checked(source, "cap.quietSeconds", quietSeconds, 0f, MaxSeconds, d.quietSeconds);
    }

    static int Checked(string source, string name, int v, int min, int max, int def)
    {
        if (v >= min && v <= max) return v;
        int c = Math.Clamp(v, min, max);
        Engine.Log.Warning($"[Ads] {source}: {name} {v} is outside {min} to {max}; using {c}");
        return c;
    }
}
