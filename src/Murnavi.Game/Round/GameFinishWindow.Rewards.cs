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

    /// <summary>The room of the multiplayer game these results are for; null for the tutorial.</summary>
    public string? GameRoom { get; set; }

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
        if (GameRoom is { Length: > 0 } room)
            _services.Gateway.AddGameTickets(tickets, room);
        else
            _services.Gateway.AddTickets(tickets);
        myTicketsText.Text = tickets.ToString(CultureInfo.InvariantCulture);
        myExtraTicketsText.Text = "+" + tickets.ToString(CultureInfo.InvariantCulture);
        myDoubleTicketReward = tickets;

        experience *= 2;
        pointsPanel.SetActive(false);
        rewardsPanel.SetActive(true);
        adButton.SetActive(true);
        adButton.Enabled = true;
        shareButton.SetActive(true);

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
        adButton.Enabled = false;
        _services.Adverts.ShowRewarded(RewardedAdType.DoubleTickets, HandleRewardReceive, () => adButton.Enabled = true);
    }

    public void HandleRewardReceive(int reward, RewardedAdType type)
    {
        adButton.SetActive(false);
        if (type == RewardedAdType.DoubleTickets)
        {
            _services.Gateway.AddTickets(myDoubleTicketReward);
            var amount = myDoubleTicketReward.ToString(CultureInfo.InvariantCulture);
            myTicketsText.Text = amount;
            myTicketsTextOnPopup.Text = amount;
            popUpWindow.Show();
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
