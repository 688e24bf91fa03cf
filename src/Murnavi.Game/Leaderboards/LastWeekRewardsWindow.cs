using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Leaderboards;

/// <summary>
/// Last week's prize, shown at the first visit to the main menu after the reset. The backend put
/// the prize on the account at the reset; the claim control shows the list and fetches the
/// balances from the server, so the top panel shows what was booked there, once.
/// </summary>
public sealed class LastWeekRewardsWindow : ModalPanel
{
    public LastWeekRewardsWindow() : base("LastWeekRewardsWindow", "", new Vector2(1000, 760))
    {
        crownPanel = panel.Add(new Node("CrownPanel"));
        crownPanel.Rect.TopLeft(0, 130, 1000, 380);
        var crown = Icon(crownPanel, "art/icons/crown.svg", "Crown");
        crown.Rect.Place(new Vector2(0.5f, 0), new Vector2(240, 240), new Vector2(0, 10));
        var crownText = Text(crownPanel, "تاج جديد لمجموعتك!", 40, GameStyle.Gold, TextAlign.Center, "CrownText", bold: true);
        crownText.Rect.TopLeft(100, 270, 800, 70);

        ticketsPanel = panel.Add(new Node("TicketsPanel"));
        ticketsPanel.Rect.TopLeft(0, 130, 1000, 380);
        var tickets = Icon(ticketsPanel, "art/icons/ticket.svg", "Tickets");
        tickets.Rect.Place(new Vector2(0.5f, 0), new Vector2(240, 240), new Vector2(0, 10));
        var ticketsText = Text(ticketsPanel, "تذاكر بانتظارك!", 40, GameStyle.Gold, TextAlign.Center, "TicketsText", bold: true);
        ticketsText.Rect.TopLeft(100, 270, 800, 70);

        rewardsList = panel.Add(new Node("RewardsList") { Layout = new VerticalLayout { Spacing = 16, ExpandCross = true } });
        rewardsList.Rect.TopLeft(250, 150, 500, 340);
        // The list keeps its first child, the heading, when it is emptied.
        var heading = Text(rewardsList, "أُضيفت إلى رصيدك:", 34, GameStyle.Secondary, TextAlign.Center, "Heading");
        heading.LayoutElement = new LayoutElement { PreferredHeight = 60 };

        claimButton = panel.Add(new Button("استلم الجوائز", ButtonKind.Primary, "ClaimButton"));
        claimButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(420, 116), new Vector2(0, -54));
        claimButton.Clicked += ShowRewards;
    }

    public readonly Node crownPanel, ticketsPanel, rewardsList;
    public readonly Button claimButton;
    public int rank, crowns, coins, tickets;

    /// <summary>Whether the claim has been made in this showing.</summary>
    public bool Claimed { get; private set; }

    public static string RankWord(int rank) => rank switch
    {
        1 => "الأول",
        2 => "الثاني",
        3 => "الثالث",
        _ => rank.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>What the main menu calls when it opens: the waiting prize's window, or nothing.</summary>
    public static LastWeekRewardsWindow? ShowIfWaiting(Node parent)
    {
        var rank = BackendManager.Instance?.LastWeekRewards() ?? -1;
        if (rank <= 0) return null;
        var prize = BackendManager.LastWeekPrize(rank);
        if (prize.Crowns == 0 && prize.Coins == 0 && prize.Tickets == 0) return null;
        var window = parent.Children.OfType<LastWeekRewardsWindow>().FirstOrDefault() ?? parent.Add(new LastWeekRewardsWindow());
        window.SetupAndShow(rank, prize.Crowns, prize.Coins, prize.Tickets);
        return window;
    }

    public void SetupAndShow(int rank, int crowns, int coins, int tickets)
    {
        (this.rank, this.crowns, this.coins, this.tickets) = (rank, crowns, coins, tickets);
        Claimed = false;
        titleText.Text = "حصلت على المركز " + RankWord(rank);
        crownPanel.SetActive(crowns > 0);
        ticketsPanel.SetActive(crowns <= 0);
        rewardsList.SetActive(false);
        claimButton.Text = "استلم الجوائز";
        var audio = AudioManager.Instance;
        if (crowns > 0) audio?.PlaySFX(SFXType.Crown);
        else this.DelayAction(1f, () => AudioManager.Instance?.PlaySFX(SFXType.Reward));
        Show();
        SetAsLastSibling();
    }

    public void ShowRewards()
    {
        if (Claimed)
        {
            Hide();
            return;
        }
        Claimed = true;
        titleText.Text = "جوائز المركز " + RankWord(rank);
        rewardsList.RemoveChildrenSkipFirst();
        foreach (var (amount, icon) in new[] { (crowns, "crown"), (coins, "coin"), (tickets, "ticket") })
        {
            if (amount == 0) continue;
            var item = Inset(rewardsList, icon, 24);
            item.LayoutElement = new LayoutElement { PreferredHeight = 84 };
            var image = Icon(item, "art/icons/" + icon + ".svg", "Icon");
            image.Rect.TopLeft(410, 14, 56, 56);
            var text = Text(item, "+ " + amount.ToString(CultureInfo.InvariantCulture), 42, SKColors.White, TextAlign.Right, "Amount", bold: true);
            text.Style = text.Style with { Direction = TextDirection.LeftToRight };
            text.Rect.TopLeft(40, 0, 350, 84);
        }
        crownPanel.SetActive(false);
        ticketsPanel.SetActive(false);
        rewardsList.SetActive(true);
        claimButton.Text = "حسناً";
        // The prize is already on the account: reading the balances back shows it in the top panel.
        BackendManager.Instance?.RecheckInventory();
    }
}
