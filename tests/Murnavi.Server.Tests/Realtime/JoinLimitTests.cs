/*
 * Checks that joins to rooms that don't exist are counted as misses within a time window, both per
 * account and per address. Each test starts its own host with its own JoinLimit options, then
 * reads the code of each joinFailed reply: GameDoesNotExist while misses are still allowed,
 * RateLimited once they are used up. A join is sent only after the previous one was answered, so
 * the codes line up with the joins.
 */
using Murnavi.Protocol.Realtime;

namespace Murnavi.Server.Tests.Realtime;

public sealed class JoinLimitTests
{
    /// <summary>
    /// The allowance of ten is not set in this test, so changing the value the host starts with
    /// means changing the numbers asserted below.
    /// </summary>
    [Fact]
    public async Task Walking_two_hundred_codes_from_one_account_is_cut_off_after_the_allowed_misses()
    {
        // A window longer than the walk can take on a busy machine: every miss stays counted.
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            // The message rate limit also reports RateLimited, so it is raised far beyond the 200
            // joins to keep it out of the result.
            o.MessagesPerSecond = 5000;
            o.MessageBurst = 5000;
            o.JoinLimit.Window = TimeSpan.FromMinutes(1);
            o.ClientSilenceTimeout = TimeSpan.FromSeconds(30);
        });
        // The owner stays connected to the end, because a room left by its last member closes and
        // the friend could then not join it.
        await using var owner = await RawClient.ConnectAsync(host.Uri, "owner");
        await owner.SendAsync(new { t = "create", room = "10150", options = new { maxPlayers = 8, playerTtl = 0 } });
        await owner.ExpectAsync("joined");

        await using var walker = await RawClient.ConnectAsync(host.Uri, "walker");
        var codes = new List<int>();
        for (int code = 10000; code < 10200; code++)
        {
            await walker.SendAsync(new { t = "join", room = code.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            var reply = await walker.ExpectAsync("joinFailed");
            codes.Add(reply.GetProperty("code").GetInt32());
        }
        // Ten misses, then every join is refused, the existing room's code included.
        Assert.All(codes.Take(10), c => Assert.Equal(RtErrors.GameDoesNotExist, c));
        // Room 10150 is at index 150 of the walk, so its refusal falls in this part: once the
        // misses are used up, even a right code gives no hint.
        Assert.All(codes.Skip(10), c => Assert.Equal(RtErrors.RateLimited, c));

        // Another account from the same address still joins by the right code.
        await using var friend = await RawClient.ConnectAsync(host.Uri, "friend");
        // This needs the address's own allowance to be larger than the walker's ten misses.
        await friend.SendAsync(new { t = "join", room = "10150" });
        await friend.ExpectAsync("joined");
    }

    [Fact]
    public async Task Once_the_misses_have_left_the_window_the_account_may_join_again()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            o.MessagesPerSecond = 5000;
            o.MessageBurst = 5000;
            o.JoinLimit.Window = TimeSpan.FromSeconds(1);
            o.ClientSilenceTimeout = TimeSpan.FromSeconds(30);
        });
        await using var owner = await RawClient.ConnectAsync(host.Uri, "owner");
        await owner.SendAsync(new { t = "create", room = "10150", options = new { maxPlayers = 8, playerTtl = 0 } });
        await owner.ExpectAsync("joined");
        await using (var walker = await RawClient.ConnectAsync(host.Uri, "walker"))
        {
            var last = 0;
            // Stops at the first refusal. With ten misses allowed, that is the eleventh join, code
            // 20010, as long as the misses fall within one second; the 30 codes are only an upper
            // bound.
            for (var code = 20000; code < 20030 && last != RtErrors.RateLimited; code++)
            {
                await walker.SendAsync(new { t = "join", room = code.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                last = (await walker.ExpectAsync("joinFailed")).GetProperty("code").GetInt32();
            }
            Assert.Equal(RtErrors.RateLimited, last);
        }
        // The window is 1000 ms, so after 1300 ms the misses have left it. The same account then
        // returns on a new connection.
        await Task.Delay(1300);
        await using var again = await RawClient.ConnectAsync(host.Uri, "walker");
        await again.SendAsync(new { t = "join", room = "10150" });
        await again.ExpectAsync("joined");
    }

    [Fact]
    public async Task Misses_of_many_accounts_from_one_address_are_limited_together()
    {
        await using var host = await RealtimeHost.StartAsync(o =>
        {
            // With 100 misses per account, two tries each can't reach that limit, so only the
            // address limit can refuse.
            o.JoinLimit.MissesPerAccount = 100;
            o.JoinLimit.MissesPerAddress = 6;
        });
        var refused = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Each connection is closed before the next account comes, so the count for the
            // address has to outlive the connections.
            await using var c = await RawClient.ConnectAsync(host.Uri, "sock" + i);
            for (int k = 0; k < 2; k++)
            {
                await c.SendAsync(new { t = "join", room = "2000" + i + k });
                refused.Add((await c.ExpectAsync("joinFailed")).GetProperty("code").GetInt32());
            }
        }
        // Four accounts with two misses each make eight joins. The first six use up the address's
        // allowance, so both joins of the last account are refused though it had missed nothing
        // before.
        Assert.Equal(Enumerable.Repeat(RtErrors.GameDoesNotExist, 6).Concat([RtErrors.RateLimited, RtErrors.RateLimited]), refused);
    }
}
