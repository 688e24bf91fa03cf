/*
 * Issues passes with RoomPass on a clock moved by hand and checks which ones Check admits,
 * changing one thing at a time between issue and check so that each refusal has a single cause.
 */
using Murnavi.Server.Cluster;
using Murnavi.Server.Tests.Support;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>The pass a room server of a cluster gives a player it redirects: good only for that user, version and a short while.</summary>
public sealed class RoomPassTests
{
    /// <summary>
    /// Only the first row repeats what the pass was issued for; the last checks it 31 seconds after
    /// issue, past its lifetime of 30.
    /// </summary>
    [Theory]
    [InlineData("alice", "v2", 0, true)]
    [InlineData("bob", "v2", 0, false)]
    [InlineData("alice", "v3", 0, false)]
    [InlineData("alice", "v2", 31, false)]
    public void A_pass_admits_only_its_user_and_version_until_it_expires(string user, string version, int secondsLater, bool admitted)
    {
        var clock = new ManualClock();
        var pass = new RoomPass("a-secret-of-the-cluster", clock);
        var token = pass.Issue("alice", "v2", TimeSpan.FromSeconds(30));
        clock.Advance(TimeSpan.FromSeconds(secondsLater));
        Assert.Equal(admitted, pass.Check(token, user, version));
    }

    [Fact]
    public void A_pass_signed_with_another_secret_or_altered_is_refused()
    {
        var clock = new ManualClock();
        var token = new RoomPass("a-secret-of-the-cluster", clock).Issue("alice", "v2", TimeSpan.FromSeconds(30));
        Assert.False(new RoomPass("another-cluster-secret", clock).Check(token, "alice", "v2"));
        // The replacement depends on the first character, so the token is sure to change: A
        // becomes B, and anything else becomes A.
        var tampered = (token[0] == 'A' ? 'B' : 'A') + token[1..];
        Assert.False(new RoomPass("a-secret-of-the-cluster", clock).Check(tampered, "alice", "v2"));
        Assert.False(new RoomPass("a-secret-of-the-cluster", clock).Check("not a pass", "alice", "v2"));
    }
}
