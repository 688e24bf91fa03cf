using Murnavi.Game.App;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Round;

// The local player's rewards for the game, the advert that doubles the tickets, and sharing.
public sealed partial class GameFinishWindow
{
    public const float TicketsPerPoint = 1.2f;
    public const int WinnerTicketsPerPlayer = 25;

    public static readonly string[] PlaceTexts =
    [
        "المركز الأول:", "المركز الثاني:", "المركز الثالث:", "المركز الرابع:",
        "المركز الخامس:", "المركز السادس:", "المركز السابع:", "المركز الثامن:",
    ];

    /// <summary>
    /// Tickets for a game: the score × 1.2, plus 25 per player for the winner, worked in single
    /// precision and rounded to the nearest integer with halves to even.
    /// </summary>
    public static int TicketsFor(int score, int place, int players)
    {
        float a = score * TicketsPerPoint;
        float total = place == 1 ? a + players * WinnerTicketsPerPlayer : a;
        return (int)MathF.Round(total, MidpointRounding.ToEven);
    }

    /// <summary>The room of the online game these results are for; null for the tutorial, which grants no tickets.</summary>
    public string? GameRoom { get; set; }

    /// <summary>Whether this player's own finish report has gone out to the room.</summary>
    public bool OwnReportSent { get; private set; }

    /// <summary>Whether the server granted this game's tickets; the advert that doubles them waits for it.</summary>
    public bool TicketsGranted { get; private set; }

    /// <summary>Whether the tickets wait for this player's own finish report to go out first.</summary>
    public bool TicketsPending => _pendingTickets is not null;

    private int? _pendingTickets;

    /// <summary>
    /// The room's server grants a game's tickets only against the finish reports it recorded. The
    /// results can show before this player sent its own (another player's report came first): the
    /// grant then waits until the game screen says its own report went out.
    /// </summary>
    public void NoteOwnReportSent()
    {
        OwnReportSent = true;
        if (_pendingTickets is not { } tickets) return;
        _pendingTickets = null;
        GrantGameTickets(tickets);
    }

    private void GrantGameTickets(int tickets)
    {
        if (GameRoom is not { Length: > 0 } room)
        {
            _services.Log.Log("[GameFinishWindow] No room for these results: no tickets are granted");
            adButton.SetActive(false);
            return;
        }
        if (!OwnReportSent)
        {
            _pendingTickets = tickets;
            return;
        }
        _services.Gateway.AddGameTickets(tickets, room, granted =>
        {
            TicketsGranted = granted;
            if (granted)
                adButton.Enabled = true;
            else
            {
                _services.Log.Log("[GameFinishWindow] The server did not grant the game's " + tickets + " tickets");
                adButton.SetActive(false);
            }
        });
    }

    public void SetupMyPlayer(int place, int players, PlayerRank entry)
    {
        if (playerRewarded)
            return;
        playerRewarded = true;

        int tickets = TicketsFor(entry.score, place, players);
        int experience;
        if (place == 1)
        {
            experience = _services.Gateway.gameWinXp;
            GameAudio.Instance.PlayJingle(SFXType.Victory);
        }
        else
        {
            experience = _services.Gateway.gameEndXp;
        }

        myRewardedTickets = tickets;
        myTicketsText.Text = tickets.ToString(CultureInfo.InvariantCulture);
        myExtraTicketsText.Text = "+" + tickets.ToString(CultureInfo.InvariantCulture);
        myDoubleTicketReward = tickets;

        experience *= 2;
        pointsPanel.SetActive(false);
        rewardsPanel.SetActive(true);
        // Doubling needs the game's grant on the server first.
        adButton.SetActive(true);
        adButton.Enabled = false;
        shareButton.SetActive(true);
        GrantGameTickets(tickets);

        _services.Gateway.AddXP(experience);
        myAddedXP.Text = "+" + experience.ToString(CultureInfo.InvariantCulture);
        var track = xpBar.Parent!.Rect;
        float parentWidth = track.Width > 0 ? track.Width : track.Size.X;
        xpBar.Rect.Size = new Vector2(parentWidth * Math.Clamp(_services.Gateway.GetRatio(), 0, 1), 0);

        _services.Gateway.UpdatePlayerDataUserData();
        myRankText.Text = "ترتيبك الأسبوعي: " + _services.Gateway.Rank;
        if (place >= 1 && place <= PlaceTexts.Length)
            myPlaceText.Text = PlaceTexts[place - 1];
        myPointsText.Text = AnswerManager.PointsText(entry.score);
    }

    public void WatchAdReward()
    {
        if (!TicketsGranted) return;
        adButton.Enabled = false;
        _services.Adverts.ShowRewarded(RewardedAdType.DoubleTickets, HandleRewardReceive, () => adButton.Enabled = true);
    }

    /// <summary>A watched "DoubleTickets" advert: the server grants the game's tickets again against the advert's ticket.</summary>
    public void HandleRewardReceive(WatchedAdvert advert)
    {
        ArgumentNullException.ThrowIfNull(advert);
        adButton.SetActive(false);
        if (advert.Type == RewardedAdType.DoubleTickets && advert.Ticket is { Length: > 0 } ticket && GameRoom is { Length: > 0 } room)
        {
            int amount = myDoubleTicketReward;
            _services.Gateway.AddDoubledGameTickets(amount, room, ticket, granted =>
            {
                if (!granted)
                {
                    _services.Log.Log("[GameFinishWindow] The server did not double the game's " + amount + " tickets");
                    return;
                }
                var text = amount.ToString(CultureInfo.InvariantCulture);
                myTicketsText.Text = text;
                myTicketsTextOnPopup.Text = text;
                popUpWindow.Show();
            });
        }
        _services.LocalPlayer.SaveLocalGameData();
    }

    /// <summary>The text handed to the share sheet.</summary>
    public string FinalResultsText()
    {
        string place = myPlaceText.Text.Replace(":", "", StringComparison.Ordinal);
        return "حصلت على " + place + " في لعبة #مورنافي و حصلت على " + myPointsText.Text
               + ".\nحملو اللعبة الان! " + _services.Settings.DownloadLink;
    }

    public void ShareFinalResults()
    {
        _services.Share.ShareText(FinalResultsText());
        _services.Analytics?.LogEvent("SHARE_GAME_SCORE", "share_game_score");
    }
}
