namespace ParcelDrop.Services;

/// The attribution SDK that learns where the player came from and gets the login-day events.
public interface IAttributionSdk
{
    void Connect(string apiKey);
    void SendEvent(string name);
}

/// The second attribution SDK, which only takes named event reports.
public interface IEventAttributionSdk
{
    void SendEvent(string name, IReadOnlyDictionary<string, string> values);
}

/// How the push-messaging service is started.
public readonly record struct PushMessagingOptions(
    bool verboseLog, bool alertsOnScreen, bool autoPrompt, bool launchUrlsInApp, bool notificationsInFront);

/// The push-messaging service; onOpened gets the notification id of a message the player opened.
public interface IPushMessaging
{
    void Initialize(string appId, PushMessagingOptions options, Action<string> onOpened);
}

/// How a sign-in ended: the player is signed in, gave it up, or the service refused.
public enum SignInResult { SignedIn, Cancelled, Failed }

/// The social-network SDK: app events and sign-in.
public interface ISocialSdk
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    void Init(Action onDone);
    void SetAutoLogAppEvents(bool on);
    void ActivateApp();
    void LogAppEvent(string name);
    /// Reports once how the sign-in ended.
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SignInResult> onDone);
}
