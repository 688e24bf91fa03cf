using Murnavi.Platform.Backend;
using Murnavi.Platform.Tests.Backend;
using Murnavi.Platform.Tests.Device;
using Murnavi.Server.Core;

namespace Murnavi.Platform.Tests.Notifications;

/// <summary>Analytics events across a server that goes away and comes back, and a game closed meanwhile.</summary>
[Collection("Gateway")]
public sealed class AnalyticsDeliveryTests(GatewayServer server) : IDisposable
{
    readonly TempFolder _device = new();

    public void Dispose() => _device.Dispose();

    /// <summary>Passes requests on, or fails them as an unreachable server would; can also lose the answers.</summary>
    sealed class Link : DelegatingHandler
    {
        public volatile bool Down;
        public volatile int LoseAnswers;
        /// <summary>Non-zero: every request is answered with this status, as a server that is stopping or failing.</summary>
        public volatile int Status;
        public Link() : base(new HttpClientHandler()) { }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (Down) throw new HttpRequestException("connection refused");
            if (Status != 0) return new HttpResponseMessage((System.Net.HttpStatusCode)Status) { RequestMessage = request };
            var answer = await base.SendAsync(request, ct);
            if (LoseAnswers > 0 && Interlocked.Decrement(ref LoseAnswers) >= 0) throw new HttpRequestException("connection reset");
            return answer;
        }
    }

    HttpAnalytics Analytics(Link link, string journal) =>
        new(new BackendHttp(new BackendSettings { ServerAddress = server.Address, TitleId = "murnavi-test" }, a => a(), link),
            "install-" + Guid.NewGuid().ToString("N")[..8], TimeSpan.FromMilliseconds(30), journal);

    long Stored(string name) => server.Service<AnalyticsService>().ReportAsync().Result.Where(c => c.Name == name).Sum(c => c.Count);

    [Fact]
    public async Task Events_logged_while_the_server_is_down_and_the_game_closed_arrive_later_once_each()
    {
        var name = "ev_" + Guid.NewGuid().ToString("N")[..10];
        var journal = Path.Combine(_device.Path, "analytics.journal");
        var link = new Link { Down = true };
        await using (var first = Analytics(link, journal))
        {
            for (var i = 0; i < 150; i++) first.LogEvent(name, new Dictionary<string, object> { ["n"] = i.ToString() });
            await Task.Delay(150);
            Assert.Equal(150, first.Pending);
        }
        Assert.Equal(0, Stored(name));

        // The next start, with the server back; the first answers are lost on the way, so those
        // batches go twice and must still be stored once.
        link.Down = false;
        link.LoseAnswers = 2;
        await using (var second = Analytics(link, journal))
        {
            second.LogEvent(name, new Dictionary<string, object> { ["n"] = "last" });
            var deadline = Environment.TickCount64 + 10_000;
            while (second.Pending > 0 && Environment.TickCount64 < deadline) await Task.Delay(20);
            Assert.Equal(0, second.Pending);
        }
        Assert.Equal(151, Stored(name));

        // Nothing is left to send a third time.
        await using (var third = Analytics(link, journal))
            Assert.Equal(0, third.Pending);
        Assert.Equal(151, Stored(name));
    }

    [Theory]
    [InlineData(503)]
    [InlineData(500)]
    [InlineData(429)]
    public async Task A_failing_or_busy_server_keeps_the_events_for_later_and_a_refused_batch_is_dropped(int status)
    {
        var name = "ev_" + Guid.NewGuid().ToString("N")[..10];
        var link = new Link { Status = status };
        await using (var analytics = Analytics(link, Path.Combine(_device.Path, "busy.journal")))
        {
            analytics.LogEvent(name);
            await Task.Delay(200);
            Assert.Equal(1, analytics.Pending);
            link.Status = 0;
            var deadline = Environment.TickCount64 + 10_000;
            while (analytics.Pending > 0 && Environment.TickCount64 < deadline) await Task.Delay(20);
        }
        Assert.Equal(1, Stored(name));

        // A batch the server refuses as such would be refused forever: it goes, and the events after it still arrive.
        link.Status = 400;
        await using (var analytics = Analytics(link, Path.Combine(_device.Path, "refused.journal")))
        {
            analytics.LogEvent(name);
            var deadline = Environment.TickCount64 + 10_000;
            while (analytics.Pending > 0 && Environment.TickCount64 < deadline) await Task.Delay(20);
            Assert.Equal(0, analytics.Pending);
        }
        Assert.Equal(1, Stored(name));
    }

    [Fact]
    public void The_journal_keeps_at_most_its_capacity_and_survives_a_line_cut_short()
    {
        var path = Path.Combine(_device.Path, "small.journal");
        using (var journal = new EventJournal(path, capacity: 3))
        {
            for (var i = 0; i < 5; i++) journal.Add(new Protocol.Backend.AnalyticsEvent("e" + i, "plain", null, null, "id" + i));
            Assert.Equal(["e2", "e3", "e4"], journal.Peek(10).Select(e => e.Name));
            Assert.Equal(2, journal.Dropped);
            journal.Acknowledge(journal.Peek(1));
        }
        File.AppendAllText(path, "+{\"name\":\"half");
        using var again = new EventJournal(path, capacity: 3);
        Assert.Equal(["e3", "e4"], again.Peek(10).Select(e => e.Name));
    }
}
