/*
 * Fills the profile's two data areas, the statistics grid and the scrolling list of level rewards,
 * and carries out claims. The constructor calls the two Build methods for the fixed controls once;
 * ShowStatistics then only replaces texts, while BuildRewardList recreates its rows on each call.
 * A row is a RewardEntry, whose button state decides whether a half can still be claimed. A click
 * leads to Claim, which closes that half, credits the amount, shows the gift popup and lowers the
 * badge count.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.App.Profile;

// The statistics grid and the level-up reward list of the profile.
public sealed partial class ProfileWindow
{
    /// <summary>The statistics shown, in reading order: label, icon and the counter's index in the record's nine.</summary>
    public static readonly (string Label, string Icon, int Index)[] StatisticFields =
    [
        ("مرات الفوز", "art/game/crown_leader.svg", 1),
        ("جولات كاملة", "art/game/star.svg", 7),
        ("المركز الأول أسبوعياً", "art/icons/crown.svg", 4),
        ("ضمن العشرة الأوائل", "art/game/countdown_medal.svg", 0),
        ("قطع الشخصية", "art/game/avatar_default.svg", 2),
        ("الملصقات", "art/app/icon_stickers.svg", 3),
        ("المقاطع الصوتية", "art/game/trumpet.svg", 8),
        ("مجموع التذاكر", "art/icons/ticket.svg", 5),
        ("مجموع العملات", "art/icons/coin.svg", 6),
    ];

    /// <summary>
    /// Holds one value label per StatisticFields item at the same position; ShowStatistics relies
    /// on this pairing.
    /// </summary>
    private readonly List<Label> _statisticValues = [];
    /// <summary>
    /// Assigned in BuildRewardsArea, which must run before BuildRewardList.
    /// </summary>
    private ScrollView _rewardScroll = null!;
    private Label _rewardsHeading = null!;

    /// <summary>The reward entries of the list as last built.</summary>
    public List<RewardEntry> RewardEntries { get; } = [];

    /// <summary>The number of claim buttons the last build left interactive.</summary>
    public int ClaimableCount { get; private set; }

    /// <summary>
    /// Follows the order of StatisticFields, not the record's order, and reads "0" throughout until
    /// statistics have been shown.
    /// </summary>
    public IReadOnlyList<string> StatisticTexts => _statisticValues.Select(l => l.Text).ToList();

    void BuildStatistics()
    {
        var heading = Text(panel, "إحصائياتك", 36, GameStyle.Gold, TextAlign.Right, "StatisticsHeading", bold: true);
        heading.Rect.TopLeft(40, 110, 1060, 56);
        // Three columns of 344 with two gaps of 14 fill the width of 1060 exactly; the nine cells
        // make three rows, 3 * 96 + 2 * 12 = 312 high, within the 320 given below.
        var grid = panel.Add(new Node("Statistics") { Layout = new GridLayout { Columns = 3, CellSize = new Vector2(344, 96), CellSpacing = new Vector2(14, 12), StartFromRight = true } });
        grid.Rect.TopLeft(40, 170, 1060, 320);
        foreach (var (label, icon, _) in StatisticFields)
        {
            var cell = Inset(grid, "Stat " + label, 24);
            var image = Icon(cell, icon, "Icon");
            image.Rect.TopLeft(270, 18, 60, 60);
            var value = Text(cell, "0", 38, SKColors.White, TextAlign.Right, "Value", bold: true);
            value.Rect.TopLeft(20, 4, 240, 50);
            var name = Text(cell, label, 24, GameStyle.Secondary, TextAlign.Right, "Label");
            name.Rect.TopLeft(20, 52, 240, 40);
            _statisticValues.Add(value);
        }
    }

    /// <summary>
    /// Also the handler for statistics changes. The controller turns the record into texts, and
    /// each label picks its text by the field's Index: label 0 has Index 1, so it shows texts[1].
    /// </summary>
    void ShowStatistics(PlayerStatistics statistics)
    {
        _statistics.SetPlayerStatistics(statistics);
        var texts = _statistics.Texts;
        // The indexes in StatisticFields run from 0 to 8, so a shorter list would throw; the old
        // texts stay instead.
        if (texts.Count < 9) return;
        for (var i = 0; i < StatisticFields.Length; i++) _statisticValues[i].Text = texts[StatisticFields[i].Index];
    }

    void BuildRewardsArea()
    {
        _rewardsHeading = Text(panel, "مكافآت المستويات", 36, GameStyle.Gold, TextAlign.Right, "RewardsHeading", bold: true);
        _rewardsHeading.Rect.TopLeft(40, 506, 1060, 56);
        _rewardScroll = panel.Add(new ScrollView(name: "Rewards"));
        _rewardScroll.Rect.TopLeft(40, 566, 1060, 264);
        _rewardScroll.Content.Layout = new VerticalLayout { Spacing = 10 };
    }

    /// <summary>One entry per reward: a locked cover above the player's level, else claim buttons for what is not claimed.</summary>
    public void BuildRewardList()
    {
        // Old rows go together with their click handlers, so rebuilding never leaves a button with
        // two Claim handlers.
        _rewardScroll.Content.RemoveChildren();
        RewardEntries.Clear();
        // Without a backend the level counts as 1, which locks the whole default list because its
        // first reward needs level 2.
        var level = BackendManager.Instance?.Level ?? 1;
        var claims = SaveLoad.gameData.claimedRewardsList;
        var count = 0;
        foreach (var reward in rewards)
        {
            var entry = _rewardScroll.Content.Add(new RewardEntry(reward));
            RewardEntries.Add(entry);
            if (level < reward.rewardLevel)
            {
                // Locked rows get no handlers and add nothing to the count.
                entry.Lock();
                continue;
            }
            // The regular half comes first, then the extra one. At level 5 with nothing claimed,
            // the default rewards for levels 2, 3 and 5 are open, so count ends at 6.
            foreach (var extra in new[] { false, true })
            {
                var button = extra ? entry.extraButton : entry.regularButton;
                var open = !ListOfRewards.IsClaimed(claims, reward.rewardLevel, extra);
                entry.SetClaimable(extra, open);
                if (!open) continue;
                count++;
                // The loop variables are new in each pass, so each handler keeps its own entry and
                // half.
                button.Clicked += () => Claim(entry, extra);
            }
        }
        ClaimableCount = count;
        RaiseBadge(count);
    }

    /// <summary>
    /// Handles one click on a claim button. Without a backend, or when the half is already closed,
    /// it does nothing and the row stays as it was.
    /// </summary>
    void Claim(RewardEntry entry, bool extra)
    {
        var gateway = BackendManager.Instance;
        if (gateway is null || !entry.IsClaimable(extra)) return;
        // Closing the half before the backend calls makes IsClaimable false, so a second click
        // during the claim is turned away by the check above.
        entry.SetClaimable(extra, false);
        gateway.ClaimReward(entry.Reward.rewardLevel, extra, null);
        SaveLoad.Save();
        gateway.UpdatePlayerDataUserData(null);
        var info = extra ? entry.Reward.rewardInfoVIP : entry.Reward.rewardInfo;
        switch (info.Kind)
        {
            case RewardKind.Crowns: gateway.AddCrowns(info.Amount); break;
            case RewardKind.Coins: gateway.AddCoins(info.Amount); break;
            default: gateway.AddTickets(info.Amount); break;
        }
        AudioManager.Instance?.PlaySFX(SFXType.CollectLevelRewards);
        // Only the argument matching the reward's kind is non-zero, so the popup shows a single
        // line.
        GiftPopup.ShowOn(this, info.Kind == RewardKind.Crowns ? info.Amount : 0, info.Kind == RewardKind.Coins ? info.Amount : 0, info.Kind == RewardKind.Tickets ? info.Amount : 0);
        // Adjusts the count instead of rebuilding the list, which keeps the rows and the scroll
        // content in place: with 6 open halves, one claim sends 5 to the menu.
        ClaimableCount--;
        RaiseBadge(ClaimableCount);
    }
}

/// <summary>One level's rewards in the profile: the level, the regular and the extra reward with their claim buttons.</summary>
public sealed class RewardEntry : Image
{
    public RewardEntry(LevelUpReward reward) : base("Reward " + reward.rewardLevel.ToString(CultureInfo.InvariantCulture))
    {
        Reward = reward;
        HitTarget = false;
        Color = ModalPanel.InsetColor;
        CornerRadius = 24;
        LayoutElement = new LayoutElement { PreferredHeight = 100 };
        var level = ModalPanel.Text(this, "المستوى " + reward.rewardLevel.ToString(CultureInfo.InvariantCulture), 32, GameStyle.Gold, TextAlign.Right, "Level", bold: true);
        level.Rect.TopLeft(800, 0, 230, 100);
        // The halves sit side by side: each spans x to x + 356, so the regular one covers 430 to
        // 786, just left of the level label at 800, and the extra one 30 to 386.
        regularButton = Half(reward.rewardInfo, 430, "Regular", ButtonKind.Secondary, out regularBadge);
        extraButton = Half(reward.rewardInfoVIP, 30, "Extra", ButtonKind.Gold, out extraBadge);
        // Added after the level and both halves so that it lies over them, and a hit target so
        // that it takes their clicks. It repeats the level text because it hides the label
        // underneath.
        lockCover = Add(new Image("LockCover") { Color = SKColor.Parse("#22185A"), CornerRadius = 24, HitTarget = true, BorderColor = new SKColor(0xFF, 0xFF, 0xFF, 0x18), BorderWidth = 2 });
        lockCover.Rect.Stretch();
        var lockedLevel = ModalPanel.Text(lockCover, "المستوى " + reward.rewardLevel.ToString(CultureInfo.InvariantCulture), 32, GameStyle.Secondary, TextAlign.Right, "LockedLevel", bold: true);
        lockedLevel.Rect.TopLeft(800, 0, 230, 100);
        var lockText = ModalPanel.Text(lockCover, "تُفتح عند الوصول إلى هذا المستوى", 28, GameStyle.Secondary, TextAlign.Center, "LockText");
        lockText.Rect.TopLeft(30, 0, 740, 100);
        lockCover.SetActive(false);
    }

    public LevelUpReward Reward { get; }
    public readonly Button regularButton, extraButton;
    public readonly Image regularBadge, extraBadge;
    public readonly Image lockCover;
    public bool IsLocked => lockCover.ActiveSelf;

    /// <summary>
    /// Builds icon, amount and claim button for one reward, with positions relative to x. The badge
    /// is a child of the button and is handed back separately so that SetClaimable can switch it.
    /// </summary>
    Button Half(RewardInfo info, float x, string name, ButtonKind kind, out Image badge)
    {
        var icon = ModalPanel.Icon(this, "art/icons/" + info.Kind switch { RewardKind.Crowns => "crown", RewardKind.Coins => "coin", _ => "ticket" } + ".svg", name + "Icon");
        icon.Rect.TopLeft(x + 300, 22, 56, 56);
        var amount = ModalPanel.Text(this, info.Amount.ToString(CultureInfo.InvariantCulture), 32, SKColors.White, TextAlign.Right, name + "Amount", bold: true);
        amount.Rect.TopLeft(x + 180, 0, 110, 100);
        var button = Add(new Button("استلم", kind, name + "Button") { FontSize = 30 });
        button.Rect.TopLeft(x, 16, 170, 68);
        badge = button.Add(new Image("Badge") { Pill = true, Color = GameStyle.HeartFull, HitTarget = false, BorderColor = SKColors.White, BorderWidth = 3 });
        badge.Rect.TopLeft(150, -8, 28, 28);
        return button;
    }

    /// <summary>
    /// Disables both halves as well as covering them, so IsClaimable is false for a locked row too.
    /// </summary>
    public void Lock()
    {
        lockCover.SetActive(true);
        SetClaimable(false, false);
        SetClaimable(true, false);
    }

    /// <summary>
    /// The button's Enabled flag is the only record of this state within the row; changing it
    /// elsewhere changes what Claim accepts.
    /// </summary>
    public bool IsClaimable(bool extra) => (extra ? extraButton : regularButton).Enabled;

    /// <summary>
    /// Keeps button, caption and badge in step; use it rather than setting them one by one.
    /// </summary>
    public void SetClaimable(bool extra, bool claimable)
    {
        var button = extra ? extraButton : regularButton;
        button.Enabled = claimable;
        button.Text = claimable ? "استلم" : "تم";
        (extra ? extraBadge : regularBadge).SetActive(claimable);
    }
}
