/*
 * Checks that PlayerStatisticsHandler counts what the game raises while it is enabled: a fully
 * answered online round, and a first place on the results screen. The counts are static, so each
 * test calls Reset first. The handler listens only between OnEnable and OnDisable, and OnDisable
 * sits in a finally block so that a failed test leaves no listener behind for the next one.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Game.Backend;
using Murnavi.Game.Round;

namespace Murnavi.Game.Tests.Round;

/// <summary>The statistics handler hears the board's perfect round as the game raises it.</summary>
public sealed class PerfectRoundStatisticsTests
{
    [Fact]
    public void A_perfect_online_round_counts_one_complete_answer_and_a_repeat_counts_nothing()
    {
        // The fixture's runtime is current from here: the events and the record are its game's alone.
        var f = new RoundFixture(online: true);
        PlayerStatisticsHandler.Reset();
        var handler = new PlayerStatisticsHandler();
        handler.OnEnable();
        try
        {
            var question = new[] { ("جمل", 50), ("ضب", 30), ("عقرب", 20) };
            // The same question twice, so the round played after OnDisable can be completed with
            // the same three texts.
            f.StartOnline(question, question);
            // The third text completes the board; the fourth repeats the first and must not count
            // a second time.
            foreach (var text in new[] { "جمل", "ضب", "عقرب", "جمل" })
                f.Type(text);
            Assert.Equal(1, PlayerStatisticsHandler.playerStatistics.NumberOfCompleteAnswers);
        }
        finally
        {
            handler.OnDisable();
        }
        // Once disabled it hears nothing more.
        f.NextRound(offline: false);
        foreach (var text in new[] { "جمل", "ضب", "عقرب" })
            f.Type(text);
        Assert.Equal(1, PlayerStatisticsHandler.playerStatistics.NumberOfCompleteAnswers);
    }
}

/// <summary>The statistics handler hears the results screen's first place.</summary>
public sealed class WinStatisticsTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720) { DrawEveryFrame = false };

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Only_a_first_place_on_the_results_counts_a_win()
    {
        PlayerStatisticsHandler.Reset();
        var handler = new PlayerStatisticsHandler();
        handler.OnEnable();
        try
        {
            var window = _host.Scenes.Root.Add(new GameFinishWindow(LocalGameServices.Create("سارة")));
            _host.Step();
            // The local player is the one named in Create. She loses here with 30 against 40. In
            // the next call she has 57 but is still listed second, so the place must come from the
            // score and not from the position in the list.
            window.CheckIfPlayerIsWinner([new PlayerRank { name = "علي", score = 40 }, new PlayerRank { name = "سارة", score = 30 }]);
            Assert.Equal(0, PlayerStatisticsHandler.playerStatistics.NumberOfWins);
            window.CheckIfPlayerIsWinner([new PlayerRank { name = "علي", score = 40 }, new PlayerRank { name = "سارة", score = 57 }]);
            Assert.Equal(1, PlayerStatisticsHandler.playerStatistics.NumberOfWins);
        }
        finally
        {
            handler.OnDisable();
        }
    }
}
