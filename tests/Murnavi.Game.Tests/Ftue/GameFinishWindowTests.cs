/*
 * Exercises the results window on its own, without a game behind it: ranking, tickets, experience,
 * the rating prompt, adverts and sharing. Make builds a window on a headless host and wires it to
 * recording services, SetupAndShow feeds it the final ranks, and the assertions read the window's
 * texts and the gateway's list of calls. Every window made in one test writes to the same gateway,
 * so later assertions see earlier windows' calls too. Tickets also depend on NoteOwnReportSent and
 * on a room, both of which Make supplies by default.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Game.Round;

namespace Murnavi.Game.Tests.Ftue;

public sealed class GameFinishWindowTests : IDisposable
{
    /// <summary>
    /// The full name with its number is what the window matches against the ranks to find the local
    /// player; the lines show only the part before the hash.
    /// </summary>
    private const string Me = "سارة#4821";
    private readonly HeadlessHost _host = new(1280, 720) { DrawEveryFrame = false };
    /// <summary>
    /// The experience expected below is twice these values: 20 for finishing and 60 for winning.
    /// </summary>
    private readonly RecordedResultsGateway _gateway = new(new RecordingLog()) { gameEndXp = 10, gameWinXp = 30, Rank = "12" };
    private readonly RecordedRatingPrompt _rating = new();
    private readonly ClipboardShareSheet _share = new();
    private readonly LocalPlayerProfile _player = new(Me);
    /// <summary>
    /// Not readonly, because a test swaps in a failing advert. Make reads the field when it is
    /// called, so a swap affects only windows made afterwards.
    /// </summary>
    private ScriptedAdverts _adverts = new(watched: true);

    public void Dispose() => _host.Dispose();

    private const string Room = "room-7";

    /// <summary>The results of an online game in <see cref="Room"/>, whose own finish report has gone out unless told otherwise.</summary>
    private GameFinishWindow Make(bool reportSent = true, string? room = Room)
    {
        var window = _host.Scenes.Root.Add(new GameFinishWindow(new GameScreenServices
        {
            LocalPlayer = _player,
            Gateway = _gateway,
            Coins = new LocalCoinWallet(0),
            FreeHints = new NoFreeHints(),
            Adverts = _adverts,
            Share = _share,
            Rating = _rating,
            Settings = new GameSettings { DownloadLink = "https://example.org/get" },
        }));
        window.GameRoom = room;
        // Sent before SetupAndShow, so by default the tickets go out as soon as the results are
        // shown. Passing false leaves them waiting.
        if (reportSent) window.NoteOwnReportSent();
        _host.Step();
        return window;
    }

    private static PlayerRank Rank(string name, int score) => new() { name = name, score = score };

    /// <summary>
    /// The fraction is dropped, and the winner's bonus is 25 for each player in the game. For 57
    /// points in first place of three: 68.4 + 3 × 25 = 143.4, which gives 143. A lone player with
    /// no points still gets 25.
    /// </summary>
    [Theory]
    [InlineData(57, 2, 3, 68)]   // 68.4
    [InlineData(57, 1, 3, 143)]  // 68.4 + 75
    [InlineData(0, 1, 1, 25)]
    [InlineData(5, 2, 2, 6)]     // 6.0
    [InlineData(10, 3, 5, 12)]
    public void TicketsAreTheScoreTimesOnePointTwoPlusTheWinnersBonus(int score, int place, int players, int tickets) =>
        Assert.Equal(tickets, GameFinishWindow.TicketsFor(score, place, players));

    [Fact]
    public void SecondOfThreeGetsTicketsAndTwiceTheGameEndExperienceOnce()
    {
        var window = Make();
        var ranks = new List<PlayerRank> { Rank("علي", 80), Rank(Me, 57), Rank("منى", 20) };
        window.SetupAndShow(ranks, () => { }, skipReward: false);
        // Showing the same results again must not grant anything a second time.
        window.SetupAndShow(ranks, () => { }, skipReward: false);

        // The comparison covers order as well as content, so a repeated grant or a changed
        // sequence fails. UpdateLevel calls are left out of it.
        Assert.Equal(["GameResult 68 room-7", "AddXP 20", "UpdatePlayerDataUserData", "FinishedGameUpdate 57"],
            _gateway.Calls.Where(c => c != "UpdateLevel"));
        Assert.Equal("68", window.myTicketsText.Text);
        Assert.Equal("+68", window.myExtraTicketsText.Text);
        Assert.Equal("+20", window.myAddedXP.Text);
        Assert.Equal("المركز الثاني:", window.myPlaceText.Text);
        Assert.Equal("57 نقطة", window.myPointsText.Text);
        Assert.False(window.pointsPanel.ActiveSelf);
        Assert.Equal(0, _rating.Count);
        Assert.Equal(3, window.Lines.Count);
        Assert.True(window.Lines[1].IsHighlighted);
        Assert.False(window.Lines[0].IsHighlighted);
    }

    [Fact]
    public void TheWinnerOfThreeGetsTheBonusTheWinExperienceAndCountsAWin()
    {
        var window = Make();
        int wins = 0;
        void Won() => wins++;
        // The event is static and would keep this handler after the test, so the finally block
        // removes it even when an assertion or call throws.
        GameFinishWindow.OnPlayerWonFirstPlace += Won;
        try
        {
            // The winner is deliberately not first in the list: the window has to order the ranks
            // by score itself.
            var ranks = new List<PlayerRank> { Rank("علي", 30), Rank(Me, 57), Rank("منى", 20) };
            window.CheckIfPlayerIsWinner(ranks);
            window.SetupAndShow(ranks, () => { }, skipReward: false);
        }
        finally
        {
            GameFinishWindow.OnPlayerWonFirstPlace -= Won;
        }
        Assert.Equal(1, wins);
        // 57 × 1.2 + 3 × 25 = 143.4, cut to 143; the experience is twice the win value of 30.
        Assert.Contains("GameResult 143 room-7", _gateway.Calls);
        Assert.Contains("AddXP 60", _gateway.Calls);
        Assert.Equal("المركز الأول:", window.myPlaceText.Text);
        Assert.Equal(1, _rating.Count);
    }

    /// <summary>
    /// The rows for second place sit on the boundary: among five players it counts, among four it
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 3, true)]
    [InlineData(2, 5, true)]
    [InlineData(2, 4, false)]
    [InlineData(3, 8, false)]
    public void TheRatingPromptCountsFirstPlacesAndSecondPlacesAmongMoreThanFour(int place, int players, bool counts)
    {
        Assert.Equal(counts, GameFinishWindow.CountsForRatingPrompt(place, players));
        var window = Make();
        // Scores fall by one from 100, so list position equals place, and the local name is put at
        // index place - 1.
        var ranks = Enumerable.Range(0, players).Select(i => Rank(i == place - 1 ? Me : "لاعب" + i, 100 - i)).ToList();
        window.SetupAndShow(ranks, () => { }, skipReward: false);
        Assert.Equal(counts ? 1 : 0, _rating.Count);
    }

    [Fact]
    public void EqualScoresKeepTheirOrderAndTheFirstOfThemWins()
    {
        var window = Make();
        int wins = 0;
        void Won() => wins++;
        GameFinishWindow.OnPlayerWonFirstPlace += Won;
        // Three players tie on 40 and the local player is the second of them, so no win is raised.
        // The lowest score comes first in the list to show that sorting moves it last without
        // disturbing the tied names.
        var ranks = new List<PlayerRank> { Rank("منى", 10), Rank("علي", 40), Rank(Me, 40), Rank("هند", 40) };
        try { window.CheckIfPlayerIsWinner(ranks); }
        finally { GameFinishWindow.OnPlayerWonFirstPlace -= Won; }
        window.SetupAndShow(ranks, null, skipReward: false);
        Assert.Equal(0, wins);
        Assert.Equal(["علي", "سارة", "هند", "منى"], window.Lines.Select(l => l.nameText.Text));
        Assert.Equal(["1", "2", "3", "4"], window.Lines.Select(l => l.rankText.Text));
        // Tied for the top score but placed second, so there is no bonus: 40 × 1.2 = 48.
        Assert.Contains("GameResult 48 room-7", _gateway.Calls);
    }

    /// <summary>
    /// A name without a hash is shown whole, and one that starts with a hash becomes empty.
    /// </summary>
    [Theory]
    [InlineData("سارة#4821", "سارة")]
    [InlineData("Omar#12#3", "Omar")]
    [InlineData("بلا رقم", "بلا رقم")]
    [InlineData("#7", "")]
    [InlineData("", "")]
    public void NamesShowUpToTheFirstHash(string name, string shown) => Assert.Equal(shown, GameFinishWindow.DisplayName(name));

    [Fact]
    public void SkippedRewardsGrantNothingAndAGameWithoutCallbackReportsNoScore()
    {
        var tutorial = Make();
        tutorial.SetupAndShow([Rank(Me, 100)], () => { }, skipReward: true);
        // Has to be checked before the second window is made, since that one adds its own calls to
        // the same list.
        Assert.DoesNotContain(_gateway.Calls, c => c.StartsWith("Add") || c.StartsWith("Finished") || c.StartsWith("UpdatePlayerData"));
        Assert.Equal(0, _rating.Count);
        Assert.Equal("100 نقطة", Assert.Single(tutorial.Lines).pointsText.Text);

        var privateGame = Make();
        privateGame.SetupAndShow([Rank(Me, 0)], null, skipReward: false);
        // No points, but first of one player: 0 + 25 = 25. The null callback is what suppresses
        // the score report, not the rewards.
        Assert.Contains("GameResult 25 room-7", _gateway.Calls);
        Assert.DoesNotContain(_gateway.Calls, c => c.StartsWith("FinishedGameUpdate"));
    }

    [Fact]
    public void TheTicketsWaitForTheOwnFinishReportAndNeedARoom()
    {
        // Another player's report showed the results before this player's own went out.
        var early = Make(reportSent: false);
        early.SetupAndShow([Rank("علي", 80), Rank(Me, 57)], null, skipReward: false);
        Assert.DoesNotContain(_gateway.Calls, c => c.StartsWith("GameResult"));
        Assert.True(early.TicketsPending);
        Assert.False(early.adButton.Enabled);
        // Called directly, past the disabled button, to show that the method itself also holds
        // back while the tickets are pending.
        early.WatchAdReward();
        Assert.DoesNotContain(_gateway.Calls, c => c.StartsWith("GameResult"));

        // The first note releases the waiting tickets, 57 × 1.2 cut to 68; the second must not
        // send them again.
        early.NoteOwnReportSent();
        early.NoteOwnReportSent();
        Assert.Single(_gateway.Calls, "GameResult 68 room-7");
        Assert.True(early.adButton.Enabled);

        // Without a room there is nothing the server could check: no tickets, no doubling.
        var roomless = Make(room: null);
        roomless.SetupAndShow([Rank(Me, 57)], null, skipReward: false);
        // The one call is still the earlier window's, so the window without a room has added none.
        Assert.Single(_gateway.Calls, c => c.StartsWith("GameResult"));
        Assert.False(roomless.adButton.ActiveSelf);
    }

    [Fact]
    public void WithoutTheLocalNameNothingIsGrantedOrHighlighted()
    {
        var window = Make();
        window.SetupAndShow([Rank("علي", 50), Rank("منى", 40)], () => { }, skipReward: false);
        Assert.DoesNotContain(_gateway.Calls, c => c.StartsWith("Add") || c.StartsWith("Finished"));
        Assert.All(window.Lines, l => Assert.False(l.IsHighlighted));
    }

    [Fact]
    public void AWatchedAdvertGrantsTheTicketsAgainAndAFailedOneReenablesTheButton()
    {
        var window = Make();
        window.SetupAndShow([Rank("علي", 80), Rank(Me, 57)], () => { }, skipReward: false);
        window.WatchAdReward();
        // The second grant repeats the amount and room of the first and adds the identifier of the
        // watched advert.
        Assert.Equal(["GameResult 68 room-7", "GameResultDouble 68 room-7 advert-1"], _gateway.Calls.Where(c => c.StartsWith("GameResult")));
        Assert.False(window.adButton.ActiveSelf);
        Assert.Equal("68", window.myTicketsTextOnPopup.Text);
        Assert.True(window.popUpWindow.IsCanvasEnabled());
        Assert.Equal(1, _player.Saves);

        // Must be replaced before Make, which hands the current adverts to the new window.
        _adverts = new ScriptedAdverts(watched: false);
        var other = Make();
        other.SetupAndShow([Rank(Me, 10)], () => { }, skipReward: false);
        other.WatchAdReward();
        Assert.True(other.adButton.ActiveSelf);
        Assert.True(other.adButton.Enabled);
        Assert.False(other.popUpWindow.IsCanvasEnabled());
    }

    [Fact]
    public void SharingHandsTheSheetThePlaceThePointsAndTheLink()
    {
        var window = Make();
        window.SetupAndShow([Rank("علي", 80), Rank(Me, 57), Rank("منى", 3)], () => { }, skipReward: false);
        window.ShareFinalResults();
        Assert.Equal("حصلت على المركز الثاني في لعبة #مورنافي و حصلت على 57 نقطة.\nحملو اللعبة الان! https://example.org/get", _share.LastShared);
    }

    /// <summary>
    /// Calls exactly one of the two callbacks before returning, so the tests can check the outcome
    /// right after WatchAdReward.
    /// </summary>
    private sealed class ScriptedAdverts(bool watched) : IRewardedAdverts
    {
        public void ShowRewarded(RewardedAdType type, Action<WatchedAdvert> onReward, Action onFailed)
        {
            if (watched) onReward(new WatchedAdvert(type, "advert-1"));
            else onFailed();
        }
    }
}
