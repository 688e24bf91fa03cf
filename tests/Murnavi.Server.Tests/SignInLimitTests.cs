/*
 * Plays an account's owner and two strangers signing in from three loopback addresses, to check
 * who has to wait after wrong passwords and for how long. From builds a client tied to one source
 * address, SignIn posts the attempt, and OkAsync or ErrorAsync judges the answer. Waits pass by
 * moving the server's manual clock, not by sleeping. The steps build on each other, since the
 * count of wrong passwords and the last good address carry over from one to the next.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Tests.Support;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>Wrong passwords are limited per account, from any number of addresses, with growing waits.</summary>
public abstract class SignInLimitTests(bool postgres)
{
    /// <summary>An HTTP client whose connections leave from the given loopback address.</summary>
    private static HttpClient From(IPAddress source, Uri server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting fixes the source address the server sees; port 0 lets the
            // system choose a free source port.
            socket.Bind(new IPEndPoint(source, 0));
            // Takes only the port from the request and dials IPv4 loopback itself, whatever host
            // the URI names.
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, context.DnsEndPoint.Port), ct);
            // The stream owns the socket, so closing the connection also closes the socket.
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = server };

    private static Task<HttpResponseMessage> SignIn(HttpClient http, string email, string password) =>
        http.PostAsJsonAsync(BackendRoutes.SignInEmail.TrimStart('/'), new EmailSignInRequest(email, password), Json);

    [BackendFact]
    public async Task Wrong_passwords_make_the_account_wait_longer_each_time_but_not_at_the_owners_address()
    {
        // DefaultOptions sets SignInPermitsPerWindow to 10,000, far above the attempts made here,
        // so a refusal comes from the account's own wait.
        await using var server = await TestServer.StartAsync(postgres, o => o.BindAddress = "0.0.0.0");
        var email = Unique("limit") + "@example.com";
        await server.Client.RegisteredAsync(email, "right-password");
        using var home = From(IPAddress.Parse("127.0.0.1"), server.BaseAddress);
        using var strangerA = From(IPAddress.Parse("127.0.0.2"), server.BaseAddress);
        using var strangerB = From(IPAddress.Parse("127.0.0.3"), server.BaseAddress);
        // Gives the account a last good address before the guessing starts; the owner's exemption
        // rests on it.
        await OkAsync<SignInResponse>(await SignIn(home, email, "right-password"));

        // Five wrong passwords from two addresses, then the account waits 30 s for strangers.
        for (var i = 0; i < 5; i++)
            await ErrorAsync(await SignIn(i % 2 == 0 ? strangerA : strangerB, email, "guess-" + i), BackendErrorCode.InvalidEmailOrPassword);
        // The password is right, yet the attempt is refused: during the wait a stranger cannot
        // learn whether a guess was correct.
        using var waiting = await SignIn(strangerB, email, "right-password");
        var refused = await ErrorAsync(waiting, BackendErrorCode.TooManyRequests);
        Assert.Equal(30, refused.RetryAfterSeconds);
        Assert.Equal(TimeSpan.FromSeconds(30), waiting.Headers.RetryAfter?.Delta);
        // The owner's address, where the last good sign-in came from, does not wait.
        var owner = await OkAsync<SignInResponse>(await SignIn(home, email, "right-password"));
        Assert.False(string.IsNullOrEmpty(owner.SessionTicket));

        // After the wait, each further wrong password doubles it.
        for (var i = 0; i < 5; i++) await ErrorAsync(await SignIn(strangerA, email, "guess-" + i), BackendErrorCode.InvalidEmailOrPassword);
        // The owner's sign-in had cleared the count, so all five guesses above were answered as
        // wrong passwords, and the fifth began a new 30 s wait. 31 s steps just past it.
        server.Clock.Advance(TimeSpan.FromSeconds(31));
        await ErrorAsync(await SignIn(strangerA, email, "again"), BackendErrorCode.InvalidEmailOrPassword);
        // The sixth wrong password doubles 30 to 60, reported in full because the clock has not
        // moved since.
        Assert.Equal(60, (await ErrorAsync(await SignIn(strangerA, email, "right-password"), BackendErrorCode.TooManyRequests)).RetryAfterSeconds);
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        await OkAsync<SignInResponse>(await SignIn(strangerA, email, "right-password"));
        // A good sign-in clears the count.
        await ErrorAsync(await SignIn(strangerB, email, "wrong"), BackendErrorCode.InvalidEmailOrPassword);
        // With the count cleared, one wrong password brings no wait. Had the six earlier ones
        // still counted, this sign-in would be refused.
        await OkAsync<SignInResponse>(await SignIn(strangerB, email, "right-password"));
    }
}

public sealed class SqliteSignInLimitTests() : SignInLimitTests(postgres: false);
public sealed class PostgresSignInLimitTests() : SignInLimitTests(postgres: true), IPostgresSuite;
