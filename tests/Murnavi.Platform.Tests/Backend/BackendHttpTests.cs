/*
 * Checks how BackendHttp reports trouble: a refused connection and an exception thrown inside the
 * handler both reach the caller as a ConnectionError failure. Callbacks go through the Post
 * delegate of a Pump, so they run only while the test pumps. A last test covers the address check
 * in BackendSettings.Validate.
 */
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
        // Port 0 makes the system pick a free port; once the listener stops, nothing answers there
        // and the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var pump = new Pump();
        using var http = new BackendHttp(new BackendSettings { ServerAddress = new Uri($"http://127.0.0.1:{port}"), RequestTimeout = TimeSpan.FromSeconds(5) }, pump.Post);
        BackendFailure? failure = null;
        new HttpBackendService(http).SignInWithDevice("device", "title", true, _ => Assert.Fail("signed in"), f => failure = f);
        // Still null before pumping: the failure must be queued through Post, not raised inside
        // the call.
        Assert.Null(failure);
        pump.Until(() => failure is not null, "the failure");
        Assert.Equal(BackendFailure.ConnectionError, failure!.Code);
    }

    /// <summary>
    /// Throws directly instead of returning a failed task, and with a type that is not a network
    /// error.
    /// </summary>
    sealed class FaultyHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            throw new InvalidOperationException("a bug below the call");
    }

    [Fact]
    public void An_unexpected_fault_still_runs_the_failure_callback_once_and_is_logged_with_its_stack()
    {
        var pump = new Pump();
        using var http = new BackendHttp(new BackendSettings { ServerAddress = new Uri("http://127.0.0.1:1") }, pump.Post, new FaultyHandler());
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Note(Murnavi.Engine.Core.LogLevel _, string line) => lines.Enqueue(line);
        Murnavi.Engine.Core.Log.Written += Note;
        var failures = new List<BackendFailure>();
        var successes = 0;
        // Send and SendInOrder are both tried, and each must report one failure of its own.
        http.Send<NoAnswer>(HttpMethod.Post, "x", null, _ => successes++, failures.Add);
        http.SendInOrder<NoAnswer>(HttpMethod.Post, "y", null, _ => successes++, failures.Add);
        pump.Until(() => failures.Count == 2, "both failures");
        Assert.Equal(0, successes);
        Assert.All(failures, f => Assert.Equal(BackendFailure.ConnectionError, f.Code));
        Murnavi.Engine.Core.Log.Written -= Note;
        // The message does not name the handler, so finding its name as well shows that the stack
        // was logged.
        Assert.Contains(lines, l => l.Contains("a bug below the call") && l.Contains(nameof(FaultyHandler)));
    }

    /// <summary>
    /// RelativeOrAbsolute lets the relative address be constructed, so the exception comes from
    /// Validate and not from Uri.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.org/")]
    [InlineData("relative/path")]
    public void Settings_refuse_addresses_that_are_not_http(string address) =>
        Assert.Throws<InvalidOperationException>(() => new BackendSettings { ServerAddress = new Uri(address, UriKind.RelativeOrAbsolute) }.Validate());
}
