using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Net.Sockets;
using System.Text;

namespace Murnavi.Platform.Device.Links;

/// <summary>
/// One running game per data folder. The first instance listens on a local socket in its data
/// folder; a second launch on the same folder hands its link (or nothing, to say "come to the
/// front") to it and ends. Links arrive on the main thread through <see cref="LinkOpened"/>.
/// </summary>
public sealed class InstanceChannel : IDeepLinks, IDisposable
{
    public const string SocketName = "instance.sock";
    const int MaxLinkBytes = 2048;

    readonly Socket _listener;
    readonly string _path;
    readonly Action<Action> _post;
    readonly CancellationTokenSource _stop = new();

    InstanceChannel(Socket listener, string path, string startLink, Action<Action> post)
    {
        _listener = listener;
        _path = path;
        _post = post;
        CurrentLink = startLink;
        _ = Task.Run(AcceptLoopAsync);
    }

    public string CurrentLink { get; }

    public event Action<string>? LinkOpened;

    /// <summary>Raised on the main thread when a second launch asked this instance to come to the front.</summary>
    public event Action? Activated;

    /// <summary>
    /// Claims the data folder for this instance, or hands <paramref name="link"/> to the instance
    /// that holds it. Answers null when it was handed over: this launch should end.
    /// </summary>
    public static InstanceChannel? ClaimOrHandOff(string dataFolder, string link, Action<Action> post)
    {
        var path = Path.Combine(dataFolder, SocketName);
        if (TrySend(path, link)) return null;
        // Nobody answers: the socket file, if any, is left from an instance that ended abruptly.
        try { File.Delete(path); }
        catch (IOException) { }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            listener.Listen(8);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return new InstanceChannel(listener, path, link, post);
    }

    /// <summary>Sends a link to the instance listening at <paramref name="socketPath"/>; false when none listens.</summary>
    public static bool TrySend(string socketPath, string link)
    {
        if (!File.Exists(socketPath)) return false;
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            client.Connect(new UnixDomainSocketEndPoint(socketPath));
            var bytes = Encoding.UTF8.GetBytes(link + "\n");
            client.Send(bytes.AsSpan(0, Math.Min(bytes.Length, MaxLinkBytes)));
            client.Shutdown(SocketShutdown.Send);
            // Wait for the other side's acknowledgement so the link is never lost in a closing socket.
            var ack = new byte[1];
            client.ReceiveTimeout = 3000;
            return client.Receive(ack) == 1;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket peer;
            try { peer = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => ServeAsync(peer));
        }
    }

    async Task ServeAsync(Socket peer)
    {
        using (peer)
        {
            try
            {
                var buffer = new byte[MaxLinkBytes];
                var length = 0;
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                while (length < buffer.Length)
                {
                    var n = await peer.ReceiveAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    length += n;
                    if (Array.IndexOf(buffer, (byte)'\n', 0, length) >= 0) break;
                }
                var text = Encoding.UTF8.GetString(buffer, 0, length).Split('\n')[0].Trim();
                await peer.SendAsync(new byte[] { 1 }).ConfigureAwait(false);
                _post(() =>
                {
                    Activated?.Invoke();
                    if (text.Length > 0) LinkOpened?.Invoke(text);
                });
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                Log.Warning("[Links] A hand-off from another launch was cut short: " + e.Message);
            }
        }
    }

    int _disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _stop.Cancel();
        _listener.Dispose();
        try { File.Delete(_path); }
        catch (IOException) { }
        _stop.Dispose();
    }
}
