namespace ParcelDrop.Ads;

/// A tagged logger that stays quiet: advertising chatter stays out of the log.
public sealed class CustomDebug
{
    readonly string _context;
    public CustomDebug(string context) => _context = "[" + context + "] ";
    public string Context => _context;
    public void Log(string message) { }
    public void LogError(string message) { }
}
