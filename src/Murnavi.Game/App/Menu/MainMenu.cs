/*
 * Builds the home screen in its constructor and routes the clicks of its buttons. Feature makes
 * the round-the-edge buttons, and their clicks, like the private room's, pass a node name to Open,
 * which asks MainMenuFeatures for a registered opener and falls back to a popup. Play and practice
 * are wired to methods of their own instead. Construction order matters: the tutorial steps take
 * references to finished buttons and to ddol, so they are built after them, and the waiting
 * window's hook and the avatar drawing come last, when the widgets they may touch exist.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App.Tutorial;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>
/// The home screen: play, private room and practice in the middle, the avatar on its spotlight,
/// the feature buttons around them, and the waiting window of a search.
/// </summary>
public sealed partial class MainMenu : Node
{
    public enum BadgeNotificationType { Reward = 0, AvatarPart = 1 }

    /// <summary>
    /// One process can run several games side by side, and a plain static field would be shared by
    /// their menus. Keep new static state of the menu in a RuntimeLocal as well.
    /// </summary>
    static readonly RuntimeLocal<MainMenu?> _instance = new();
    static readonly RuntimeLocal<Action?> _onCheckLeaderboardResetStatus = new();

    /// <summary>
    /// Null until set, and the constructor does not set it, so building a menu ahead does not by
    /// itself make it the current one.
    /// </summary>
    public static MainMenu? Instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>Raised when the menu opens during the weekly leaderboard reset period.</summary>
    public static event Action? OnCheckLeaderboardResetStatus
    {
        // Adding to a null delegate is valid, so the first subscriber needs no preparation.
        // Removing the last one leaves null again, which the raising code has to allow for.
        add => _onCheckLeaderboardResetStatus.Value += value;
        remove => _onCheckLeaderboardResetStatus.Value -= value;
    }

    public readonly DDOL ddol;
    public readonly Node mainWindow;
    public readonly WaitingWindow joiningWindow;
    public readonly PopupWindow popupWindow, popupBigWindow, moreBallsWindow;
    public readonly NewsWindow newsWindow;
    public readonly Button playButton, playOfflineButton, privateRoomButton, newsButton;
    public readonly Button dailyRewardButton, storeButton, shopButton, leaderboardButton, profileButton, settingsButton, avatarButton;
    public readonly Image character;
    public readonly Badge dailyRewardNotif, profileButtonBadgeNotification;
    public readonly Node buttonsParent;
    public readonly Vector2 buttonsInitPosition;
    public readonly FTUEManager ftueManager;
    public readonly Node ftueLayer;

    public int numberOfRewardBadgeNotifications, numberOfAvatarPartBadgeNotifications;

    public MainMenu(DDOL ddol) : base(nameof(MainMenu))
    {
        this.ddol = ddol;
        Rect.Stretch();
        mainWindow = Add(new Node("MainWindow"));
        mainWindow.Rect.Stretch();

        // The avatar on the spotlight of the menu's background, on the left.
        character = mainWindow.Add(new Image("Character") { HitTarget = false }.WithSprite("art/game/avatar_default.svg"));
        character.Rect.Place(new Vector2(0.24f, 0.52f), new Vector2(480, 480));
        // Shares the horizontal anchor 0.24 with the character, which keeps it centred beneath.
        // The tutorial's avatar pointer repeats the anchor (0.24, 0.86), so move both together.
        avatarButton = Feature(mainWindow, MainMenuFeatures.AvatarButton, "تخصيص", "icon_avatar.svg", ButtonKind.Gold);
        avatarButton.Rect.Place(new Vector2(0.24f, 0.86f), new Vector2(340, 104));

        // The play block in the middle.
        buttonsParent = mainWindow.Add(new Node("Buttons"));
        buttonsParent.Rect.Place(new Vector2(0.58f, 0.56f), new Vector2(620, 520));
        // Read after Place, so it holds the laid-out position of the block and gives later code a
        // value to return to if the block is moved.
        buttonsInitPosition = buttonsParent.Rect.Position;
        playButton = buttonsParent.Add(new Button("العب", ButtonKind.Primary, MainMenuFeatures.PlayButton) { FontSize = 72, Icon = Icon("icon_play.svg") });
        // The three buttons are stacked by hand inside the 620 by 520 block: 0 to 200, 236 to 366,
        // and 392 to 516. A taller button needs the ones below it shifted too.
        playButton.Rect.TopLeft(0, 0, 620, 200);
        playButton.Clicked += PlayButtonPress;
        privateRoomButton = buttonsParent.Add(new Button("غرفة خاصة", ButtonKind.Secondary, MainMenuFeatures.PrivateRoomButton) { Icon = Icon("icon_private.svg") });
        privateRoomButton.Rect.TopLeft(0, 236, 620, 130);
        privateRoomButton.Clicked += () => Open(MainMenuFeatures.PrivateRoomButton);
        playOfflineButton = buttonsParent.Add(new Button("تدريب", ButtonKind.Neutral, MainMenuFeatures.PlayOfflineButton) { Icon = Icon("icon_practice.svg") });
        playOfflineButton.Rect.TopLeft(0, 392, 620, 124);
        playOfflineButton.Clicked += PlayOffline;

        // The feature column on the right.
        var column = mainWindow.Add(new Node("FeatureColumn"));
        column.Rect.Place(new Vector2(1, 0.56f), new Vector2(300, 720), new Vector2(-60, 0));
        dailyRewardButton = Feature(column, MainMenuFeatures.DailyRewardButton, "المكافآت", "icon_gift.svg", ButtonKind.Gold);
        storeButton = Feature(column, MainMenuFeatures.StoreButton, "المتجر", "icon_store.svg", ButtonKind.Neutral);
        shopButton = Feature(column, MainMenuFeatures.ShopButton, "الملصقات", "icon_stickers.svg", ButtonKind.Neutral);
        leaderboardButton = Feature(column, MainMenuFeatures.LeaderboardButton, "المتصدرون", "icon_trophy.svg", ButtonKind.Neutral);
        newsButton = Feature(column, MainMenuFeatures.NewsButton, "الأخبار", "icon_news.svg", ButtonKind.Neutral);
        var y = 0f;
        // The array's order is the order from top to bottom. Each step of 146 is a height of 120
        // plus a gap of 26, so the fifth button starts at 584 and ends at 704, inside the column's
        // 720.
        foreach (var b in new[] { dailyRewardButton, storeButton, shopButton, leaderboardButton, newsButton })
        {
            b.Rect.TopLeft(0, y, 300, 120);
            y += 146;
        }
        dailyRewardNotif = dailyRewardButton.Add(new Badge(1, "DailyRewardBadge"));
        dailyRewardNotif.Rect.Place(new Vector2(0, 0), new Vector2(54, 54), new Vector2(-12, 12));
        // Created inactive, as is the profile badge below, so neither shows until other code
        // activates it.
        dailyRewardNotif.SetActive(false);

        // Profile and settings at the bottom left.
        profileButton = Feature(mainWindow, MainMenuFeatures.ProfileButton, "", "icon_profile.svg", ButtonKind.Neutral);
        profileButton.Rect.Place(new Vector2(0, 0), new Vector2(130, 130), new Vector2(60, -60));
        // Place has just anchored the button to the top left corner, so this must follow it. With
        // anchors and pivot at (0, 1), the offset (60, -60) counts from the bottom left corner: 60
        // in and 60 up.
        profileButton.Rect.AnchorMin = profileButton.Rect.AnchorMax = profileButton.Rect.Pivot = new Vector2(0, 1);
        profileButtonBadgeNotification = profileButton.Add(new Badge(0, "ProfileBadge"));
        profileButtonBadgeNotification.Rect.Place(new Vector2(1, 0), new Vector2(54, 54), new Vector2(12, 12));
        profileButtonBadgeNotification.SetActive(false);
        settingsButton = Feature(mainWindow, MainMenuFeatures.SettingsButton, "", "icon_settings.svg", ButtonKind.Neutral);
        // The offset 220 is the profile button's 60 plus its width of 130 and a gap of 30.
        settingsButton.Rect.Place(new Vector2(0, 0), new Vector2(130, 130), new Vector2(220, -60));
        settingsButton.Rect.AnchorMin = settingsButton.Rect.AnchorMax = settingsButton.Rect.Pivot = new Vector2(0, 1);

        newsWindow = Add(new NewsWindow());
        joiningWindow = Add(new WaitingWindow());
        joiningWindow.ftuePlayButton.Clicked += () => { };
        joiningWindow.matchmakingBackBtn.Clicked += CancelJoining;
        popupWindow = Add(new PopupWindow("PopupWindow"));
        popupBigWindow = Add(new PopupWindow("PopupBigWindow"));
        popupBigWindow.card.Rect.Size = new Vector2(1400, 800);
        // Receives the menu while it is still being constructed: ftueLayer and ftueManager are
        // null at this point, so the window's constructor must not read them.
        moreBallsWindow = Add(new BuyBallsWindow(this));

        var dim = Add(new FtueDimLayer());
        ftueLayer = Add(new Node("FtueSteps"));
        ftueLayer.Rect.Stretch();
        // The steps need the manager for their buttons, and the manager needs the steps to be
        // constructed. The lambda breaks the circle by capturing this local, which is filled two
        // statements later, before a click can read it.
        FTUEManager? manager = null;
        var steps = MenuFtueSteps.Build(this, ftueLayer, () => manager!);
        manager = Add(new FTUEManager(dim, steps) { transitionAfterCompletetion = false });
        ftueManager = manager;
        ftueManager.Completed += MarkFTUECompleted;
        // Optional hook: with nothing registered the waiting window stays as its own constructor
        // left it.
        MainMenuFeatures.SetUpWaitingWindow?.Invoke(this, joiningWindow);
        // The avatar is part of the menu as it is built, so a menu built ahead has it drawn too.
        UpdateCharacter();
    }

    /// <summary>
    /// Expects a bare file name, since the art folder is put in front here. The result may be null.
    /// </summary>
    static ISprite? Icon(string file) => SpriteCache.Get(AppUi.Art + file);

    /// <summary>
    /// The name serves as both the node's name and the key for Open, so it has to be the same
    /// MainMenuFeatures constant the feature registers with.
    /// </summary>
    Button Feature(Node parent, string name, string text, string icon, ButtonKind kind)
    {
        var b = parent.Add(new Button(text, kind, name) { Icon = Icon(icon), FontSize = 38 });
        // The news button is left out, so its click does not lead to Open from here.
        if (name != MainMenuFeatures.NewsButton) b.Clicked += () => Open(name);
        return b;
    }

    /// <summary>Opens the window the named button stands for, or says that it is coming.</summary>
    public void Open(string buttonName)
    {
        // Looked up at each call, so an opener replaced after the menu was built still takes
        // effect. Keys compare ordinally: "storeButton" would miss an opener registered for
        // "StoreButton" and end in the popup.
        if (MainMenuFeatures.Opener(buttonName) is { } open)
        {
            open(this);
            return;
        }
        ShowPopup("قريباً", "هذه الميزة قادمة قريباً!");
    }

    public void ShowPopup(string title, string text) => popupWindow.SetupAndShow(title, text);

    /// <summary>
    /// Uses a window separate from ShowPopup's, sized 1400 by 800 in the constructor, so the two
    /// keep their own title and text.
    /// </summary>
    public void ShowBigPopup(string title, string text) => popupBigWindow.SetupAndShow(title, text);

    public void ShowBuyBallsPopup() => moreBallsWindow.Show();
}
