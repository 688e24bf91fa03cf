/*
 * Answers org.freedesktop.Notifications on a given bus so that tests can see what would have been
 * shown. StartAsync connects, registers the handler and claims the name; the connection then calls
 * HandleMethodAsync for each request, which stores the text and replies with an id. Tests read the
 * result through Notifications or WaitFor. The list is filled by the connection and read by the
 * test, so each access to it takes the lock on _shown.
 */
using Tmds.DBus.Protocol;

namespace Murnavi.Platform.Tests.Device;

/// <summary>A desktop notification service of the test's own on a private bus: it records every Notify call.</summary>
public sealed class NotificationRecorder : IPathMethodHandler, IDisposable
{
    public sealed record Shown(string App, string Title, string Text);

    readonly DBusConnection _connection;
    readonly List<Shown> _shown = [];
    uint _next;

    NotificationRecorder(DBusConnection connection) => _connection = connection;

    public static async Task<NotificationRecorder> StartAsync(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var recorder = new NotificationRecorder(connection);
        // The handler is registered before the name is requested, so a client that finds the name
        // also finds something to answer its call.
        connection.AddMethodHandler(recorder);
        await connection.RequestNameAsync("org.freedesktop.Notifications");
        return recorder;
    }

    public IReadOnlyList<Shown> Notifications { get { lock (_shown) return _shown.ToList(); } }

    /// <summary>Waits until <paramref name="count"/> notifications arrived; false after the timeout.</summary>
    public bool WaitFor(int count, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        // Each round takes a fresh copy under the lock. More than the requested count also ends
        // the wait with true.
        while (Notifications.Count < count)
        {
            if (Environment.TickCount64 > deadline) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") return default;
        switch (request.MemberAsString)
        {
            case "Notify":
                var reader = request.GetBodyReader();
                var app = reader.ReadString();
                // Arguments must be read in the order of the Notify signature, so the replaced id
                // and the icon are read and thrown away to reach the title and text. The actions,
                // hints and timeout after them are left unread.
                reader.ReadUInt32();
                reader.ReadString();
                var title = reader.ReadString();
                var text = reader.ReadString();
                uint id;
                lock (_shown)
                {
                    _shown.Add(new Shown(app, title, text));
                    // Incremented before use, so the first id is 1; the notification specification
                    // does not allow 0.
                    id = ++_next;
                }
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                }
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    public void Dispose() => _connection.Dispose();
}
