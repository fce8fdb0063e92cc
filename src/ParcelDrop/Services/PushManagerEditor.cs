/*
 * Answers PushManager's calls with log lines, and with false wherever an answer is due.
 */
using System.Collections;
using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// A development stand-in that only logs: nothing is ever allowed or shown.
public sealed class PushManagerEditor : IPlatformPushManager
{
    const string Tag = "[PushManagerEditor] ";

    public void HandleFirstStart() => Log.Info(Tag + "Handle First Start");

    public void UpdatePushDates() => Log.Info(Tag + "UpdatePushDates");

    public bool IsNotificationEnabled()
    {
        Log.Info(Tag + "IsNotificationEnabled");
        // False makes PushManager.Awake skip HandleFirstStart and leave isFirstLaunchDone unset.
        return false;
    }

    public IEnumerator RequestAuthorization(Action<bool> onRegister)
    {
        Log.Info(Tag + "RequestAuthorization");
        // Runs when the routine is first stepped, not when RequestAuthorization is called, because
        // the method is an iterator.
        onRegister(false);
        yield break;
    }

    public void RegisterNotification(TimeSpan time, int id, string text) => Log.Info(Tag + "RegisterNotification");
}
