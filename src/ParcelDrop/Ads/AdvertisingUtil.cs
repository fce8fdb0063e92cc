using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// The one way the game shows advertisements: the bottom banner, full-screen advertisements
/// between runs and rewarded videos. The ad network sits behind IAdsAdapter; this class paces
/// full-screen advertisements, honours quiet periods and the ads-removed setting, tells the game
/// when an advertisement takes the screen and sound and when it gives them back, and calls every
/// request back exactly once.
public sealed class AdvertisingUtil : Component
{
    public enum PlacementType { Interstitial = 0, Rewarded = 1, Banner = 2 }

    public struct IgnorePlacementAfterStart
    {
        public string placement;
        /// Seconds of real time after start-up during which the placement is not served.
        public float ignoreTime;
    }

    public struct IronSourcePlacementConfig
    {
        public string name;
        public string topOnAd;
        public string huaweiKit;
        public PlacementType placement;
    }

    public const string AdsRemoveStateKey = "ads_remove_state";
    /// No full-screen advertisement this long after an earned reward.
    public const float AfterRewardPause = 80f;

    public static AdvertisingUtil? Instance;
    /// Raised when a request starts and when it has finished. The game scene resets both when
    /// it starts; the audio manager hangs its mute and unmute on them.
    public static Action? OnAdsTakeAppControl, OnAdsLostAppControl;
    /// An advertisement owns the screen.
    public static bool AdsHasControl;
    public static Action? OnInterstitialComplete;
    public static Action<bool>? OnRewardedComplete;
    /// Real time since start-up before which full-screen advertisements are skipped.
    public static float ignoreInterstitialTimer;
    /// Makes the adapter; the desktop's is the mediation adapter over the local ad network,
    /// and tests put a scripted one here.
    public static Func<AdvertisingUtil, IAdsAdapter> adapterFactory = util => new IronSourceAdapter(util, AdNetworks.Mediation);
    /// Seconds to wait after a close without reward for a reward the network reports late.
    public static float lateRewardGrace = 1f;

    public readonly EventList OnBannerLoad = new();
    public ConfigAsset? configAsset;
    public readonly CustomDebug Debug = new("ADS Util");

    IAdsAdapter? _adsAdapter;
    Action<bool>? _afterRewardAction;
    Action? _afterInterstitialAction;
    bool _isAdsDisabled, _isBannerShown, _rewardedVideoFinished;
    GameObject? _bannerObject;

    // Request bookkeeping: a rewarded request is pending until its callback has run; a video is
    // showing from the show call until the network closes it or fails. They differ when a newer
    // request replaced the one on screen, or while a late reward may still come.
    bool _rewardedPending, _rewardedShowing, _rewardedStale, _interstitialPending, _interstitialShowing;
    string? _waitingPlacement;
    float _graceLeft = -1f;

    public IAdsAdapter? Adapter => _adsAdapter;
    public bool isBannerShown => _isBannerShown;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            var existing = Instance;
            Destroy(this);
            existing.Refresh();
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        ignoreInterstitialTimer = 0f;
        var under = FindObjectOfType<UnderBannerCanvas>(true);
        if (under != null)
        {
            _bannerObject = under.gameObject;
            if (_bannerObject.transform.parent == null) DontDestroyOnLoad(_bannerObject);
        }
        configAsset ??= new ConfigAsset();
        _adsAdapter = adapterFactory(this);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        _adsAdapter?.Init();
        _isAdsDisabled = GetAdsState();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnApplicationPause(bool paused) => _adsAdapter?.OnApplicationPause(paused);

    protected override void Update()
    {
        if (_graceLeft < 0) return;
        _graceLeft -= Time.unscaledDeltaTime;
        if (_graceLeft < 0) FinishRewarded(false);
    }

    static float Now => Time.realtimeSinceStartup;

    // ---- ads removed

    public static bool GetAdsState() => Prefs.GetInt(AdsRemoveStateKey, 0) == 1;

    public static void SetADDisabled(bool disabled)
    {
        Prefs.SetInt(AdsRemoveStateKey, disabled ? 1 : 0);
        Prefs.Flush();
    }

    public void SetAdsDisabled(bool state = true)
    {
        _isAdsDisabled = state;
        if (state) HideBanner();
    }

    public bool IsAdsDisabled() => _isAdsDisabled;

    /// Ads removed: the facade's copy when there is a facade, the stored setting otherwise.
    public static bool AreAdsRemoved => Instance?.IsAdsDisabled() ?? GetAdsState();

    /// The desktop shows the banner as Android does; iOS only with its remote switch.
    public static bool PlatformShowsBanner => !OperatingSystem.IsIOS() || Remote.FirebaseHelper.iOSBannerEnabled;

    public void Refresh() => _adsAdapter?.Refrest();

    // ---- banner

    public void ShowBanner()
    {
        if (_isBannerShown || _isAdsDisabled) return;
        _adsAdapter?.ShowBanner();
        _isBannerShown = true;
        _bannerObject?.SetActive(true);
    }

    public void HideBanner()
    {
        if (!_isBannerShown) return;
        _adsAdapter?.HideBanner();
        _isBannerShown = false;
        _bannerObject?.SetActive(false);
    }

    public void ForceHideBanner()
    {
        _adsAdapter?.ForceHideBanner();
        _bannerObject?.SetActive(false);
    }

    public void ForceDisplayBanner()
    {
        _adsAdapter?.ForceDisplayBanner();
        _bannerObject?.SetActive(true);
    }

    // ---- placements

    public bool IsPlacementIgnored(string placement)
    {
        if (configAsset == null) return false;
        foreach (var i in configAsset.ignores)
            if (i.placement == placement && Now < i.ignoreTime) return true;
        return false;
    }

    public IronSourcePlacementConfig FindPlacement(string name, PlacementType type)
    {
        if (configAsset != null)
            foreach (var p in configAsset.IronSourcePlacements)
                if (p.name == name && p.placement == type) return p;
        return new IronSourcePlacementConfig { name = "", topOnAd = "", huaweiKit = "" };
    }

    // ---- full-screen advertisement

    /// The callback always runs, shown or not.
    public void ShowFullscreenAd(string placement, Action? afterInterstitialAction = null)
    {
        if (_interstitialPending)
        {
            // A newer request takes the place of one still running; the older caller is not left waiting.
            var older = _afterInterstitialAction;
            _afterInterstitialAction = afterInterstitialAction;
            older?.Invoke();
            return;
        }
        _afterInterstitialAction = afterInterstitialAction;
        _interstitialPending = true;
        OnAdsTakeAppControl?.Invoke();
        AdsHasControl = true;
        bool skip = _adsAdapter == null || !_adsAdapter.IsInterstitialPlacementReady(placement) || _isAdsDisabled
            || IsPlacementIgnored(placement) || Now < ignoreInterstitialTimer;
        if (skip)
        {
            Debug.Log("interstitial skipped: " + placement);
            FinishInterstitial();
            return;
        }
        _interstitialShowing = true;
        _adsAdapter!.ShowInterstitial(placement);
    }

    public void HandleInterstitialClosed() => FinishInterstitial();

    public void HandleInterstitialShowFailed(string error)
    {
        Debug.LogError("interstitial failed to show: " + error);
        FinishInterstitial();
    }

    void FinishInterstitial()
    {
        _interstitialShowing = false;
        if (!_interstitialPending) return;
        _interstitialPending = false;
        OnAdsLostAppControl?.Invoke();
        var after = _afterInterstitialAction;
        _afterInterstitialAction = null;
        after?.Invoke();
        AdsHasControl = _rewardedPending && _rewardedShowing;
        OnInterstitialComplete?.Invoke();
    }

    // ---- rewarded video

    /// The callback gets true only when the reward was earned, and runs exactly once.
    public void ShowRewardedAd(string placement, Action<bool>? afterRewardAction = null)
    {
        if (_rewardedPending)
        {
            // Replaced: the older request ends without a reward, whatever its video still reports.
            var older = _afterRewardAction;
            _afterRewardAction = null;
            _graceLeft = -1f;
            if (_rewardedShowing) _rewardedStale = true;
            older?.Invoke(false);
            OnRewardedComplete?.Invoke(false);
        }
        _afterRewardAction = afterRewardAction;
        _rewardedPending = true;
        OnAdsTakeAppControl?.Invoke();
        if (_rewardedShowing)
        {
            // The network is still busy with the older video; this one follows when it closes.
            _waitingPlacement = placement;
            return;
        }
        TryShowRewarded(placement);
    }

    void TryShowRewarded(string placement)
    {
        if (_adsAdapter == null || !_adsAdapter.IsRewardedPlacementReady(placement) || IsPlacementIgnored(placement))
        {
            FinishRewarded(false);
            return;
        }
        _rewardedVideoFinished = false;
        _rewardedShowing = true;
        _rewardedStale = false;
        _adsAdapter.ShowRewardedAd(placement);
    }

    public void HandleRewardedOpened()
    {
        if (_rewardedShowing) AdsHasControl = true;
    }

    /// Playback ended or the reward was granted; reported twice, it still counts once.
    public void HandleRewardedEarned()
    {
        if (_rewardedStale || !_rewardedPending) return;
        if (_graceLeft >= 0)
        {
            // The reward came after the close, within the grace: it was earned.
            FinishRewarded(true);
            return;
        }
        if (_rewardedShowing) _rewardedVideoFinished = true;
    }

    public void HandleRewardedClosed()
    {
        if (!_rewardedShowing) return;
        _rewardedShowing = false;
        if (_rewardedStale) { VideoGone(); return; }
        if (_rewardedVideoFinished) FinishRewarded(true);
        else if (lateRewardGrace > 0) _graceLeft = lateRewardGrace;
        else FinishRewarded(false);
    }

    public void HandleRewardedShowFailed(string error)
    {
        if (!_rewardedShowing) return;
        Debug.LogError("rewarded video failed to show: " + error);
        _rewardedShowing = false;
        if (_rewardedStale) { VideoGone(); return; }
        FinishRewarded(false);
    }

    void VideoGone()
    {
        _rewardedStale = false;
        var next = _waitingPlacement;
        _waitingPlacement = null;
        if (next != null && _rewardedPending) TryShowRewarded(next);
    }

    void FinishRewarded(bool rewarded)
    {
        _graceLeft = -1f;
        if (!_rewardedPending) return;
        _rewardedPending = false;
        var after = _afterRewardAction;
        _afterRewardAction = null;
        after?.Invoke(rewarded);
        OnAdsLostAppControl?.Invoke();
        if (rewarded) ignoreInterstitialTimer = Now + AfterRewardPause;
        OnRewardedComplete?.Invoke(rewarded);
        AdsHasControl = _interstitialPending && _interstitialShowing;
    }

    public void HandleBannerLoaded() => OnBannerLoad.Invoke();

    /// For tests: forget the process-wide state.
    public static void ResetStatics()
    {
        Instance = null;
        OnAdsTakeAppControl = OnAdsLostAppControl = null;
        AdsHasControl = false;
        OnInterstitialComplete = null;
        OnRewardedComplete = null;
        ignoreInterstitialTimer = 0f;
        lateRewardGrace = 1f;
        adapterFactory = util => new IronSourceAdapter(util, AdNetworks.Mediation);
    }
}

/// A tagged logger that stays quiet: advertising chatter stays out of the log.
public sealed class CustomDebug
{
    readonly string _context;
    public CustomDebug(string context) => _context = "[" + context + "] ";
    public string Context => _context;
    public void Log(string message) { }
    public void LogError(string message) { }
}

/// Advertising configuration: network keys, placement tables and start-up quiet periods.
public sealed class ConfigAsset : DataAsset
{
    public string IronsourceIosKey = "", IronsourceAndroidKey = "";
    public string ToponadAndroidAppId = "", ToponadAndroidAppKey = "";
    public string bannerPlacementToponad = "", interstitialPlacementToponad = "", rewardedPlacementToponad = "";
    public bool useDefaultPlacementToponAd = true;
    public string HuaweiAndroidAppId = "";
    public bool useDefaultPlacementAdKit = true;
    public AdvertisingUtil.IgnorePlacementAfterStart[] ignores = Array.Empty<AdvertisingUtil.IgnorePlacementAfterStart>();
    public AdvertisingUtil.IronSourcePlacementConfig[] IronSourcePlacements = Array.Empty<AdvertisingUtil.IronSourcePlacementConfig>();
}

/// The strip under the banner: covers what the banner would leave showing at the screen's edge.
public sealed class UnderBannerCanvas : Component
{
    public GameObject? WithSafeScreen, WithoutSafeScreen;

    protected override void Start()
    {
        var safe = Screen.safeArea;
        bool notched = safe.width != Screen.width || safe.height != Screen.height;
        WithSafeScreen?.SetActive(notched);
        WithoutSafeScreen?.SetActive(!notched);
        if (!(AdvertisingUtil.Instance?.isBannerShown ?? false)) gameObject.SetActive(false);
    }
}
