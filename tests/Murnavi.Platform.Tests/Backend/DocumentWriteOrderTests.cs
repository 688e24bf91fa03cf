/*
 * Proves that document writes are sent one at a time, in call order. Two UpdateUserData calls are
 * made back to back against a handler that delays its first answer, and the handler's log of
 * starts and ends shows whether they overlapped. Callbacks collect in a blocking queue and run on
 * the test thread.
 */
using Murnavi.Platform.Backend;
using Murnavi.Protocol.Backend;
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Murnavi.Platform.Tests.Backend;

public sealed class DocumentWriteOrderTests
{
    /// <summary>Answers every request; the first one slowly, as a busy server or network might.</summary>
    sealed class SlowFirstAnswer : HttpMessageHandler
    {
        /// <summary>
        /// Concurrent because SendAsync may log from threads other than the test's.
        /// </summary>
        public readonly ConcurrentQueue<string> Seen = new();
        int _count;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var n = Interlocked.Increment(ref _count);
            var name = request.RequestUri!.AbsolutePath.Split('/')[^1];
            Seen.Enqueue($"start {n} {name}");
            // Only request 1 waits 300 ms. Were the second sent without waiting, "start 2" would
            // be logged before "end 1".
            await Task.Delay(n == 1 ? 300 : 0, ct);
            Seen.Enqueue($"end {n}");
            return new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent("""{"functionName":"x","functionResult":null}""", Encoding.UTF8, "application/json"),
            };
        }
    }

    [Fact]
    public void A_document_write_leaves_only_after_the_one_before_it_was_answered()
    {
        var handler = new SlowFirstAnswer();
        var posted = new BlockingCollection<Action>();
        using var http = new BackendHttp(new BackendSettings { ServerAddress = new Uri("http://127.0.0.1:9/") }, posted.Add, handler);
        var backend = new HttpBackendService(http);
        var answered = new List<int>();

        // A failure records the negative number, so the final list tells order and outcome
        // together.
        backend.ExecuteFunction(BackendFunctions.UpdateUserData, new Dictionary<string, object?>(), null, _ => answered.Add(1), _ => answered.Add(-1));
        backend.ExecuteFunction(BackendFunctions.UpdateUserData, new Dictionary<string, object?>(), null, _ => answered.Add(2), _ => answered.Add(-2));
        for (var i = 0; i < 2; i++)
        {
            // Waits up to five seconds for each callback, so a missing answer fails the test
            // instead of hanging it.
            Assert.True(posted.TryTake(out var callback, TimeSpan.FromSeconds(5)));
            callback();
        }

        Assert.Equal([1, 2], answered);
        Assert.Equal(["start 1 UpdateUserData", "end 1", "start 2 UpdateUserData", "end 2"], handler.Seen.ToArray());
    }
}
