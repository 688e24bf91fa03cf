using Murnavi.Protocol.Realtime;

namespace Murnavi.Server.Realtime;

// Finished games: every player reports its own final score with the finish call, which the room
// hands to the recorder so the backend can check game rewards against what the room saw.
sealed partial class Room
{
    string? _gameId;
    long _gameStartedMs;
    readonly HashSet<string> _gameUsers = new(StringComparer.Ordinal);

    /// <summary>Checks a finish report and records it; false when it is refused (and so not relayed).</summary>
    bool RecordFinish(RtSession s, RpcMsg m, Member member)
    {
        var args = m.Args;
        if (args is not { Length: >= 3 } || args[0] is not string user || args[2] is not int score)
        {
            s.SendError(RtErrors.InvalidArgument, "the finish call takes the own user id, a name and the final score", m, "rpc");
            return false;
        }
        if (user != member.UserId)
        {
            s.SendError(RtErrors.InvalidArgument, "a finish call reports the sender's own game only", m, "rpc");
            return false;
        }
        if (score < 0 || score > _ctx.Options.MaxFinishScore)
        {
            s.SendError(RtErrors.InvalidArgument, $"a final score is 0 to {_ctx.Options.MaxFinishScore}", m, "rpc");
            return false;
        }
        var now = _ctx.Clock.ElapsedMs;
        // A report long after the game's first, or a second one from the same player, belongs to the room's next game.
        if (_gameId is null || now - _gameStartedMs > (long)_ctx.Options.GameFinishWindow.TotalMilliseconds || _gameUsers.Contains(user))
        {
            _gameId = Guid.NewGuid().ToString("N");
            _gameStartedMs = now;
            _gameUsers.Clear();
        }
        _gameUsers.Add(user);
        (_ctx.Recorder ?? NoGameRecorder.Instance).Record(
            new GameFinish(_gameId, Name, Version, user, member.Actor, score, _members.Count, DateTimeOffset.UtcNow));
        return true;
    }
}
