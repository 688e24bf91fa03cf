using Murnavi.Game.Platform;
using Murnavi.Platform.Backend;
using System.Net;
using System.Net.Sockets;

namespace Murnavi.Platform.Tests.Backend;

public sealed class BackendHttpTests
{
    [Fact]
    public void An_unreachable_server_is_a_connection_error_delivered_through_the_post()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var pump = new Pump();
        using var http = new BackendHttp(new BackendSettings { ServerAddress = new Uri($"http://127.0.0.1:{port}"), RequestTimeout = TimeSpan.FromSeconds(5) }, pump.Post);
        BackendFailure? failure = null;
        new HttpBackendService(http).SignInWithDevice("device", "title", true, _ => Assert.Fail("signed in"), f => failure = f);
        Assert.Null(failure);
        pump.Until(() => failure is not null, "the failure");
        Assert.Equal(BackendFailure.ConnectionError, failure!.Code);
    }

    [Theory]
    [InlineData("ftp://example.org/")]
    [InlineData("relative/path")]
    public void Settings_refuse_addresses_that_are_not_http(string address) =>
        Assert.Throws<InvalidOperationException>(() => new BackendSettings { ServerAddress = new Uri(address, UriKind.RelativeOrAbsolute) }.Validate());
}
