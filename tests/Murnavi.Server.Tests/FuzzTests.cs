/*
 * Mutates well-formed seeds and feeds the results to the HTTP endpoints, the cloud functions, the
 * envelope opener, the sheet range parser, the realtime frame parser and a live realtime room.
 * Each harness counts in a Tally and gathers faults instead of stopping at the first, and Report
 * prints the figures and then fails if there were faults. The HTTP harnesses spread their inputs
 * over workers with Parallel and judge answers in CheckAnswer. The parser harnesses loop on one
 * thread and judge by the type of exception. The live-room harness drives WebSocket clients and
 * relies on CheckAliveAsync and Inspect.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Protocol.Realtime;
using Murnavi.Protocol.Sealing;
using Murnavi.Server.Core;
using Murnavi.Server.Security;
using Murnavi.Server.Sheets;
using Murnavi.Server.Tests.Realtime;
using Murnavi.Server.Tests.Support;
using Murnavi.Tests.Fuzzing;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>
/// Every parser of outside input, fed broken inputs made from valid ones: no input may crash a
/// parser, make the server answer 5xx, or be refused without the documented error body. The count
/// is MURNAVI_FUZZ_INPUTS per harness (a few hundred in the suite); each harness prints its figures.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    private static readonly int Inputs = Mutator.Count();
    private static readonly int Workers = Math.Max(4, Environment.ProcessorCount * 2);

    /// <summary>
    /// Seed is a well-formed body to mutate; Session tells whether the request carries the player's
    /// ticket.
    /// </summary>
    private sealed record Endpoint(HttpMethod Method, string Path, bool Session, string Seed);

    /// <summary>
    /// Inputs go round this list by index modulo its length, so it takes 13 inputs to touch every
    /// endpoint once. The last seed carries an envelope written by hand, so its mutations exercise
    /// the request around a sealed payload; the payloads have a harness of their own.
    /// </summary>
    private static readonly Endpoint[] PlainEndpoints =
    [
        new(HttpMethod.Post, BackendRoutes.SignInEmail, false, """{"email":"fuzz@example.com","password":"secret1"}"""),
        new(HttpMethod.Post, BackendRoutes.SignInDevice, false, """{"deviceId":"fuzz-device","titleId":"murnavi","createAccount":true}"""),
        new(HttpMethod.Post, BackendRoutes.Register, false, """{"email":"f@example.com","password":"secret1","displayName":"Fuzzer","username":"fuzzer"}"""),
        new(HttpMethod.Post, BackendRoutes.BindAccount, true, """{"username":"fuzzer2","email":"g@example.com","password":"secret1"}"""),
        new(HttpMethod.Put, BackendRoutes.DisplayName, true, """{"displayName":"Fuzzy"}"""),
        new(HttpMethod.Put, LeaderboardRoutes.Statistics, true, """{"statistics":[{"statisticName":"WeeklyShare","value":1}]}"""),
        new(HttpMethod.Post, BackendRoutes.AnalyticsEvents, true, """{"installationId":"i-1","events":[{"name":"login","kind":"plain"},{"name":"SHOW","kind":"flagged","parameters":{"show":1}},{"name":"t","kind":"text","parameters":{"a":"b"}}],"userProperties":{"p":"v"}}"""),
        new(HttpMethod.Post, BackendRoutes.CrashReports, false, """{"installationId":"i-1","text":"boom at Main"}"""),
        new(HttpMethod.Post, BackendRoutes.PushDevices, true, """{"token":"tok-1","confirmationMessage":"hi","sendConfirmation":true}"""),
        new(HttpMethod.Post, BackendRoutes.PushEmail, true, """{"email":"p@example.com"}"""),
        new(HttpMethod.Post, BackendRoutes.PushAlias, true, """{"key":"k","value":"v"}"""),
        new(HttpMethod.Put, BackendRoutes.PushSubscription, true, """{"optedIn":true}"""),
        new(HttpMethod.Post, BackendRoutes.FunctionPath(BackendFunctions.UpdateUserData), true, """{"accountId":"0000000000000000","data":"{\"message\":\"AA==\",\"iv\":\"AA==\",\"transmiter_public_key\":\"{}\",\"encryption_data_length\":\"1\",\"signed_data_length\":\"1\"}","publicKey":null}"""),
    ];

    /// <summary>
    /// Mutated before sealing: the envelope stays valid, and the broken text reaches the function's
    /// own reading of its payload.
    /// </summary>
    private static readonly (string Function, string Payload)[] SealedSeeds =
    [
        (BackendFunctions.UpdateUserData, """{"PlayerData":"{\"Xp\":10}","Parts":"{}"}"""),
        (BackendFunctions.GetPublicUserData, """{"userId":"0000000000000000"}"""),
        (BackendFunctions.AddUserCurrency, """{"CurrencyCode":"TK","Amount":5,"Reason":"GameResult","Game":"room"}"""),
        (BackendFunctions.AddUserCurrency, """{"CurrencyCode":"CN","Amount":5,"Reason":"LevelReward","Level":3,"Extra":true}"""),
        (BackendFunctions.ReduceUserCurrency, """{"CurrencyCode":"CN","Amount":1,"Reason":"x"}"""),
        (BackendFunctions.UpdateScore, """{"StatisticName":"HighScore","score":"57"}"""),
        (BackendFunctions.UpdateDisplayName, """{"NewUsername":"Renamed"}"""),
    ];

    private sealed class Tally
    {
        /// <summary>
        /// Fields and not properties, because Interlocked needs a ref to them when several workers
        /// count at once.
        /// </summary>
        public long Tried, Refused, Accepted;
        public readonly ConcurrentBag<string> Faults = [];

        public void Fail(string what)
        {
            // Stops at about 20 to keep the report short. Count and Add are separate steps, so
            // parallel workers can go slightly past it, and the printed number of faults is no
            // full count.
            if (Faults.Count < 20) Faults.Add(what);
        }
    }

    private void Report(string harness, Tally t)
    {
        // Printed before the assertion, so a failing harness shows its figures too.
        output.WriteLine($"{harness}: {t.Tried} inputs, {t.Accepted} accepted, {t.Refused} refused, {t.Faults.Count} faults (crashes or 5xx)");
        Assert.True(t.Faults.IsEmpty, harness + ": " + string.Join("\n", t.Faults));
    }

    private static async Task Parallel(int count, Func<Mutator, int, Task> one)
    {
        // The workers share this counter. It starts at -1 because Increment returns the new value:
        // with a count of 3 they receive 0, 1 and 2, and a worker that gets 3 or more stops.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(w => Task.Run(async () =>
        {
            // One mutator per worker, so none is used by two threads. Which worker draws which
            // index depends on timing, so the inputs may differ between runs although these
            // numbers are fixed.
            var mutator = new Mutator(1000 + w);
            for (int i; (i = Interlocked.Increment(ref next)) < count;) await one(mutator, i);
        })));
    }

    /// <summary>A non-success answer must be the error body, with its own status, and never 5xx.</summary>
    private static async Task CheckAnswer(HttpResponseMessage response, Tally tally, string input)
    {
        Interlocked.Increment(ref tally.Tried);
        var status = (int)response.StatusCode;
        if (response.IsSuccessStatusCode) { Interlocked.Increment(ref tally.Accepted); return; }
        Interlocked.Increment(ref tally.Refused);
        var text = await response.Content.ReadAsStringAsync();
        if (status >= 500) { tally.Fail($"{status} for {Clip(input)}: {Clip(text)}"); return; }
        try
        {
            // A body of null parses to null and is caught by the next condition; an empty or cut
            // one throws and ends in the catch.
            var error = JsonSerializer.Deserialize<BackendError>(text, Json);
            // The status in the body must equal the real one, and an internal error may not hide
            // behind a 4xx.
            if (error is null || error.HttpStatus != status || error.Code == (int)BackendErrorCode.InternalServerError || string.IsNullOrEmpty(error.ErrorMessage))
                tally.Fail($"bad error body {Clip(text)} for {Clip(input)}");
        }
        catch (JsonException)
        {
            tally.Fail($"no error body ({status}) for {Clip(input)}: {Clip(text)}");
        }
    }

    /// <summary>
    /// Serialising as JSON escapes line breaks and control characters, so a broken input stays on
    /// one line of the report.
    /// </summary>
    private static string Clip(string s) => JsonSerializer.Serialize(s.Length <= 300 ? s : s[..300]);

    [Fact]
    public async Task Request_bodies_of_every_endpoint()
    {
        // The limit is lifted so that analytics requests are judged by their bodies and not turned
        // away for their number.
        await using var server = await TestServer.StartAsync(false, o => o.Limits.AnalyticsEventsPerMinute = int.MaxValue);
        var player = await server.Client.GuestAsync();
        var seeds = PlainEndpoints.Select(e => Encoding.UTF8.GetBytes(e.Seed)).ToArray();
        var tally = new Tally();
        await Parallel(Inputs, async (m, i) =>
        {
            var endpoint = PlainEndpoints[i % PlainEndpoints.Length];
            var body = m.Mutate([seeds[i % PlainEndpoints.Length]]);
            // Without the leading slash the path resolves below the client's base address; with
            // it, a path in that address would be dropped.
            using var request = new HttpRequestMessage(endpoint.Method, endpoint.Path.TrimStart('/')) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new("application/json");
            if (endpoint.Session) request.Headers.Authorization = new("Bearer", player.Ticket);
            using var response = await server.Client.Http.SendAsync(request);
            // This text serves the report alone: bytes that are not UTF-8 turn into replacement
            // characters in it.
            await CheckAnswer(response, tally, endpoint.Path + " " + Encoding.UTF8.GetString(body));
        });
        Report("request bodies", tally);
    }

    [Fact]
    public async Task Sealed_payloads_of_every_cloud_function()
    {
        await using var server = await TestServer.StartAsync(false);
        var player = await server.Client.GuestAsync();
        var tally = new Tally();
        await Parallel(Inputs, async (m, i) =>
        {
            var (function, seed) = SealedSeeds[i % SealedSeeds.Length];
            var payload = m.MutateText([seed]);
            using var response = await server.Client.CallAsync(player, function, payload, withPublicKey: function == BackendFunctions.GetPublicUserData);
            await CheckAnswer(response, tally, function + " " + payload);
        });
        Report("sealed payloads", tally);
    }

    [Fact]
    public void Sealed_envelopes()
    {
        var folder = Directory.CreateTempSubdirectory("murnavi-fuzz-keys-").FullName;
        try
        {
            // The keys live in a temporary folder and no server is started. The seeds are sealed
            // for this public key, which belongs to the keys.Key that opens them below.
            var keys = ServerKeys.LoadOrCreate(TestServer.DefaultOptions(folder));
            var transmitter = Envelope.CreateKeyPair();
            string[] seeds = [Envelope.Seal("""{"$accountId":"A","$requestId":"12345678","CurrencyCode":"TK","Amount":1}""", transmitter, keys.PublicKeyText), Envelope.Seal("{}", transmitter, keys.PublicKeyText)];
            var tally = new Tally();
            var m = new Mutator(7);
            for (var i = 0; i < Inputs; i++)
            {
                var text = m.MutateText(seeds);
                tally.Tried++;
                try
                {
                    // A broken envelope has to come back with Verified false; an exception of any
                    // type is a fault.
                    var opened = BackendSeal.OpenFromClient(text, keys.Key);
                    if (opened.Verified) tally.Accepted++;
                    else tally.Refused++;
                }
                catch (Exception e)
                {
                    tally.Fail($"{e.GetType().Name} for {Clip(text)}: {e.Message}");
                }
            }
            Report("sealed envelopes", tally);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Sheet_ranges()
    {
        string[] seeds = ["Sheet1!A:A", "Sheet1!E12", "Sheet1!A2:C9", "'My sheet'!B3", "A1:ZZZ1000000", "'It''s'!C:D"];
        var tally = new Tally();
        var m = new Mutator(11);
        for (var i = 0; i < Inputs * 10; i++)
        {
            var text = m.MutateText(seeds);
            tally.Tried++;
            try
            {
                // A refusal is a BackendException with InvalidParams. The same exception with
                // another code falls through to the general catch and is a fault.
                var range = A1Range.Parse(text);
                tally.Accepted++;
                // What parses must write back as a range that parses to the same.
                if (A1Range.Parse(range.ToString()) != range) tally.Fail($"{Clip(text)} does not round-trip: {range}");
            }
            catch (BackendException e) when (e.Code == BackendErrorCode.InvalidParams) { tally.Refused++; }
            catch (Exception e) { tally.Fail($"{e.GetType().Name} for {Clip(text)}: {e.Message}"); }
        }
        Report("sheet ranges", tally);
    }

    /// <summary>
    /// The live-room harness skips frames of type create, so that seed serves mainly the parser
    /// harness.
    /// </summary>
    private static readonly string[] FrameSeeds =
    [
        """{"t":"rpc","view":1,"method":"RPC_Score","args":[1,"two",[3,4],["a"],null,true],"target":1,"ts":5,"rid":3}""",
        """{"t":"setPlayer","nick":"n","props":{"k":"v","n":null},"rid":4}""",
        """{"t":"setRoom","props":{"s":"1"},"open":true,"visible":false}""",
        """{"t":"ping","ct":12345}""",
        """{"t":"spawn","template":"Player","rid":9}""",
        """{"t":"despawn","view":1001}""",
        """{"t":"joinLobby"}""",
        """{"t":"create","room":"other","options":{"maxPlayers":4,"playerTtl":1000,"props":{"a":1},"lobbyKeys":["a"]},"player":{"nick":"x"}}""",
        """{"t":"setMaster","actor":1}""",
        """{"t":"removeBuffered"}""",
    ];

    [Fact]
    public void Realtime_frames_parse_or_fail_as_malformed()
    {
        var tally = new Tally();
        var m = new Mutator(13);
        var seeds = FrameSeeds.Select(Encoding.UTF8.GetBytes).ToList();
        for (var i = 0; i < Inputs * 10; i++)
        {
            var frame = m.Mutate(seeds);
            tally.Tried++;
            try
            {
                // The result is dropped: what counts is that nothing but JsonException comes out.
                RtJson.Parse(frame);
                tally.Accepted++;
            }
            catch (JsonException) { tally.Refused++; }
            catch (Exception e) { tally.Fail($"{e.GetType().Name} for {Clip(Encoding.UTF8.GetString(frame))}: {e.Message}"); }
        }
        Report("realtime frames (parser)", tally);
    }

    [Fact]
    public async Task Realtime_frames_at_a_live_room_never_fault_and_the_room_keeps_serving()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            // Limits far above what the clients send, so that frames reach the room instead of
            // being turned away for their rate.
            o.MessagesPerSecond = 1_000_000;
            o.MessageBurst = 1_000_000;
            o.ClientSilenceTimeout = TimeSpan.FromSeconds(30);
        });
        var tally = new Tally();
        var clients = Math.Min(Workers, 8);
        // Division rounded up: 301 inputs and 8 clients give (1204 + 7) / 8 = 151 turns each. A
        // skipped frame uses up its turn, so Tried can end lower.
        var per = (Inputs * 4 + clients - 1) / clients;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            await using var fuzzer = await RawClient.ConnectAsync(host.Uri, "fuzz-" + c);
            // A room per client keeps one client's frames out of another's room. Waiting for
            // joined makes sure the first broken frame meets a room and not the setup.
            await fuzzer.SendAsync(new { t = "create", room = "fuzz-room-" + c, options = new { maxPlayers = 4 } });
            await fuzzer.ExpectAsync("joined");
            var m = new Mutator(100 + c);
            var seeds = FrameSeeds.Select(Encoding.UTF8.GetBytes).ToList();
            for (var i = 0; i < per; i++)
            {
                var frame = m.Mutate(seeds);
                // Frames that would leave the room or replace the connection end the run of this client early; keep to the room.
                var peek = RtJson.PeekType(frame);
                if (peek is "leave" or "hello" or "create" or "join") continue;
                // A text frame that is not UTF-8 fails the WebSocket itself, as the standard says; the parser harness covers those bytes.
                if (!System.Text.Unicode.Utf8.IsValid(frame)) continue;
                await fuzzer.SendBytesAsync(frame);
                Interlocked.Increment(ref tally.Tried);
                // Due at i = 199, 399 and so on, though a frame skipped above takes its check with
                // it; the check after the loop covers the rest.
                if (i % 200 == 199) await CheckAliveAsync(fuzzer, tally, c);
            }
            await CheckAliveAsync(fuzzer, tally, c);
            // Picks up answers that arrive after the last pong. Accepted is not counted in this
            // harness, so the report shows 0 there.
            foreach (var answer in await fuzzer.DrainAsync(200)) Inspect(answer, tally);
        }));
        Report("realtime frames (live room)", tally);
    }

    private static async Task CheckAliveAsync(RawClient c, Tally tally, int n)
    {
        if (c.State != WebSocketState.Open) { tally.Fail($"client {n}'s connection was closed"); return; }
        // 77 marks this ping: mutated ping frames, made from a seed with 12345, can draw pongs of
        // their own, which the filter on ct passes over.
        await c.SendAsync(new { t = "ping", ct = 77 });
        try { await c.ExpectAsync("pong", p => p.TryGetProperty("ct", out var ct) && ct.TryGetInt64(out var v) && v == 77, timeoutMs: 5000); }
        catch (Exception e) { tally.Fail($"client {n} got no pong: {e.Message}"); }
        // Answers taken in besides the awaited pong are inspected as well, since errors for the
        // broken frames can be among them.
        foreach (var answer in c.TakeSeen()) Inspect(answer, tally);
    }

    /// <summary>Error answers never come from a fault of the server, nor show its type names.</summary>
    private static void Inspect(JsonElement answer, Tally tally)
    {
        if (answer.GetProperty("t").GetString() != "error") return;
        Interlocked.Increment(ref tally.Refused);
        // An unknown type is echoed back as the client wrote it.
        if (answer.TryGetProperty("code", out var code) && code.GetInt32() == RtErrors.UnknownMessageType) return;
        var message = answer.TryGetProperty("message", out var mm) ? mm.GetString() ?? "" : "";
        // An error for bad input is expected; this wording, or a namespace prefix in the message,
        // is taken as the mark of a fault inside the server.
        if (message.Contains("could not be processed", StringComparison.Ordinal) || message.Contains("Murnavi.", StringComparison.Ordinal)
            || message.Contains("System.", StringComparison.Ordinal))
            tally.Fail("error answer: " + answer.GetRawText());
    }
}
