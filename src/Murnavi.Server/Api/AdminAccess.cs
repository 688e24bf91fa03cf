using Murnavi.Server.Hosting;
using System.Net;

namespace Murnavi.Server.Api;

/// <summary>
/// Who may use the operators' pages and commands over HTTP: clients on this machine, unless the
/// server is set to allow others.
/// </summary>
public static class AdminAccess
{
    public static bool Allowed(HttpContext http, ServerOptions options)
    {
        if (options.AdminPageAllowRemote) return true;
        var remote = http.Connection.RemoteIpAddress;
        return remote is not null && IPAddress.IsLoopback(remote) && IsLoopbackHost(http.Request.Host.Host);
    }

    // A page in the player's browser can rebind its own host name to 127.0.0.1 and read what a
    // loopback server answers; the name it asked for still shows in the Host header.
    static bool IsLoopbackHost(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));
}
