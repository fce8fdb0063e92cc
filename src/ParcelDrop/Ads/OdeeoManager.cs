using ParcelDrop.Engine;
using ParcelDrop.Remote;

namespace ParcelDrop.Ads;

/// The audio-advertising service as the game uses it. The desktop's stand-in is LocalAudioAds.
public interface IAudioAdService
{
    void SetTestMode(bool on);
    void Initialize(string appKey, string storeId);
    IAudioAdUnit CreateAudioAdUnit();
    void OnApplicationPause(bool paused);
}

public enum AudioAdCorner { TopLeft, TopRight, BottomLeft, BottomRight }

public interface IAudioAdUnit
{
    /// Game sounds are faded to this level while an ad plays.
    void SetFadeSounds(float level);
    void EnableMute(bool on);
    void SetIconPosition(AudioAdCorner corner, int offsetX, int offsetY, int size, Color color, bool visible);
    bool IsAdAvailable();
    void Show();
    void Hide();
    event Action? Clicked, Shown, Closed;
}

/// Short audio advertisements during runs, with a small button to interact, at most one per
/// pacing interval of real time.
public sealed class OdeeoManager : Component
{
    public static OdeeoManager? Instance;
    public static bool _isInitialized;
    /// The service; the host may replace the local stand-in before the first scene.
    public static Func<IAudioAdService> serviceFactory = () => new LocalAudioAds();

    /// Build settings handed to the service: its application key and the store id.
    public string appKey = "", storeId = "";
    IAudioAdService? _service;
    IAudioAdUnit? _unit;
    CustomDebug? _debug;
    float _lastShowedAd = -1000f;
    float _pacing = 80f;

    public IAudioAdUnit? unit => _unit;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        if (FirebaseHelper.isInitialized) Init(FirebaseHelper.EnabledOdeeo);
        else FirebaseHelper.OnInitComplete.Add(InitFromRemote);
    }

    void InitFromRemote()
    {
        FirebaseHelper.OnInitComplete.Remove(InitFromRemote);
        Init(FirebaseHelper.EnabledOdeeo);
    }

    public void Init(bool state)
    {
        if (!state || _isInitialized) return;
        _debug = new CustomDebug("Odeeo");
        _service = serviceFactory();
        _service.SetTestMode(false);
        _service.Initialize(appKey, storeId);
        _unit = _service.CreateAudioAdUnit();
        _unit.SetFadeSounds(0.2f);
        _unit.EnableMute(true);
        _unit.SetIconPosition(AudioAdCorner.BottomRight, 10, 400, 64, Color.white, true);
        _unit.Clicked += () => Analytics.LogEvent("odeeo_click");
        _unit.Shown += () => Analytics.LogEvent("odeeo_show");
        _unit.Closed += () => Analytics.LogEvent("odeeo_close");
        _isInitialized = true;
    }

    public static void PlayAudioAd()
    {
        if (!_isInitialized || Instance == null) return;
        Instance._debug?.Log("PlayAudioAd");
        Instance.TryToShowAd();
    }

    void TryToShowAd()
    {
        Log.Info("Odeeo: TryToShowAd");
        float now = Time.realtimeSinceStartup;
        if (now - _lastShowedAd < _pacing && _unit!.IsAdAvailable()) return;
        Log.Info("Odeeo: TryToShowAd: Done");
        _unit!.Show();
        _lastShowedAd = now;
    }

    public static void StopAudioAd()
    {
        if (!_isInitialized || Instance == null) return;
        Log.Info("Odeeo: Stop Audio ADs");
        Log.Info("Odeeo: TryToStopAd");
        Instance._unit?.Hide();
    }

    /// Only once initialised; before that the value is dropped and the default pause stays.
    public static void SetPacing(float time)
    {
        if (!_isInitialized || Instance == null) return;
        Instance._pacing = time;
    }

    public float pacing => _pacing;

    protected override void OnApplicationPause(bool paused)
    {
        if (_isInitialized) _service?.OnApplicationPause(paused);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        FirebaseHelper.OnInitComplete.Remove(InitFromRemote);
    }

    /// For tests: forget the process-wide state.
    public static void ResetStatics()
    {
        Instance = null;
        _isInitialized = false;
        serviceFactory = () => new LocalAudioAds();
    }
}

/// The desktop's audio ads: a short jingle at low volume with a round button in the corner.
/// Game sounds dip while it plays; a press on the button counts as a click.
public sealed class LocalAudioAds : IAudioAdService, IAudioAdUnit
{
    public float adSeconds = 12f;
    float _fade = 1f, _left = -1f;
    bool _showing;
    GameObject? _icon;
    AudioSource? _source;
    (AudioAdCorner corner, int x, int y, int size, Color color, bool visible) _place = (AudioAdCorner.BottomRight, 10, 400, 64, Color.white, true);
    float _volumeBefore = 1f;

    public event Action? Clicked, Shown, Closed;

    public void SetTestMode(bool on) { }
    public void Initialize(string appKey, string storeId) { }
    public IAudioAdUnit CreateAudioAdUnit() => this;
    public void OnApplicationPause(bool paused) { }
    public void SetFadeSounds(float level) => _fade = Math.Clamp(level, 0f, 1f);
    public void EnableMute(bool on) { }
    public void SetIconPosition(AudioAdCorner corner, int offsetX, int offsetY, int size, Color color, bool visible)
        => _place = (corner, offsetX, offsetY, size, color, visible);
    public bool IsAdAvailable() => true;
    public bool isShowing => _showing;

    public void Show()
    {
        if (_showing) return;
        _showing = true;
        _left = adSeconds;
        _volumeBefore = AudioListener.volume;
        AudioListener.volume = _volumeBefore * _fade;
        EnsureIcon();
        _icon?.SetActive(_place.visible);
        _source?.Play();
        Shown?.Invoke();
    }

    public void Hide()
    {
        if (!_showing) return;
        _showing = false;
        _left = -1f;
        AudioListener.volume = _volumeBefore;
        _source?.Stop();
        _icon?.SetActive(false);
        Closed?.Invoke();
    }

    internal void Tick(float dt)
    {
        if (_left < 0) return;
        _left -= dt;
        if (_left < 0) Hide();
    }

    internal void Click() => Clicked?.Invoke();

    void EnsureIcon()
    {
        if (_icon != null || Runtime.Current == null) return;
        try { _icon = Templates.Load("ads/AudioAdIcon.json").Instantiate(); }
        catch (TemplateException e)
        {
            Log.Error($"[Ads] the audio-ad button cannot be loaded ({e.Message}); audio ads play without it");
            return;
        }
        EngineObject.DontDestroyOnLoad(_icon);
        var driver = _icon.GetComponent<AudioAdIcon>();
        if (driver != null) driver.ads = this;
        _source = _icon.GetComponent<AudioSource>();
        var rt = _icon.transform.Find("Button")?.gameObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            bool right = _place.corner is AudioAdCorner.BottomRight or AudioAdCorner.TopRight;
            bool bottom = _place.corner is AudioAdCorner.BottomLeft or AudioAdCorner.BottomRight;
            var a = new System.Numerics.Vector2(right ? 1 : 0, bottom ? 0 : 1);
            rt.anchorMin = rt.anchorMax = rt.pivot = a;
            rt.anchoredPosition = new System.Numerics.Vector2(right ? -_place.x : _place.x, bottom ? _place.y : -_place.y);
            rt.sizeDelta = new System.Numerics.Vector2(_place.size * 1.5f);
            var img = rt.GetComponent<Image>();
            if (img != null) img.color = _place.color;
        }
    }
}

/// Drives the audio-ad button: its clock and its press.
public sealed class AudioAdIcon : Component
{
    [NotSerialized] public LocalAudioAds? ads;
    public Button? button;

    protected override void Awake()
    {
        button?.onClick.Add(() => ads?.Click());
        gameObject.SetActive(false);
    }

    protected override void Update() => ads?.Tick(Time.unscaledDeltaTime);
}

/// Developer button: asks for a rewarded video and logs when it is done, whatever the outcome.
public sealed class CallRewardedVideo : Component
{
    protected override void Awake() => GetComponent<Button>()?.onClick.Add(Call);

    public void Call() => AdvertisingUtil.Instance?.ShowRewardedAd("MultiplyTotal_x4", _ => Log.Info("[Rewarded Done] >> Dev Test"));
}

/// Developer button: switches the placement ids the networks are asked for.
public sealed class ChangeAdIs : Component
{
    public string interstitial = "", rewarded = "", banner = "";

    protected override void Awake() => GetComponent<Button>()?.onClick.Add(Apply);

    public void Apply()
    {
        var c = AdvertisingUtil.Instance?.configAsset;
        if (c == null) return;
        c.bannerPlacementToponad = banner;
        c.interstitialPlacementToponad = interstitial;
        c.rewardedPlacementToponad = rewarded;
    }
}
