/*
 * Starts a whole server, signs in two guests over HTTP and opens the rooms' WebSocket with their
 * tickets. A hello must carry an account id and a live ticket belonging to that same account. The
 * order matters: Bob's ticket is tried under Alice's id while his session is live, so only the
 * mismatch can explain that refusal, and it is signed out afterwards.
 */
using Murnavi.Protocol.Realtime;
using Murnavi.Server.Tests.Support;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>The whole server: rooms admit exactly the players the backend signed in.</summary>
public sealed class BackendTicketTests
{
    [Fact]
    public async Task Rooms_admit_a_signed_in_player_and_refuse_a_borrowed_or_ended_session()
    {
        await using var server = await TestServer.StartAsync(false);
        var alice = await server.Client.GuestAsync();
        var bob = await server.Client.GuestAsync();
        var rooms = new Uri($"ws://127.0.0.1:{server.BaseAddress.Port}{server.Options.Realtime.Path}");

        await using (var ok = await RawClient.ConnectAsync(rooms))
        {
            await ok.SendAsync(new { t = "hello", appId = "murnavi", appVersion = "v2", userId = alice.AccountId, ticket = alice.Ticket, nick = "alice" });
            await ok.ExpectAsync("welcome");
        }

        // Bob's ticket does not let anyone in as Alice.
        await using (var borrowed = await RawClient.ConnectAsync(rooms))
        {
            await borrowed.SendAsync(new { t = "hello", appId = "murnavi", appVersion = "v2", userId = alice.AccountId, ticket = bob.Ticket, nick = "mallory" });
            Assert.Equal(RtErrors.InvalidAuthentication, (await borrowed.ExpectAsync("error")).GetProperty("code").GetInt32());
        }

        // A signed-out session no longer opens the rooms.
        await server.Client.PostAsync(Murnavi.Protocol.Backend.BackendRoutes.SignOut, new { }, bob.Ticket);
        await using var ended = await RawClient.ConnectAsync(rooms);
        // Id and ticket match this time, so the refusal comes from the ended session. It gives the
        // same error code as the borrowed ticket.
        await ended.SendAsync(new { t = "hello", appId = "murnavi", appVersion = "v2", userId = bob.AccountId, ticket = bob.Ticket, nick = "bob" });
        Assert.Equal(RtErrors.InvalidAuthentication, (await ended.ExpectAsync("error")).GetProperty("code").GetInt32());
    }
}
