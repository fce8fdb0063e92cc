using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Services;

/// The remote switches the game reads, with the values in force until the remote
/// configuration has been fetched and applied (once per process).
public static class FirebaseHelper
{
    /// <summary>
    /// Off until the apply step. ODEEO_ENABLED is registered as true, so applying an unchanged
    /// registry value turns this on.
    /// </summary>
    public static readonly Setting<bool> EnabledOdeeo = new("FirebaseHelper.EnabledOdeeo", false, "audio advertisements on");
    public static readonly Setting<bool> iOSBannerEnabled = new("FirebaseHelper.iOSBannerEnabled", false, "banner advertisement allowed on iOS");
    public static readonly Setting<bool> isTestPlacement = new("FirebaseHelper.isTestPlacement", false, "placements get the \"_test\" suffix");

    // Remote values whose consumers read them from here (the sign-in offer, the attribution
    // bridge) or that the game does not use yet (the New Year event, the cloud copy).
    public static readonly Setting<bool> IS_FB_LOGIN_ENABLED = new("FirebaseHelper.IS_FB_LOGIN_ENABLED", true, "social-network login offered");
    public static readonly Setting<bool> enableIDFARequest = new("FirebaseHelper.enableIDFARequest", false, "ask for the iOS advertising-identifier permission");
    public static readonly Setting<bool> remoteDataSaving = new("FirebaseHelper.remoteDataSaving", true, "flag of a cloud copy of player data (no cloud copy is made)");
    public static readonly Setting<bool> remoteDataLoading = new("FirebaseHelper.remoteDataLoading", true, "flag of loading a cloud copy of player data (no cloud copy is made)");
    public static readonly Setting<bool> remoteDataSignInFacebook = new("FirebaseHelper.remoteDataSignInFacebook", true, "flag of signing in for the cloud copy (no cloud copy is made)");
    public static readonly Setting<int> nyCrashRewardedNum = new("FirebaseHelper.nyCrashRewardedNum", 2, 0, 1000, "repairs required after a New Year crash");
    public static readonly Setting<string> nyRewardedPostfix = new("FirebaseHelper.nyRewardedPostfix", "", "suffix of the New Year rewarded placements");
    public static readonly Setting<int> nyAdditionalTries = new("FirebaseHelper.nyAdditionalTries", 1, 0, 1000, "extra card picks for advertisements");
    public static readonly Setting<int> odeeoPacing = new("FirebaseHelper.odeeoPacing", 80, 0, 86_400, "minimum seconds of real time between audio advertisements");
    public static readonly Setting<bool> fbAutoEvents = new("FirebaseHelper.fbAutoEvents", true, "social-network SDK's automatic app events");

    /// <summary>
    /// Preference key of the ids already handed on, joined with semicolons, such as "3;7".
    /// </summary>
    public const string REGISTERED_NOTIFICATION = "registered_notification";

    /// The apply step has run (successfully or not).
    public static bool isInitialized;
    /// Raised after a successful apply step.
    public static readonly EventList OnInitComplete = new();
    /// The app's version, compared with "ENABLE_IDFA_REQUEST_VER".
    public static string appVersion = typeof(FirebaseHelper).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// Where remote notifications are handed on; tests read what arrives here.
    public static Action<TimeSpan, int, string> registerNotification = PushManager.RegisterNotificationAtStartUp;

    /// <summary>
    /// Set as soon as Init begins, while isInitialized waits for the callback; together they stop a
    /// second start during the fetch as well as after it.
    /// </summary>
    static bool s_started;

    /// Registers every key and starts the fetch; later calls do nothing.
    public static void Init()
    {
        if (isInitialized || s_started) return;
        s_started = true;
        RemoteConfigManager.RegisterValue("IS_FB_LOGIN_ENABLED", true);
        RemoteConfigManager.RegisterValue("PUSH_NOTIFICATION_CFG", "{\"dates\":[]}");
        RemoteConfigManager.RegisterValue("POP_UP_EVENT_ENABLED", false);
        RemoteConfigManager.RegisterValue("SHARE_ENABLED", true);
        RemoteConfigManager.RegisterValue("ENABLE_IDFA_REQUEST", false);
        RemoteConfigManager.RegisterValue("ENABLE_IDFA_REQUEST_VER", "");
        RemoteConfigManager.RegisterValue("REMOTE_DATA_SAVING", true);
        RemoteConfigManager.RegisterValue("REMOTE_DATA_LOADING", true);
        RemoteConfigManager.RegisterValue("REMOTE_DATA_FB", true);
        RemoteConfigManager.RegisterValue("TIMED_EVENTS", "{}");
        RemoteConfigManager.RegisterValue("NY_CRASH", 2);
        RemoteConfigManager.RegisterValue("NY_REWARDED", "");
        RemoteConfigManager.RegisterValue("NY_MORETRIES", 1);
        RemoteConfigManager.RegisterValue("IOS_BANNER_ENABLED", false);
        RemoteConfigManager.RegisterValue("IS_TEST_PLACEMENT_ENABLED", false);
        RemoteConfigManager.RegisterValue("ODEEO_PACING", 80);
        RemoteConfigManager.RegisterValue("ODEEO_ENABLED", true);
        RemoteConfigManager.RegisterValue("FB_AUTO_EVENTS", true);
        RemoteConfigManager.RegisterValue("FEEDBACK_URL", "");
        RemoteConfigManager.Init(HandleRemoteConfigLoaded);
    }

    /// Forgets the process's remote state, for a new in-process session or a test.
    public static void ResetForNewSession()
    {
        // Both flags must be cleared, or the next Init would return at its first line. Clearing
        // the listeners keeps those of the old session from being called in the new one.
        s_started = false;
        isInitialized = false;
        WaitForRemoteConfigLoad.hasResult = false;
        OnInitComplete.Clear();
        RemoteConfigManager.ResetForNewSession();
    }

    /// <summary>
    /// An exception from ApplyConfig skips OnInitComplete but not the flag at the end, so custom
    /// events flow even after a failed apply. The flag is set last, so listeners of OnInitComplete
    /// still read it as false.
    /// </summary>
    static void HandleRemoteConfigLoaded()
    {
        try
        {
            ApplyConfig();
            // The event list reports a failing listener itself and still calls the others, so one
            // broken listener cannot keep the audio ads or any other waiter from starting.
            OnInitComplete.Invoke();
            // A manager that initialised on OnInitComplete takes the remote pause only now.
            Ads.OdeeoManager.SetPacing(odeeoPacing);
        }
        catch (Exception e)
        {
            Log.Error("[Firebase Helper] Remote Config Error: " + e.Message);
        }
        isInitialized = true;
    }

    /// Copies the values to their consumers, in an order that decides what stays applied when a step fails.
    static void ApplyConfig()
    {
        Results.CompletedScreen.isRouletteMultiplierEnabled.ApplyRemote(true);
        IS_FB_LOGIN_ENABLED.ApplyRemote(Get<bool>("IS_FB_LOGIN_ENABLED"));
        DisableIfLoggedInFB.OnValueUpdate.Invoke();
        ProcessPushNotification(Get<string>("PUSH_NOTIFICATION_CFG"));
        ShowEventOfferIfNeededUiTask.isEnabled.ApplyRemote(Get<bool>("POP_UP_EVENT_ENABLED"));
        MenuButtons.ShowShareScreen.ApplyRemote(Get<bool>("SHARE_ENABLED"));
        FeedbackOutbox.feedbackUrl.ApplyRemote(Get<string>("FEEDBACK_URL"));

        bool idfa = Get<bool>("ENABLE_IDFA_REQUEST");
        var minVersion = Get<string>("ENABLE_IDFA_REQUEST_VER");
        enableIDFARequest.ApplyRemote(minVersion.Length == 0 ? idfa : idfa || CompareVersions(appVersion, minVersion) >= 0);
        OtherSDKApi.ShowIDFAIfNeed();

        remoteDataSaving.ApplyRemote(Get<bool>("REMOTE_DATA_SAVING"));
        remoteDataLoading.ApplyRemote(Get<bool>("REMOTE_DATA_LOADING"));
        remoteDataSignInFacebook.ApplyRemote(Get<bool>("REMOTE_DATA_FB"));

        var events = ParseJson(Get<string>("TIMED_EVENTS"), "TIMED_EVENTS") as JsonObject
            ?? throw new FormatException("TIMED_EVENTS is not a JSON object");
        foreach (var member in events.ToArray()) TimedEvents.EventManager.Parse(member);

        nyCrashRewardedNum.ApplyRemote(Get<int>("NY_CRASH"));
        nyRewardedPostfix.ApplyRemote(Get<string>("NY_REWARDED"));
        nyAdditionalTries.ApplyRemote(Get<int>("NY_MORETRIES"));
        iOSBannerEnabled.ApplyRemote(Get<bool>("IOS_BANNER_ENABLED"));
        isTestPlacement.ApplyRemote(Get<bool>("IS_TEST_PLACEMENT_ENABLED"));
        odeeoPacing.ApplyRemote(Get<int>("ODEEO_PACING"));
        Ads.OdeeoManager.SetPacing(odeeoPacing);
        EnabledOdeeo.ApplyRemote(Get<bool>("ODEEO_ENABLED"));
        fbAutoEvents.ApplyRemote(Get<bool>("FB_AUTO_EVENTS"));
        AttributionServices.social.SetAutoLogAppEvents(fbAutoEvents);

        WaitForRemoteConfigLoad.hasResult = true;
        Log.Info("[Firebase Helper] Remote Config Successfuly applied");
    }

    /// <summary>
    /// The match is on the exact boxed type, with no conversion: a long does not pass as an int.
    /// Both back-ends store whole numbers as int, which is why the callers ask for Get&lt;int&gt;.
    /// </summary>
    static T Get<T>(string key) => RemoteConfigManager.GetValue(key) is T v ? v
        : throw new InvalidCastException($"{key} holds {RemoteConfigManager.GetValue(key).GetType().Name}, not {typeof(T).Name}");

    /// <summary>
    /// Turns a parse failure into a FormatException that names the key, so the single log line in
    /// HandleRemoteConfigLoaded tells which value was bad. The JSON text "null" gives a null
    /// result, which callers must handle.
    /// </summary>
    static JsonNode? ParseJson(string text, string key)
    {
        try { return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = RemoteDocumentService.MaxDepth }); }
        catch (JsonException e) { throw new FormatException($"{key} is not valid JSON: {e.Message}"); }
    }

    /// Dotted versions of two to four numbers, compared part by part (1.10 is later than 1.2).
    public static int CompareVersions(string a, string b)
    {
        // Both texts are parsed before any part is compared, so a malformed version throws even
        // when the first parts already differ.
        var pa = ParseVersion(a);
        var pb = ParseVersion(b);
        for (int i = 0; i < 4; i++)
        {
            int x = i < pa.Length ? pa[i] : 0, y = i < pb.Length ? pb[i] : 0;
            if (x != y) return x.CompareTo(y);
        }
        return 0;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "1.-2", "1..2" and a part too large for an int all
    /// throw; spaces are tolerated only around the whole text.
    /// </summary>
    static int[] ParseVersion(string v)
    {
        var parts = v.Trim().Split('.');
        if (parts.Length is < 2 or > 4) throw new FormatException($"'{v}' is not a version such as 1.2");
        var n = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) throw new FormatException($"'{v}' is not a version such as 1.2");
        return n;
    }

    /// Schedules the remote notifications not yet scheduled on this device. An element whose
    /// time does not parse, forms no calendar date or lies in the past is skipped alone.
    public static void ProcessPushNotification(string json)
    {
        var dates = (ParseJson(json, "PUSH_NOTIFICATION_CFG") as JsonObject)?["dates"] as JsonArray;
        if (dates == null) return;
        var now = WallClock.Now;
        var registered = Prefs.GetString(REGISTERED_NOTIFICATION, "");
        var ids = new HashSet<string>(registered.Split(';', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        foreach (var node in dates)
        {
            if (node is not JsonObject e) continue;
            bool isTimeAfter = ReadBool(e, "is_time_after");
            int id = ReadInt(e, "id");
            string text = ReadString(e, "text");
            if (ReadBool(e, "try_localize")) text = text.Translate();
            var idText = id.ToString(CultureInfo.InvariantCulture);
            if (ids.Contains(idText)) continue;

            DateTime? fire = isTimeAfter ? TimeAfter(now, ReadString(e, "time_after")) : DateOf(ReadString(e, "date"));
            if (fire == null)
            {
                Log.Warning(string.Format("Wrong date in config: {0}, notification id: {1} register aborted", text, id));
                continue;
            }
            // A date already past is handled like a scheduled one: kept as done, so it is said once, not at every start.
            ids.Add(idText);
            registered = registered.Length == 0 ? idText : registered + ";" + idText;
            Prefs.SetString(REGISTERED_NOTIFICATION, registered);
            if (fire.Value < now)
            {
                Log.Warning($"[Firebase Helper] notification {id} was due {fire.Value.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}, already past; not scheduled");
                continue;
            }
            registerNotification(fire.Value - now, id, text);
        }
    }

    /// <summary>
    /// Hours and minutes from now: "2:30" is two and a half hours ahead, and any third part is
    /// ignored. Negative numbers parse and then fall to the caller's past check; a sum beyond the
    /// calendar gives null.
    /// </summary>
    static DateTime? TimeAfter(DateTime now, string s)
    {
        var p = s.Split(':');
        if (p.Length < 2 || !Int(p[0], out int h) || !Int(p[1], out int m)) return null;
        try { return now.AddHours(h).AddMinutes(m); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    /// <summary>
    /// Day, month, year, taken as local midnight: "24:12:2030" is the start of 24 December 2030.
    /// </summary>
    static DateTime? DateOf(string s)
    {
        var p = s.Split(':');
        if (p.Length < 3 || !Int(p[0], out int d) || !Int(p[1], out int mo) || !Int(p[2], out int y)) return null;
        // Year and month are tested first because DaysInMonth throws when either is out of range.
        // "31:4:2030" gives null, as April has 30 days.
        if (y is < 1 or > 9999 || mo is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, mo)) return null;
        return new DateTime(y, mo, d, 0, 0, 0, DateTimeKind.Local);
    }

    static bool Int(string s, out int v) => int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    // A missing member, or one of another type, reads as false, 0 or empty.
    static bool ReadBool(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue(out bool b) && b;
    /// <summary>
    /// A fraction or a quoted number is not an int either, so 1.5 and "7" both read as 0.
    /// </summary>
    static int ReadInt(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue(out int i) ? i : 0;
    static string ReadString(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";

    public static string GetPlacementExtraName() => isTestPlacement ? "_test" : "";

    /// Dropped, not queued, before the remote configuration is in.
    public static void InvokeCustomEvent(string eventName)
    {
        if (!isInitialized) return;
        Analytics.LogEvent(eventName);
        Log.Info("[FIREBASE HELPER] Invoke custom event > " + eventName);
    }

    public static void SendFacebookLoginSuccess() => Analytics.LogEvent("Facebook_login_success");
}
