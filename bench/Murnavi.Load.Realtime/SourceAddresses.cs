using System.Net;
using System.Net.Sockets;

namespace Murnavi.Load.Realtime;

/// <summary>
/// Spreads a run's clients over several loopback source addresses (127.1.x.y), as players come
/// from many addresses: the room server's per-address limits then apply to the load as they would
/// to real players, and the chaos tool's clients on 127.0.0.x stay apart from it.
/// </summary>
static class SourceAddresses
{
    /// <summary>The connection factory binding to the <paramref name="index"/>th source address.</summary>
    public static HttpMessageInvoker Invoker(int index)
    {
        var address = Address(index);
        return new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(address, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        });
    }

    /// <summary>The <paramref name="index"/>th source address itself.</summary>
    public static IPAddress Address(int index) => new([127, 1, (byte)(index / 250), (byte)(index % 250 + 1)]);

    /// <summary>The source addresses of a run: "auto" is one per 50 clients on a loopback target, none elsewhere.</summary>
    public static IPAddress?[] AddressesFor(int clients, int sources, int offset, Uri[] targets)
    {
        if (sources < 0) sources = targets.All(t => t.IsLoopback) ? Math.Max(1, (clients + 49) / 50) : 0;
        return sources == 0 ? [null] : [.. Enumerable.Range(offset, Math.Min(sources, 250 * 250 - offset)).Select(Address)];
    }

    /// <summary>One factory per source: "auto" is one source per 50 clients on a loopback target, none elsewhere.</summary>
    /// <param name="offset">The first source's index: several processes of one run each take their own addresses.</param>
    public static HttpMessageInvoker?[] For(int clients, int sources, int offset, Uri[] targets) =>
        [.. AddressesFor(clients, sources, offset, targets).Select((a, i) => a is null ? null : Invoker(offset + i))];
}
