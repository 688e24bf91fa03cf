/*
 * Plays a public game with one human instance and checks that a practice opponent takes the second
 * seat, plays, and leaves no trace in the accounts. The test shortens the timings, waits for round
 * 1, answers once and then reads the ranks from the results screen. The games advance while Until
 * steps them, so a check comes after a wait for the state it reads. The last check queries the
 * server's database instead of the screen.
 */
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Round;
using Murnavi.Server.Core;
using Murnavi.Server.Storage;
using static Murnavi.EndToEnd.Tests.Multiplayer.Matchmade;

namespace Murnavi.EndToEnd.Tests.Multiplayer;

public partial class PublicGameTests
{
    [Fact]
    public async Task ALonePlayerGetsThePracticeOpponentWhichPlaysButIsNeverRewarded()
    {
        await using var m = await StartAsync(o =>
        {
            // WaitSeconds of 1 is below the 4 seconds of QuickMatchStartSeconds set for the game,
            // and think times of 0.2 to 0.8 seconds fit several times into a 5-second round.
            o.Practice.Enabled = true;
            o.Practice.WaitSeconds = 1;
            o.Practice.RoundSeconds = 5;
            o.Practice.WaitBetweenRounds = 1;
            o.Practice.MinThinkSeconds = 0.2;
            o.Practice.MaxThinkSeconds = 0.8;
            o.Practice.MistakeChance = 0.3;
        });
        var name = "Lone" + Guid.NewGuid().ToString("N")[..5];
        var game = m.Add(name, Fast with { QuickMatchStartSeconds = 4 });
        game.TimeScale = 2;
        m.PressPlayAll();
        m.Until(() => On(game, () => RoomNetManager.Instance!.GetCurrentRoomPlayerCount()) == 2, "the practice opponent in the room", 30);
        m.Until(() => Canvas(game) is { } c && c.answerManager.canAnswer, "round 1", 60);

        // Single also proves that exactly one box belongs to someone other than the local player.
        var box = On(game, () => GameCanvas.Instance!.playerBoxes.Values.Single(b => b.playerNumber != RoomNetManager.Instance!.GetLocalActorNumber()));
        Assert.True(box.practiceTag.ActiveSelf);
        Assert.Equal("لاعب التدريب", box.playerName.Text);
        Shots.Take(game, "mp-practice");

        Answer(game, AnswerOfRound(game, 0));
        m.Until(() => Canvas(game)!.finishWindow.startedShowing, "the results", 120);
        var ranks = On(game, () => GameCanvas.Instance!.playerRanks.list);
        Assert.Equal(2, ranks.Count);
        var practice = ranks.Single(r => r.name == "لاعب التدريب");
        Assert.StartsWith("practice-", practice.accountID, StringComparison.Ordinal);
        // It played: it found answers or made mistakes, and its score is the one every screen shows.
        Assert.True(practice.score > 0 || On(game, () => GameCanvas.Instance!.playerBoxes[box.playerNumber].MistakesShown) > 0);

        // The opponent has no account: nothing can be granted to it, and it holds no leaderboard place.
        Assert.Empty(await m.Server.Service<IDatabase>().ReadAsync(c => c.QueryAsync(null,
            "SELECT id FROM accounts WHERE id = @id OR display_name = @n", r => r.GetString(0), ("@id", practice.accountID), ("@n", practice.name)), default));
    }
}
