using ParcelDrop.Engine;
using ParcelDrop.Services;

namespace ParcelDrop.Ads;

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
        // The remote pause, when the remote values came in before this manager started.
        _pacing = FirebaseHelper.odeeoPacing;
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
