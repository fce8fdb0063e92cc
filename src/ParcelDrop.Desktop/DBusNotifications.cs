/*
 * Sends the game's notifications over D-Bus and reports which of them the player clicked. Start
 * launches Connect on a background task, which checks that a server answers, subscribes to its
 * click signal and only then publishes the connection. Show uses that connection and returns false
 * when there is none or the call fails, so the caller can fall back. Clicks arrive through the
 * signal handler, are mapped from the server's number to the game's id, and wait in a queue until
 * TryTakeOpened collects them.
 */
using System.Collections.Concurrent;
using ParcelDrop.Engine;
using ParcelDrop.Services;
using Tmds.DBus.Protocol;

namespace ParcelDrop.Desktop;

/// Notifications through the desktop's own service (org.freedesktop.Notifications on the
/// session bus). It connects in the background at start-up so the first frame never waits; with
/// no bus or no notification server the game shows its own toast instead.
public sealed class DBusNotifications : IDesktopNotifier, IDisposable
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    /// <summary>
    /// Limits each bus call separately. Connect makes three in a row, so IsAvailable can stay null
    /// for about nine seconds.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    DBusConnection? _connection;
    // 0 still finding out, 1 available, 2 none.
    volatile int _state;
    // The last one on screen: a new notification takes its place, as on a phone.
    uint _lastId;
    // The desktop's number for each notification sent, and the game's id for it.
    readonly ConcurrentDictionary<uint, int> _sent = new();
    /// <summary>
    /// Hands ids from the signal handler to whichever thread calls TryTakeOpened.
    /// </summary>
    readonly ConcurrentQueue<int> _opened = new();

    public bool? IsAvailable => _state switch { 0 => null, 1 => true, _ => false };

    public static DBusNotifications Start(string? address = null)
    {
        var n = new DBusNotifications();
        // The task can be dropped because Connect catches its own exceptions and turns them into
        // state 2.
        _ = Task.Run(() => n.Connect(address ?? DBusAddress.Session));
        return n;
    }

    async Task Connect(string? address)
    {
        try
        {
            if (string.IsNullOrEmpty(address)) { None("no session bus"); return; }
            var connection = new DBusConnection(address);
            await WithTimeout(connection.ConnectAsync().AsTask());
            // This call proves that a notification server answers, not just the bus. The first
            // string of the reply is the server's name, used in the log.
            string server = await WithTimeout(connection.CallMethodAsync(ServerInformation(connection), static (Message m, object? _) => m.GetBodyReader().ReadString(), null));
            // A click on the notification ("default" action) while the game runs opens it in the game.
            await WithTimeout(connection.WatchSignalAsync(Service, ObjectPath, Service, "ActionInvoked",
                static (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                (Notification<(uint number, string action)> n) =>
                {
                    // The signal also reports clicks on other programs' notifications; a number
                    // missing from _sent is not ours and is ignored.
                    if (n.HasValue && n.Value.action == "default" && _sent.TryGetValue(n.Value.number, out int id)) _opened.Enqueue(id);
                }, ObserverFlags.None, false, null).AsTask());
            // Set before _state, which is volatile, so a thread that sees IsAvailable as true also
            // finds the connection.
            _connection = connection;
            _state = 1;
            Log.Info("[Notifications] shown by the desktop's notification service (" + server + ")");
        }
        catch (Exception e)
        {
            None(e.Message);
        }
    }

    void None(string why)
    {
        _state = 2;
        Log.Info("[Notifications] no desktop notification service (" + why + "); due notifications show in the game");
    }

    static async Task<T> WithTimeout<T>(Task<T> task)
    {
        // WhenAny does not throw when the task fails, so the await below is what passes on its
        // result or exception. A task that loses the race is not cancelled, only no longer
        // awaited.
        if (await Task.WhenAny(task, Task.Delay(Timeout)) != task) throw new TimeoutException("no answer in " + Timeout.TotalSeconds + " s");
        return await task;
    }

    static async Task WithTimeout(Task task)
    {
        if (await Task.WhenAny(task, Task.Delay(Timeout)) != task) throw new TimeoutException("no answer in " + Timeout.TotalSeconds + " s");
        await task;
    }

    static MessageBuffer ServerInformation(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "GetServerInformation");
        return writer.CreateMessage();
    }

    public async Task<bool> Show(int id, string title, string text)
    {
        // Null until Connect has finished, and for good if it failed.
        var connection = _connection;
        if (connection == null) return false;
        try
        {
            MessageBuffer message;
            using (var writer = connection.GetMessageWriter())
            {
                // The signature fixes the order and type of the writes below: name, number to
                // replace, icon, title, text, actions, hints, expiry.
                writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
                writer.WriteString("ParcelDrop");
                // 0 before the first notification, which asks the server for a new one.
                writer.WriteUInt32(_lastId);
                writer.WriteString("parceldrop");
                writer.WriteString(title);
                writer.WriteString(text);
                // Actions come in pairs of key and label; "default" is the key the signal handler
                // looks for.
                writer.WriteArray(new[] { "default", "Open" });
                var hints = writer.WriteDictionaryStart();
                writer.WriteDictionaryEnd(hints);
                // -1 leaves the display time to the server.
                writer.WriteInt32(-1);
                message = writer.CreateMessage();
            }
            _lastId = await WithTimeout(connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null));
            // Links the returned number to the game's id so that a later click can be traced back.
            _sent[_lastId] = id;
            Log.Info($"[Notifications] notification {id} sent to the desktop");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"[Notifications] the desktop refused notification {id} ({e.Message}); showing it in the game");
            return false;
        }
    }

    public bool TryTakeOpened(out int id) => _opened.TryDequeue(out id);

    public void Dispose() => _connection?.Dispose();
}
