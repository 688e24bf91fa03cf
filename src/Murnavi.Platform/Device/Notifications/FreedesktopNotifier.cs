using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Tmds.DBus.Protocol;

namespace Murnavi.Platform.Device.Notifications;

/// <summary>
/// Notifications through the desktop's own service on Linux: the freedesktop notifications
/// interface on the session bus (GNOME, KDE, XFCE, dunst, mako…). Calls go out in the background;
/// a desktop without the service is logged once a run.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    const string AppName = "Murnavi";

    readonly string? _address;
    readonly SemaphoreSlim _gate = new(1, 1);
    DBusConnection? _connection;
    bool _warned;

    /// <param name="busAddress">The session bus; null takes the session's own.</param>
    public FreedesktopNotifier(string? busAddress = null) => _address = busAddress ?? DBusAddress.Session;

    /// <summary>Whether a session bus is known at all.</summary>
    public bool HasBus => !string.IsNullOrEmpty(_address);

    public void Show(string title, string text) => _ = ShowAsync(title, text);

    /// <summary>Shows the notification and answers the id the service gave it, or 0 when none could be shown.</summary>
    public async Task<uint> ShowAsync(string title, string text)
    {
        if (!HasBus)
        {
            WarnOnce("no session bus");
            return 0;
        }
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection is null)
            {
                var connection = new DBusConnection(_address!);
                await connection.ConnectAsync().ConfigureAwait(false);
                _connection = connection;
            }
            return await _connection.CallMethodAsync(Notify(_connection, title, text), static (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            _connection?.Dispose();
            _connection = null;
            WarnOnce(e.Message);
            return 0;
        }
        finally
        {
            _gate.Release();
        }
    }

    static MessageBuffer Notify(DBusConnection connection, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    void WarnOnce(string why)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning("[Notifications] The desktop's notification service is unavailable (" + why + "); notifications are not shown");
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _gate.Dispose();
    }
}
