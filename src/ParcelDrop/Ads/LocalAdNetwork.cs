using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// The desktop's ad network: loads take time and may not fill, and advertisements are real
/// screens in the window, drawn above everything. A rewarded video pays only once its countdown
/// has run out. Interstitials are frequency-capped on the network's side, as real networks do.
/// It runs on the game's unscaled clock, so headless runs resolve on virtual time, and draws
/// from its own generator, never the game's.
public sealed class LocalAdNetwork : IMediationSdk
{
    public readonly LocalAdSettings settings;
    readonly Random _random;

    public LocalAdNetwork(LocalAdSettings settings, int seed = 1)
    {
        this.settings = settings;
        _random = new Random(seed);
        // Made once: the network ticks every frame and must not allocate doing it.
        _interstitialLanded = ok =>
        {
            _interstitialReady = ok;
            if (ok) InterstitialReady?.Invoke(); else InterstitialLoadFailed?.Invoke("509 no fill");
        };
        _rewardedLanded = ok =>
        {
            _rewardedReady = ok;
            // A video that did not fill is tried again later, as the SDK does.
            if (!ok) _rewardedLoad = Math.Max(5f, this.settings.latency);
        };
        _bannerLanded = ok =>
        {
            _bannerLoaded = ok;
            if (ok) BannerLoaded?.Invoke(); else BannerLoadFailed?.Invoke("509 no fill");
            RefreshView();
        };
    }

    readonly Action<bool> _interstitialLanded, _rewardedLanded, _bannerLanded;

    public enum Showing { None, Interstitial, Rewarded }

    // Load state: ready, or seconds until a load lands (-1 none running).
    bool _interstitialReady, _rewardedReady, _bannerLoaded, _bannerVisible, _initialized;
    float _interstitialLoad = -1f, _rewardedLoad = -1f, _bannerLoad = -1f;
    // The advertisement on screen.
    public Showing showing { get; private set; }
    public float elapsed { get; private set; }
    bool _earned, _lateRewardDue;
    float _lateReward = -1f;
    // Reports are delivered on the next tick, as a network's arrive after the call that caused them.
    readonly Queue<Action> _reports = new();
    LocalAdView? _view;
    bool _viewBroken;
    /// The template of the advertisement screens.
    public string viewPath = "ads/LocalAds.json";

    public int shownInterstitials { get; private set; }
    /// Interstitial requests the cap turned down in this process.
    public int cappedInterstitials { get; private set; }
    /// The network's own count of interstitial requests since the install.
    public const string RequestsKey = "local_ad_network_interstitial_requests";
    // Cap bookkeeping, in seconds of unscaled time since the start.
    int _sinceShown = int.MaxValue;
    double _lastShown = double.NegativeInfinity, _lastClosed = double.NegativeInfinity, _lastSceneLoad = double.NegativeInfinity;
    static double Now => Runtime.HasCurrent ? Runtime.Current.Clock.unscaledTime : 0;
    public int shownRewarded { get; private set; }
    public bool bannerVisible => _bannerVisible && _bannerLoaded;
    public bool closeAvailable => showing != Showing.None && elapsed >= CloseAfter;
    float Length => showing == Showing.Rewarded ? settings.rewardedSeconds : settings.interstitialSeconds;
    float CloseAfter => showing == Showing.Rewarded ? Math.Min(settings.closeAfter, settings.rewardedSeconds) : settings.closeAfter;

    public event Action? RewardedVideoOpened, RewardedVideoClosed, RewardedVideoEnded;
    public event Action<string>? RewardedVideoRewarded, RewardedVideoShowFailed;
    public event Action? InterstitialReady, InterstitialClosed, InterstitialOpened, InterstitialShowSucceeded, InterstitialClicked;
    public event Action<string>? InterstitialLoadFailed, InterstitialShowFailed;
    public event Action? BannerLoaded, BannerClicked;
    public event Action<string>? BannerLoadFailed;

    public void Init(string appKey, params string[] adUnits)
    {
        if (_initialized) return;
        _initialized = true;
        // Rewarded videos load on their own, as the mediation SDK does.
        _rewardedLoad = settings.latency;
        EnsureView();
    }

    public void SetNetworkStateTracking(bool on) { }
    public void OnApplicationPause(bool paused) { }

    bool Fills() => settings.fail != LocalAdSettings.Failure.NoFill && _random.NextDouble() < settings.fillRate;

    public void LoadInterstitial()
    {
        if (_interstitialReady || _interstitialLoad >= 0) return;
        _interstitialLoad = settings.latency;
        EnsureView();
    }

    public bool IsInterstitialReady() => _interstitialReady;
    public bool IsRewardedVideoAvailable() => _rewardedReady;
    public bool IsRewardedVideoPlacementCapped(string placement) => false;

    /// A ready advertisement can be shown when nothing else is on screen and there are screens to draw it.
    bool CanShow(bool ready)
    {
        EnsureView();
        return ready && showing == Showing.None && settings.fail != LocalAdSettings.Failure.ShowFail && _view != null;
    }

    public void ShowInterstitial(string placement)
    {
        if (!CanShow(_interstitialReady))
        {
            _reports.Enqueue(() => InterstitialShowFailed?.Invoke("509 no advertisement to show"));
            return;
        }
        if (CapRefusal() is { } refusal)
        {
            cappedInterstitials++;
            Log.Info($"[Ads] interstitial capped ({placement}): {refusal}");
            // The loaded advertisement stays ready for a later request, as a capped placement's does.
            _reports.Enqueue(() => InterstitialShowFailed?.Invoke("524 placement capped"));
            return;
        }
        _interstitialReady = false;
        _sinceShown = 0;
        _lastShown = Now;
        Open(Showing.Interstitial);
        shownInterstitials++;
        Log.Info($"[Ads] interstitial shown ({placement}, {shownInterstitials} this session)");
        _reports.Enqueue(() => { InterstitialOpened?.Invoke(); InterstitialShowSucceeded?.Invoke(); });
    }

    /// Counts the request (since the install, under the network's own key, and since the last
    /// one shown) and says why the cap turns it down, or null.
    string? CapRefusal()
    {
        int installCount = 1;
        if (Prefs.IsOpen)
        {
            installCount = Math.Max(0, Prefs.GetInt(RequestsKey, 0)) + 1;
            Prefs.SetInt(RequestsKey, installCount);
        }
        if (_sinceShown < int.MaxValue) _sinceShown++;
        return (settings.cap ?? new LocalAdCap()).Refusal(installCount, _sinceShown, Now, _lastShown, _lastClosed, _lastSceneLoad);
    }

    /// A scene has been loaded (a restart, a Collect): the cap keeps a quiet spell after it.
    public void NoteSceneLoad() => _lastSceneLoad = Now;

    public void ShowRewardedVideo(string placement)
    {
        if (!CanShow(_rewardedReady))
        {
            _reports.Enqueue(() => RewardedVideoShowFailed?.Invoke("509 no video to show"));
            return;
        }
        _rewardedReady = false;
        _earned = false;
        Open(Showing.Rewarded);
        shownRewarded++;
        _reports.Enqueue(() => RewardedVideoOpened?.Invoke());
    }

    public void LoadBanner()
    {
        if (_bannerLoaded || _bannerLoad >= 0) return;
        _bannerLoad = settings.latency;
        EnsureView();
    }

    public void DisplayBanner() { _bannerVisible = true; RefreshView(); }
    public void HideBanner() { _bannerVisible = false; RefreshView(); }

    public void DestroyBanner()
    {
        _bannerVisible = false;
        _bannerLoaded = false;
        _bannerLoad = -1f;
        RefreshView();
    }

    void Open(Showing kind)
    {
        showing = kind;
        elapsed = 0f;
        _view?.Open(kind, Length);
    }

    /// The viewer pressed the advertisement itself, or the banner.
    public void ClickAd()
    {
        if (showing == Showing.Interstitial) InterstitialClicked?.Invoke();
    }

    public void ClickBanner()
    {
        if (bannerVisible) BannerClicked?.Invoke();
    }

    /// The viewer pressed the close button (or the clicker did).
    public void Close()
    {
        if (!closeAvailable) return;
        var kind = showing;
        showing = Showing.None;
        _view?.CloseScreen();
        if (kind == Showing.Interstitial)
        {
            _lastClosed = Now;
            _reports.Enqueue(() => InterstitialClosed?.Invoke());
            return;
        }
        // Rewarded videos reload on their own.
        _rewardedLoad = settings.latency;
        _reports.Enqueue(() => RewardedVideoClosed?.Invoke());
        if (_lateRewardDue)
        {
            _lateRewardDue = false;
            _lateReward = 0.3f;
        }
    }

    public void Tick(float dt)
    {
        while (_reports.Count > 0) _reports.Dequeue()();
        Land(ref _interstitialLoad, dt, _interstitialLanded);
        Land(ref _rewardedLoad, dt, _rewardedLanded);
        Land(ref _bannerLoad, dt, _bannerLanded);
        if (_lateReward >= 0 && (_lateReward -= dt) < 0) RewardedVideoRewarded?.Invoke("rewarded");
        if (showing == Showing.None) return;

        elapsed += dt;
        if (showing == Showing.Rewarded && !_earned && elapsed >= settings.rewardedSeconds) Earn();
        _view?.Progress(elapsed, Length, closeAvailable, _earned);
        if (!settings.autoClose) return;
        bool early = settings.fail == LocalAdSettings.Failure.CloseEarly && showing == Showing.Rewarded;
        if (early ? closeAvailable : elapsed >= Length && closeAvailable) Close();
    }

    void Earn()
    {
        _earned = true;
        switch (settings.fail)
        {
            case LocalAdSettings.Failure.LateReward:
                _lateRewardDue = true;
                break;
            case LocalAdSettings.Failure.DuplicateReward:
                RewardedVideoEnded?.Invoke();
                RewardedVideoRewarded?.Invoke("rewarded");
                RewardedVideoRewarded?.Invoke("rewarded");
                break;
            default:
                RewardedVideoEnded?.Invoke();
                RewardedVideoRewarded?.Invoke("rewarded");
                break;
        }
    }

    void Land(ref float timer, float dt, Action<bool> done)
    {
        if (timer < 0) return;
        timer -= dt;
        if (timer >= 0) return;
        timer = -1f;
        done(Fills());
    }

    void EnsureView()
    {
        if (_view != null || _viewBroken || Runtime.Current == null) return;
        GameObject go;
        try { go = Templates.Load(viewPath).Instantiate(); }
        catch (TemplateException e)
        {
            // Without its screens the network cannot show anything; every show reports a failure.
            _viewBroken = true;
            Log.Error($"[Ads] the advertisement screens cannot be loaded ({e.Message}); advertisements will fail to show");
            return;
        }
        EngineObject.DontDestroyOnLoad(go);
        _view = go.GetComponent<LocalAdView>();
        if (_view == null)
        {
            Log.Error($"[Ads] {viewPath} has no LocalAdView; advertisements cannot be drawn");
            return;
        }
        _view.network = this;
        // A banner displayed before the screens existed shows now.
        RefreshView();
    }

    void RefreshView() => _view?.SetBanner(bannerVisible);
}
