using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// One call an outside service was given: which service, what call, with what.
public readonly record struct AttributionCall(string service, string call, string detail);

/// Where the game finds its attribution, push-messaging and social-network services. The desktop
/// has none of them: the local stand-ins below log each call and keep it in Sent, and nothing
/// leaves the machine. Tests read Sent, or put scripted services here.
public static class AttributionServices
{
    public static IAttributionSdk attribution = new LocalAttributionSdk();
    public static IEventAttributionSdk eventAttribution = new LocalEventAttributionSdk();
    public static IPushMessaging push = new LocalPushMessaging();
    public static ISocialSdk social = new LocalSocialSdk();

    static readonly List<AttributionCall> s_sent = new();

    /// Every call the local services were given, oldest first.
    public static IReadOnlyList<AttributionCall> Sent => s_sent;

    /// How many calls carried this detail (an event name, say).
    public static int Count(string detail)
    {
        int n = 0;
        foreach (var c in s_sent) if (c.detail == detail) n++;
        return n;
    }

    internal static void Record(string service, string call, string detail)
    {
        s_sent.Add(new AttributionCall(service, call, detail));
        Log.Info($"[OSDKA] {service}.{call} {detail}");
    }

    /// For tests: fresh local services and an empty record.
    public static void Reset()
    {
        attribution = new LocalAttributionSdk();
        eventAttribution = new LocalEventAttributionSdk();
        push = new LocalPushMessaging();
        social = new LocalSocialSdk();
        s_sent.Clear();
    }
}

public sealed class LocalAttributionSdk : IAttributionSdk
{
    public void Connect(string apiKey) => AttributionServices.Record("attribution", "connect", apiKey);
    public void SendEvent(string name) => AttributionServices.Record("attribution", "event", name);
}

public sealed class LocalEventAttributionSdk : IEventAttributionSdk
{
    public void SendEvent(string name, IReadOnlyDictionary<string, string> values)
        => AttributionServices.Record("event-attribution", "event", name);
}

public sealed class LocalPushMessaging : IPushMessaging
{
    public void Initialize(string appId, PushMessagingOptions options, Action<string> onOpened)
        => AttributionServices.Record("push", "init", appId);
}

/// Signs in at once, unless signInFails says the service refuses.
public sealed class LocalSocialSdk : ISocialSdk
{
    public static readonly Setting<bool> signInFails = new("LocalSocialSdk.signInFails", false, "the social-network sign-in fails, to try that path");

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }

    public void Init(Action onDone)
    {
        IsInitialized = true;
        AttributionServices.Record("social", "init", "");
        onDone();
    }

    public void SetAutoLogAppEvents(bool on) => AttributionServices.Record("social", "auto-events", on ? "on" : "off");
    public void ActivateApp() => AttributionServices.Record("social", "activate", "");
    public void LogAppEvent(string name) => AttributionServices.Record("social", "event", name);

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SignInResult> onDone)
    {
        var result = signInFails ? SignInResult.Failed : SignInResult.SignedIn;
        if (result == SignInResult.SignedIn) IsLoggedIn = true;
        AttributionServices.Record("social", "login", string.Join(",", permissions) + " " + result);
        onDone(result);
    }
}
