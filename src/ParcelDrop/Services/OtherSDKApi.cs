using System.Globalization;
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Save;

namespace ParcelDrop.Services;

/// Starts the attribution, push-messaging and social-network services and feeds them the login
/// days and rewarded-video milestones. Nothing is reported before the player's privacy consent:
/// until then only the local bookkeeping runs, and the services start once consent is given.
public sealed partial class OtherSDKApi : Component
{
    public enum SDK { TenJin = 1, AdColony = 2 }

    public const string TENJIN_LOGIN_DATE = "tenjin_login_date";
    public const string IS_TENJIN_DATA_ENABLED = "is_tenjin_data_enabled";
    public const string IS_TENJIN_DATA_SEND = "is_tenjin_data_send";
    public const string IS_TENJIN_DATA_SEND_FIRST_DAY = "is_tenjin_data_send_first_day";
    /// The first day of play, for the first-day milestones.
    public const string SAVE_DAY = "_saveDayCounter";
    /// The day counter once shared SAVE_DAY with the first day, each overwriting the other; it
    /// has its own key now and an old counter found under SAVE_DAY is moved here once.
    public const string SAVE_DAY_COUNTER = "_saveDayCounterInt";
    public const string WATCHED_REWARDED_FIRST_DAY = "_watchedRewardedFirstDay";
    public const string WATCHED_REWARDED_TOTAL = "_watchedRewardedTotal";
    public const string LOGIN_SECOND_DAY = "login_second_day";
    public const string LOGIN_SECOND_TIME_PER_DAY = "login_second_time_per_day";
    /// Seconds after creation before the counters are read (a rewarded video reads them sooner).
    public const float CounterLoadDelay = 5f;

    public static readonly Setting<string> tenjinApiKey = new("OtherSDKApi.tenjinApiKey", "PDQ7V2K9XM4RT8LN3WC6HB5JZ1FY0GSA", "the attribution service's API key");
    public static readonly Setting<string> pushAppId = new("OtherSDKApi.pushAppId", "3f6c2a9e-7b41-4d8a-9c05-e1b7d2f48a63", "the push-messaging service's application id");

    /// One rewarded-video milestone: its count, whether it counts first-day videos, the event
    /// name and the social network's standard event.
    public readonly record struct Milestone(int count, bool firstDay, string name, string socialEvent);

    public static readonly Milestone[] Milestones =
    {
        new(5, true, "gameData_watched_5_video", "fb_mobile_level_achieved"),
        new(10, true, "gameData_watched_10_video", "fb_mobile_content_view"),
        new(20, true, "gameData_watched_20_video", "fb_mobile_activate_app"),
        new(5, false, "gameData_watched_total_5_video", "fb_mobile_initiated_checkout"),
        new(10, false, "gameData_watched_total_10_video", "fb_mobile_add_to_cart"),
        new(20, false, "gameData_watched_total_20_video", "fb_mobile_add_payment_info"),
    };

    public static OtherSDKApi? instance;
    public static readonly EventList OnFBInit = new(), OnTenJinInit = new();
    /// Set by the remote switches; one setting for both.
    public static Setting<bool> enableIDFARequest => FirebaseHelper.enableIDFARequest;
    public static readonly SaveIntValue saveDayCounter = new(SAVE_DAY_COUNTER, -1);

    public readonly SaveDateTimeValue saveDay = new(SAVE_DAY);
    public readonly SaveIntValue watchedRewardedFirstDay = new(WATCHED_REWARDED_FIRST_DAY, 0);
    public readonly SaveIntValue watchedRewardedTotal = new(WATCHED_REWARDED_TOTAL, 0);

    bool _countersLoaded, _servicesStarted;
    /// This session is the install's first launch, which sends no login-day event.
    static bool s_firstLaunch;

    public bool servicesStarted => _servicesStarted;

    /// Reports leave the machine only with the player's consent.
    static bool MayReport => Consent.IsAccepted;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        s_firstLaunch = false;
        // The first launch's date is bookkeeping, kept whether or not the player has consented.
        if (MayReport) StartServices();
        else InitTenJin(new[] { tenjinApiKey.Value });
        StartRoutine(LoadCountersLater());
        AdvertisingUtil.OnInterstitialComplete += HandleInterstitialComplete;
        AdvertisingUtil.OnRewardedComplete += HandleRewardedComplete;
    }

    protected override void Update()
    {
        // Consent can come during play; the services start on the first frame after it.
        if (!_servicesStarted && instance == this && MayReport) StartServices();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        AdvertisingUtil.OnInterstitialComplete -= HandleInterstitialComplete;
        AdvertisingUtil.OnRewardedComplete -= HandleRewardedComplete;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || instance != this) return;
        // Coming back counts as another login, even on the day of the first launch.
        s_firstLaunch = false;
        InitTenJin(new[] { tenjinApiKey.Value });
        // Consent withdrawn in Settings since the services started: they stay quiet.
        if (!_servicesStarted || !MayReport) return;
        var social = AttributionServices.social;
        if (social.IsInitialized) social.ActivateApp();
        else
        {
            Log.Info("FB.Init.Here 2");
            social.Init(social.ActivateApp);
        }
    }

    void StartServices()
    {
        _servicesStarted = true;
        InitSDK(SDK.TenJin, new[] { tenjinApiKey.Value });
        AttributionServices.push.Initialize(pushAppId.Value,
            new PushMessagingOptions(verboseLog: true, alertsOnScreen: false, autoPrompt: false, launchUrlsInApp: false, notificationsInFront: true),
            HandlePushOpened);
        var social = AttributionServices.social;
        if (!social.IsInitialized)
            social.Init(() =>
            {
                social.SetAutoLogAppEvents(false);
                social.ActivateApp();
                OnFBInit.Invoke();
            });
        OnTenJinInit.Invoke();
    }

    public static IAttributionSdk? InitSDK(SDK sdk, string[]? data) => sdk == SDK.TenJin ? InitTenJin(data) : null;

    /// Connects the attribution service and sends each login-day event at most once per install:
    /// a second launch on the first day, then a launch a whole day or more after the first.
    /// An event that may not be reported yet is not marked sent, so a later launch sends it.
    static IAttributionSdk? InitTenJin(string[]? data)
    {
        if (data == null || data.Length == 0 || string.IsNullOrEmpty(data[0])) return null;
        var sdk = AttributionServices.attribution;
        bool mayReport = MayReport;
        if (mayReport) sdk.Connect(data[0]);
        if (SaveManager.ReadInt(IS_TENJIN_DATA_ENABLED, 0) != 1)
        {
            SaveManager.SaveDateTime(TENJIN_LOGIN_DATE, WallClock.Now);
            Prefs.SetInt(IS_TENJIN_DATA_ENABLED, 1);
            SaveManager.Flush();
            s_firstLaunch = true;
            return sdk;
        }
        if (s_firstLaunch) return sdk;
        var first = SaveManager.GetSavedDateTime(TENJIN_LOGIN_DATE);
        bool nextDay = (WallClock.Now - first).TotalDays >= 1;
        var flag = nextDay ? IS_TENJIN_DATA_SEND : IS_TENJIN_DATA_SEND_FIRST_DAY;
        var name = nextDay ? LOGIN_SECOND_DAY : LOGIN_SECOND_TIME_PER_DAY;
        if (mayReport && SaveManager.ReadInt(flag, 0) != 1)
        {
            sdk.SendEvent(name);
            Prefs.SetInt(flag, 1);
            SaveManager.Flush();
        }
        return sdk;
    }

    /// The desktop has no advertising-identifier prompt.
    public static void ShowIDFAIfNeed()
    {
        if (enableIDFARequest) Log.Info("[OSDKA] no advertising-identifier prompt on this platform");
    }

    public static string GetAdMobOverride() => "";

    void HandlePushOpened(string notificationId)
    {
        if (MayReport) Analytics.LogEvent("opened_push:" + notificationId);
    }

    System.Collections.IEnumerator LoadCountersLater()
    {
        yield return Wait.Seconds(CounterLoadDelay);
        LoadCounters();
    }

    /// Reads the counters once; the first rewarded video reads them if it comes before the delay.
    public void LoadCounters()
    {
        if (_countersLoaded) return;
        _countersLoaded = true;
        CarryOverDayCounter();
        saveDayCounter.Init();
        saveDay.Init();
        watchedRewardedFirstDay.Init();
        watchedRewardedTotal.Init();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[OSDKA] saveDay: {0} day Counter {1}", saveDay.Value.DayOfYear, saveDayCounter.Value));
    }

    /// Saves from before the split hold whichever of the two was written last under SAVE_DAY. A
    /// counter found there moves to its own key; the first day it overwrote is taken from the
    /// first launch's date, the best record of it that is left.
    internal static void CarryOverDayCounter()
    {
        if (Prefs.KindOf(SAVE_DAY) != PrefKind.Int) return;
        int counter = Prefs.GetInt(SAVE_DAY);
        if (!Prefs.HasKey(SAVE_DAY_COUNTER)) Prefs.SetInt(SAVE_DAY_COUNTER, counter);
        Prefs.DeleteKey(SAVE_DAY);
        if (SaveDateTimeValue.TryRead(TENJIN_LOGIN_DATE, out var firstLaunch)) SaveManager.SaveDateTime(SAVE_DAY, firstLaunch);
        Log.Info($"[OSDKA] moved the day counter {counter} from '{SAVE_DAY}' to '{SAVE_DAY_COUNTER}'");
        SaveManager.Flush();
    }

    /// The same calendar date as the first day of play, year included.
    public bool IsFirstDay() => WallClock.Now.Date == saveDay.Value.Date;

    void HandleInterstitialComplete() { }

    void HandleRewardedComplete(bool rewarded)
    {
        if (!rewarded) return;
        LoadCounters();
        if (IsFirstDay())
        {
            int n = watchedRewardedFirstDay.Value + 1;
            watchedRewardedFirstDay.Value = n;
            ReportMilestone(n, firstDay: true);
        }
        int total = watchedRewardedTotal.Value + 1;
        watchedRewardedTotal.Value = total;
        ReportMilestone(total, firstDay: false);
    }

    static void ReportMilestone(int count, bool firstDay)
    {
        foreach (var m in Milestones)
        {
            if (m.count != count || m.firstDay != firstDay) continue;
            if (!MayReport)
            {
                Log.Info($"[OSDKA] {m.name} not reported: no privacy consent");
                return;
            }
            FirebaseHelper.InvokeCustomEvent(m.name);
            AttributionServices.eventAttribution.SendEvent(m.name, s_noValues);
            AttributionServices.social.LogAppEvent(m.socialEvent);
            return;
        }
    }

    static readonly Dictionary<string, string> s_noValues = new();

    /// For tests: forget the process-wide attribution and sign-in state.
    public static void ResetStatics()
    {
        Interface.FacebookLoginScreen.OnFbLoggedIn.Clear();
        Interface.DisableIfLoggedInFB.OnValueUpdate.Clear();
        instance = null;
        OnFBInit.Clear();
        OnTenJinInit.Clear();
        s_firstLaunch = false;
        AttributionServices.Reset();
    }
}
