/*
 * Shows the player's profile and keeps it current while it is enabled. Open finds or creates the
 * window under the menu and calls Show, which fills in the player card and reward list before the
 * base class displays the window. OnEnable subscribes to the static backend and statistics events
 * and OnDisable removes the same handlers, so both must change together. The rename and bind
 * windows are created with the profile but live beside it under the same parent. Reward counts
 * reach the menu through one static event, raised from the reward list, from claims and from
 * player data updates.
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

/// <summary>
/// The player's profile: avatar, name, level and experience, weekly rank, account id, the lifetime
/// statistics and the level-up rewards with their claims; renaming for tickets and, for a guest,
/// binding the account to an e-mail.
/// </summary>
public sealed partial class ProfileWindow : ModalPanel
{
    /// <summary>
    /// Backing store for the event below; null means there are no subscribers.
    /// </summary>
    private static readonly RuntimeLocal<Action<int, MainMenu.BadgeNotificationType>?> _onBadge = new();

    /// <summary>The number of level-up rewards waiting; the main menu shows it on the profile button.</summary>
    public static event Action<int, MainMenu.BadgeNotificationType>? OnNumOfRewardBadgeNotifChanged { add => _onBadge.Value += value; remove => _onBadge.Value -= value; }

    /// <summary>
    /// Used for both the list and the instance's badge count. After replacing it, call
    /// BuildRewardList to refresh the rows; the static RaiseRewardBadgeCount keeps using the
    /// default list.
    /// </summary>
    public IReadOnlyList<LevelUpReward> rewards = ListOfRewards.Default;
    private readonly PlayerStatisticsController _statistics = new();

    public ProfileWindow() : base("ProfileWindow", "الملف الشخصي", new Vector2(1720, 860))
    {
        // Only created here, since the profile has no parent yet; Created attaches both windows.
        renameWindow = new RenameWindow();
        bindWindow = new BindAccountWindow();

        var card = Inset(panel, "PlayerCard", 32);
        card.Rect.TopLeft(1130, 110, 550, 720);
        var ring = card.Add(new Image("AvatarRing") { Pill = true, Color = GameStyle.Gold, HitTarget = false, Shadow = GameStyle.SoftShadow });
        ring.Rect.Place(new Vector2(0.5f, 0), new Vector2(200, 200), new Vector2(0, 24));
        avatar = ring.Add(new AvatarView("Avatar"));
        avatar.Rect.Stretch(8, 8, 8, 8);
        verifiedBadge = card.Add(new Image("Verified") { Pill = true, Color = GameStyle.Teal, HitTarget = false, BorderColor = SKColors.White, BorderWidth = 4 });
        verifiedBadge.Rect.TopLeft(320, 180, 44, 44);
        nameText = Text(card, "", 46, SKColors.White, TextAlign.Center, "Name", bold: true);
        nameText.Rect.TopLeft(20, 232, 510, 62);
        levelText = Text(card, "", 32, GameStyle.Gold, TextAlign.Center, "Level", bold: true);
        levelText.Rect.TopLeft(20, 294, 510, 46);
        xpBar = card.Add(new ProgressBar("XpBar") { FillFrom = GameStyle.Teal, FillTo = SKColor.Parse("#3DD68C") });
        xpBar.Rect.TopLeft(50, 346, 450, 36);
        xpText = Text(card, "", 26, GameStyle.Secondary, TextAlign.Center, "XpText");
        // Left-to-right keeps "current / next" in that order within the Arabic interface.
        xpText.Style = xpText.Style with { Direction = TextDirection.LeftToRight };
        xpText.Rect.TopLeft(50, 384, 450, 38);
        rankText = Text(card, "", 30, SKColors.White, TextAlign.Center, "Rank");
        rankText.Rect.TopLeft(20, 424, 510, 46);

        var idRow = Inset(card, "AccountIdRow", 20);
        idRow.Color = new SKColor(0xFF, 0xFF, 0xFF, 0x14);
        idRow.Rect.TopLeft(30, 478, 490, 60);
        accountIdText = Text(idRow, "", 24, GameStyle.Secondary, TextAlign.Right, "AccountId");
        accountIdText.Style = accountIdText.Style with { Direction = TextDirection.LeftToRight };
        accountIdText.Rect.TopLeft(110, 0, 370, 60);
        copyButton = idRow.Add(new Button("نسخ", ButtonKind.Neutral, "CopyButton") { FontSize = 26 });
        copyButton.Rect.TopLeft(6, 5, 96, 50);
        copyButton.Clicked += CopyAccountId;

        renameButton = card.Add(new Button("تغيير الاسم", ButtonKind.Secondary, "RenameButton"));
        renameButton.Rect.TopLeft(30, 554, 490, 72);
        renameButton.Clicked += ShowEditInfoWindow;
        bindButton = card.Add(new Button("اربط حسابك بالبريد", ButtonKind.Primary, "BindButton"));
        bindButton.Rect.TopLeft(30, 636, 490, 72);
        bindButton.Clicked += () => bindWindow.Show();

        // Creates the labels and the scroll view that ShowStatistics and BuildRewardList use, so
        // both calls must stay in the constructor.
        BuildStatistics();
        BuildRewardsArea();
        // A child of the window rather than of the panel, so it is placed against the window's
        // bottom edge.
        copyNotification = Add(new ToastPopup("CopyNotification"));
    }

    public readonly RenameWindow renameWindow;
    public readonly BindAccountWindow bindWindow;
    public readonly AvatarView avatar;
    public readonly Image verifiedBadge;
    public readonly Label nameText, levelText, xpText, rankText, accountIdText;
    public readonly ProgressBar xpBar;
    public readonly Button copyButton, renameButton, bindButton;
    public readonly ToastPopup copyNotification;

    /// <summary>What the menu calls: shows the profile.</summary>
    public static ProfileWindow Open(Node parent)
    {
        // Reuses a profile already under this parent, which also avoids a second pair of rename
        // and bind windows.
        var window = parent.Children.OfType<ProfileWindow>().FirstOrDefault() ?? parent.Add(new ProfileWindow());
        window.Show();
        return window;
    }

    /// <summary>
    /// Makes the two windows siblings of the profile, so their SetAsLastSibling calls can bring
    /// them in front of it.
    /// </summary>
    protected override void Created()
    {
        Parent?.Add(renameWindow);
        Parent?.Add(bindWindow);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The controller is a plain field, so the window passes on its lifecycle calls by hand.
        _statistics.OnEnable();
        _statistics.Start();
        PlayerStatisticsHandler.OnPlayerStatisticsChanged += ShowStatistics;
        // Player data updates refresh only the badge, while OnUpdateSuccess refreshes the card,
        // for example with the new name after renaming.
        BackendManager.OnPlayerDataUpdated += UpdateNumberOfRewardBadgeNotifications;
        BackendManager.OnUpdateSuccess += SetupMyData;
        // The event only reports later changes, so the current values are shown once here.
        ShowStatistics(PlayerStatisticsHandler.playerStatistics);
    }

    protected override void OnDisable()
    {
        _statistics.OnDisable();
        // The events are static: a handler left behind would keep this window reachable and run
        // twice after the next OnEnable.
        PlayerStatisticsHandler.OnPlayerStatisticsChanged -= ShowStatistics;
        BackendManager.OnPlayerDataUpdated -= UpdateNumberOfRewardBadgeNotifications;
        BackendManager.OnUpdateSuccess -= SetupMyData;
        base.OnDisable();
    }

    public override void Show()
    {
        bindWindow.HideAll();
        var gateway = BackendManager.Instance;
        // Binding is offered to guests only; without a backend the button is hidden.
        bindButton.SetActive(gateway?.isGuestAccount ?? false);
        SetupMyData();
        // Also raises the badge event, so opening the profile brings the menu's count up to date.
        BuildRewardList();
        base.Show();
        SetAsLastSibling();
    }

    /// <summary>
    /// Refills the whole card from the save data and the backend, on Show and after each successful
    /// update. Without a backend it falls back to level 1, no experience and an empty bar.
    /// </summary>
    public void SetupMyData()
    {
        var gateway = BackendManager.Instance;
        var data = SaveLoad.gameData;
        nameText.Text = data.playerName;
        var level = gateway?.Level ?? 1;
        levelText.Text = "المستوى " + level.ToString(CultureInfo.InvariantCulture);
        var xp = gateway?.xp ?? 0;
        xpText.Text = XpText(level, xp, gateway?.GetMaxXP() ?? 0);
        xpBar.Value = gateway?.GetRatio() ?? 0;
        var rank = gateway?.Rank ?? 0;
        // A rank of 0 or less appears as "-".
        rankText.Text = "الترتيب الأسبوعي: " + (rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "-");
        accountIdText.Text = BackendManager.MyAccountId;
        verifiedBadge.SetActive(data.isVerified);
        avatar.SetParts(BackendJson.Serialize(data.myParts));
    }

    /// <summary>"MAX" at the last level; otherwise the experience over the next threshold.</summary>
    public static string XpText(int level, int xp, int nextThreshold) => level >= BackendManager.LevelCount
        ? "MAX"
        : xp.ToString(CultureInfo.InvariantCulture) + " / " + nextThreshold.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs another layout pass for the UI once the opening tween has ended.
    /// </summary>
    public override void FinishedTweenIn()
    {
        base.FinishedTweenIn();
        Runtime?.Ui.Layout();
    }

    /// <summary>
    /// Takes the id from the backend, not from the label. Another click within the second restarts
    /// the message's time, because ShowFor stops the pending hide.
    /// </summary>
    public void CopyAccountId()
    {
        Extensions.CopyToClipboard(BackendManager.MyAccountId);
        copyNotification.ShowFor("تم نسخ رقم الحساب", 1f);
    }

    public void ShowEditInfoWindow()
    {
        // Passes the saved name, which may be newer than the text on the card.
        renameWindow.Open(SaveLoad.gameData.playerName);
        RemoteConfigManager.Instance?.LogEvent("EDIT_NAME_BUTTON_CLICKED", "edit_name_button_clicked");
    }

    /// <summary>Counts the claimable rewards without building the list and tells the menu.</summary>
    public void UpdateNumberOfRewardBadgeNotifications() => RaiseRewardBadgeCount(rewards);

    /// <summary>What the menu calls when it opens: the badge count of the default reward list.</summary>
    public static void RaiseRewardBadgeCount() => RaiseRewardBadgeCount(ListOfRewards.Default);

    static void RaiseRewardBadgeCount(IReadOnlyList<LevelUpReward> rewards)
    {
        // The claims come from the save data, so no count is sent before it is loaded.
        if (!SaveLoad.dataIsLoaded) return;
        var level = BackendManager.Instance?.Level ?? 1;
        // For example, at level 3 with one claim entry, for level 2 with only the regular half
        // taken, the default list gives 1 for level 2 and 2 for level 3, so 3 is sent.
        RaiseBadge(ListOfRewards.CountClaimable(rewards, level, SaveLoad.gameData.claimedRewardsList));
    }

    /// <summary>
    /// A count of 0 is sent as well, so that the subscriber learns when nothing is left.
    /// </summary>
    static void RaiseBadge(int count) => _onBadge.Value?.Invoke(count, MainMenu.BadgeNotificationType.Reward);
}
