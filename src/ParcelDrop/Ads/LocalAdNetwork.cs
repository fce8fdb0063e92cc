using System.Text.Json;
using System.Text.Json.Serialization;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Ads;

/// How the local ad network behaves, and which real-network failure it acts out.
public sealed class LocalAdSettings
{
    public enum Failure { None, NoFill, ShowFail, CloseEarly, LateReward, DuplicateReward }

    /// Share of loads that come back with an advertisement.
    public float fillRate { get; set; } = 1f;
    /// Seconds a load takes.
    public float latency { get; set; } = 0.5f;
    public float interstitialSeconds { get; set; } = 5f;
    /// Seconds before a full-screen advertisement can be closed.
    public float closeAfter { get; set; } = 3f;
    /// Seconds a rewarded video must run to earn its reward.
    public float rewardedSeconds { get; set; } = 8f;
    [JsonConverter(typeof(JsonStringEnumConverter))]
    public Failure fail { get; set; } = Failure.None;
    /// Closes advertisements by itself, as a viewer who watches to the end would: for headless
    /// runs and the autoplay bot.
    public bool autoClose { get; set; }

    static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// The failure modes as written on the command line and in ads.json.
    public static readonly string[] FailureNames = { "none", "no-fill", "show-fail", "close-early", "late-reward", "duplicate-reward" };

    /// Longest a load or an advertisement may take: a few minutes, so every one ends.
    public const float MaxSeconds = 300f;

    /// Reads the settings file; a missing file gives the defaults, a broken one the defaults and
    /// an error in the log. Values out of range are clamped with a warning. Nothing here touches the save.
    public static LocalAdSettings Load(string path)
    {
        if (!File.Exists(path)) return new LocalAdSettings();
        try
        {
            var s = JsonSerializer.Deserialize<LocalAdSettings>(File.ReadAllText(path), Json) ?? new LocalAdSettings();
            if (!Enum.IsDefined(s.fail))
            {
                Log.Warning($"[Ads] {path}: fail {(int)s.fail} is not a failure mode; using none");
                s.fail = Failure.None;
            }
            s.Clamp(path);
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"[Ads] {path} is unreadable ({e.Message}); the local ad network uses its defaults");
            return new LocalAdSettings();
        }
    }

    /// Keeps every value finite and within what a viewer could sit through.
    public void Clamp(string source)
    {
        fillRate = Checked(source, "fillRate", fillRate, 0f, 1f, 1f);
        latency = Checked(source, "latency", latency, 0f, MaxSeconds, 0.5f);
        interstitialSeconds = Checked(source, "interstitialSeconds", interstitialSeconds, 0f, MaxSeconds, 5f);
        closeAfter = Checked(source, "closeAfter", closeAfter, 0f, MaxSeconds, 3f);
        rewardedSeconds = Checked(source, "rewardedSeconds", rewardedSeconds, 0f, MaxSeconds, 8f);
    }

    static float Checked(string source, string name, float v, float min, float max, float def)
    {
        if (!float.IsFinite(v)) { Log.Warning($"[Ads] {source}: {name} {v} is not a number; using {def}"); return def; }
        if (v < min || v > max)
        {
            float c = Math.Clamp(v, min, max);
            Log.Warning($"[Ads] {source}: {name} {v} is outside {min} to {max}; using {c}");
            return c;
        }
        return v;
    }

    /// Only the written names ("late-reward" or "LateReward"), never a number.
    public static bool TryParseFailure(string text, out Failure f)
    {
        f = Failure.None;
        var bare = text.Replace("-", "");
        if (bare.Length == 0 || !char.IsLetter(bare[0])) return false;
        return Enum.TryParse(bare, ignoreCase: true, out f) && Enum.IsDefined(f);
    }
}

/// The desktop's ad network: loads take time and may not fill, and advertisements are real
/// screens in the window, drawn above everything. A rewarded video pays only once its countdown
/// has run out. It runs on the game's unscaled clock, so headless runs resolve on virtual time.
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
        _interstitialReady = false;
        Open(Showing.Interstitial);
        shownInterstitials++;
        _reports.Enqueue(() => { InterstitialOpened?.Invoke(); InterstitialShowSucceeded?.Invoke(); });
    }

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

/// Draws the local network's advertisements: the bottom banner and the full-screen card with
/// its countdown and close button.
public sealed class LocalAdView : Component
{
    public GameObject? banner, screen;
    public Text? bannerText, titleText, productText, sloganText, countdownText;
    public Image? progressFill;
    public Button? closeButton, adButton, bannerButton;
    public string[] products = Array.Empty<string>();
    public string[] slogans = Array.Empty<string>();
    public string interstitialTitle = "Advertisement", rewardedTitle = "Advertisement · reward in {0} s", earnedTitle = "Reward earned!";
    [NotSerialized] public LocalAdNetwork? network;
    int _ad;
    int _shownSecond = -1;
    LocalAdNetwork.Showing _kind;

    protected override void Awake()
    {
        closeButton?.onClick.Add(() => network?.Close());
        adButton?.onClick.Add(() => network?.ClickAd());
        bannerButton?.onClick.Add(() => network?.ClickBanner());
        screen?.SetActive(false);
        banner?.SetActive(false);
    }

    protected override void Update() => network?.Tick(Time.unscaledDeltaTime);

    public void SetBanner(bool on)
    {
        if (banner == null) return;
        if (on && !banner.activeSelf && bannerText != null && slogans.Length > 0) bannerText.text = slogans[_ad % slogans.Length];
        banner.SetActive(on);
    }

    public void Open(LocalAdNetwork.Showing kind, float seconds)
    {
        _kind = kind;
        _ad++;
        _shownSecond = -1;
        if (productText != null && products.Length > 0) productText.text = products[_ad % products.Length];
        if (sloganText != null && slogans.Length > 0) sloganText.text = slogans[_ad % slogans.Length];
        closeButton?.gameObject.SetActive(false);
        Progress(0, seconds, false, false);
        screen?.SetActive(true);
    }

    public void CloseScreen() => screen?.SetActive(false);

    public void Progress(float elapsed, float length, bool canClose, bool earned)
    {
        if (progressFill != null) progressFill.fillAmount = length > 0 ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;
        if (closeButton != null && closeButton.gameObject.activeSelf != canClose) closeButton.gameObject.SetActive(canClose);
        int left = (int)MathF.Ceiling(Math.Max(0f, length - elapsed));
        if (left == _shownSecond) return;
        _shownSecond = left;
        countdownText?.SetValue(left);
        if (titleText == null) return;
        if (_kind == LocalAdNetwork.Showing.Rewarded)
            titleText.text = earned ? earnedTitle.Translate() : string.Format(rewardedTitle.Translate(), left);
        else titleText.text = interstitialTitle.Translate();
    }
}
