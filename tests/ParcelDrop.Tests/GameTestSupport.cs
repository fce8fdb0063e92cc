using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// A fresh runtime and an empty save store in a scratch folder, for game tests.
public abstract class GameTest : IDisposable
{
    protected readonly Runtime rt;
    protected readonly string scratch = Path.Combine(Path.GetTempPath(), "pd-game-tests", Guid.NewGuid().ToString("N"));
    protected readonly List<string> log = new();
    readonly IDisposable _sink;
    readonly IWallClock _oldClock = WallClock.Current;

    protected GameTest()
    {
        Log.ToConsole = false;
        _sink = Log.AddSink((_, line) => { lock (log) log.Add(line); });
        Directory.CreateDirectory(scratch);
        Prefs.Store = new PreferenceStore(Path.Combine(scratch, "data"));
        rt = new Runtime();
        ParcelDrop.GameSetup.Register(rt);
        // A game left behind by an earlier test would feed its vehicle to every widget.
        ParcelDrop.Flow.Game.current = null;
        ResetProcessState();
    }

    /// Advertising and remote switches live for the process; each test starts from scratch.
    static void ResetProcessState()
    {
        ParcelDrop.Ads.AdvertisingUtil.ResetStatics();
        ParcelDrop.Ads.OdeeoManager.ResetStatics();
        ParcelDrop.Ads.AdNetworks.Reset();
        ParcelDrop.Remote.FirebaseHelper.EnabledOdeeo = false;
        ParcelDrop.Remote.FirebaseHelper.isInitialized = false;
        ParcelDrop.Remote.FirebaseHelper.isTestPlacement = false;
        ParcelDrop.Remote.FirebaseHelper.OnInitComplete.Clear();
        ParcelDrop.Remote.Analytics.Reset();
        ParcelDrop.Interface.QualitySettings.instance = null;
        ParcelDrop.Results.CompletedScreen.attempt = 0;
        AudioListener.pause = false;
        AudioListener.volume = 1f;
    }

    protected PreferenceStore Reopen() => Prefs.Store = new PreferenceStore(Path.Combine(scratch, "data"));

    protected void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }

    public virtual void Dispose()
    {
        _sink.Dispose();
        ParcelDrop.Flow.Game.current = null;
        ResetProcessState();
        WallClock.Current = _oldClock;
        try { Directory.Delete(scratch, true); } catch { }
    }
}
