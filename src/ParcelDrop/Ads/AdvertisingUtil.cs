using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// The one way the game shows advertisements: the bottom banner, full-screen advertisements
/// between runs and rewarded videos. The ad network sits behind IAdsAdapter; this class paces
/// full-screen advertisements, honours quiet periods and the ads-removed setting, tells the game
/// when an advertisement takes the screen and sound and when it gives them back, and calls every
/// request back exactly once.
public sealed partial class AdvertisingUtil : Component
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
    public static readonly Setting<float> lateRewardGrace = new("AdvertisingUtil.lateRewardGrace", 1f, 0f, 30f, "seconds to wait after a close without reward for a reward the network reports late");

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
    public static bool PlatformShowsBanner => !OperatingSystem.IsIOS() || Services.FirebaseHelper.iOSBannerEnabled;

    public void Refresh() => _adsAdapter?.Refrest();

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

    /// For tests: forget the process-wide state.
    public static void ResetStatics()
    {
        Instance = null;
        OnAdsTakeAppControl = OnAdsLostAppControl = null;
        AdsHasControl = false;
        OnInterstitialComplete = null;
        OnRewardedComplete = null;
        ignoreInterstitialTimer = 0f;
        lateRewardGrace.Reset();
        adapterFactory = util => new IronSourceAdapter(util, AdNetworks.Mediation);
    }
}
