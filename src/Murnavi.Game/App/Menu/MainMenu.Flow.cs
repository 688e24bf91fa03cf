using Murnavi.Engine.Core;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.App;

// Opening the menu, the play buttons, the tutorial's pretend search, badges and the avatar.
public sealed partial class MainMenu
{
    /// <summary>Seconds the tutorial's pretend search counts before the tutorial game opens.</summary>
    public int PlayerJoinDelay = 1;
    public int cd_Counter;
    bool _enteringGame;
    Sequence? _countdown;

    BackendManager Gateway => ddol.backendManager;

    /// <summary>Fires once the menu has finished opening (its start steps have run).</summary>
    public event Action? Opened;

    protected override void OnCreate()
    {
        Instance = this;
        ddol.topPanelWindow.SetMenuUI();
        playButton.Enabled = true;
    }

    protected override void OnEnable()
    {
        ddol.NewsPresenter = newsWindow.ShowNews;
        SaveLoad.OnChosenPartsInitialized += UpdateCharacter;
        Profile.ProfileWindow.OnNumOfRewardBadgeNotifChanged += UpdateProfileButtonBadgeNotification;
        TopPanelWindow.OnShowLeaderboardWindow += OpenLeaderboard;
        Leaderboards.LeaderboardWindow.CheckToShowExpPanel += CheckToShowExpPanel;
    }

    protected override void OnDisable()
    {
        if (ddol.NewsPresenter == newsWindow.ShowNews) ddol.NewsPresenter = null;
        SaveLoad.OnChosenPartsInitialized -= UpdateCharacter;
        Profile.ProfileWindow.OnNumOfRewardBadgeNotifChanged -= UpdateProfileButtonBadgeNotification;
        TopPanelWindow.OnShowLeaderboardWindow -= OpenLeaderboard;
        Leaderboards.LeaderboardWindow.CheckToShowExpPanel -= CheckToShowExpPanel;
    }

    void OpenLeaderboard() => Open(MainMenuFeatures.LeaderboardButton);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        AudioManager.Instance?.MainMusicPlay();
        // Nothing the first frame shows needs these, and that frame draws the whole menu anew: the
        // private room's reset comes a frame later, the reward windows (made hidden; the store
        // listens for the stamina popup's advert from then on) once the first news have popped in.
        // A use before that (the store, its shortcut on the top panel, the rewards, a game asked for
        // again at once) makes them itself.
        Rewards.RewardsFeature.LinkStoreShortcut(this);
        Engine.Core.EngineRuntime.AfterFrames(1, Multiplayer.PrivateRoomManager.ResetManager);
        Engine.Core.EngineRuntime.AfterFrames(RewardWindowsAfterFrames, () =>
        {
            if (!IsDestroyed) Rewards.RewardsFeature.For(this);
        });
        CheckDailyRewardsNotification();
        if (ddol.playAgain)
        {
            ddol.playAgain = false;
            Play();
        }
        UpdateCharacter();
        StartSequence(DrawWhenLoaded());
        // The popup takes the waiting prize itself (LastWeekRewards hands it out once).
        if (Gateway.IsSignedIn && Gateway.lastWeekRewards && MainMenuFeatures.Opener(LastWeekRewardsKey) is { } lastWeekPopup) lastWeekPopup(this);
        Profile.ProfileWindow.RaiseRewardBadgeCount();
        TopPanelWindow.SetTopPanelInteractability(true);
        ddol.topPanelWindow.Show();
        // A search or a game may have left it hidden.
        CheckToShowExpPanel();
        if (!ddol.ftueSequence)
        {
            newsButton.Enabled = Gateway.NewsListCount > 0;
            // The news of this sign-in may still be on their way: they show once they are here.
            StartSequence(ShowInitialNews());
        }
        newsButton.Clicked += ShowNews;
        // During the weekly reset the block makes room for the reset notice.
        if (LeaderboardCountdown.CheckIfMondayAndWithinFirst30MinutesUtc(out _))
        {
            MoveButtons(true);
            _onCheckLeaderboardResetStatus.Value?.Invoke();
        }
        else MoveButtons(false);
        if (ddol.ftueSequence)
        {
            ddol.ftueSequence = false;
            ftueManager.SetCurrentStep(1);
            ftueManager.StartFTUE();
        }
        else if (!IsFTUECompleted() && ShowFtue) ftueManager.StartFTUE();
        RemoteConfigManager.Instance?.LogEvent("mv_main_screen");
        StartSequence(ConnectionCheck());
        Opened?.Invoke();
    }

    /// <summary>Frames from the menu's start to the making of its reward windows (a quiet frame after the news popped in).</summary>
    public const int RewardWindowsAfterFrames = 30;

    /// <summary>Seconds between the menu's connection checks.</summary>
    public const float ConnectionCheckInterval = 5f;

    /// <summary>Seconds from the menu's start to its first connection check.</summary>
    public const float ConnectionCheckDelay = 0.5f;

    // Every 5 seconds from half a second after the start: the room service reconnects when it
    // dropped, and a server that no longer answers brings up the disconnect window.
    IEnumerator ConnectionCheck()
    {
        // The first check waits for a quiet frame after the menu's first ones.
        yield return Wait.RealSeconds(ConnectionCheckDelay);
        while (true)
        {
            MainMenuFeatures.Reconnect?.Invoke(this);
            if (ddol.Network?.Probe is { } probe && !ddol.disconnectWindow.startedShowing)
            {
                var answer = probe();
                yield return Wait.Until(() => answer.IsCompleted);
                if (!(answer.IsCompletedSuccessfully && answer.Result) && !ddol.disconnectWindow.startedShowing)
                {
                    Log.Warning("[MainMenu] The server does not answer");
                    ddol.ShowDisconnectWindow();
                }
            }
            yield return Wait.RealSeconds(ConnectionCheckInterval);
        }
    }

    /// <summary>The key a last-week reward popup registers under.</summary>
    public const string LastWeekRewardsKey = "LastWeekRewards";

    IEnumerator ShowInitialNews()
    {
        // Not on the menu's first frame, which draws the whole screen anew.
        yield return null;
        yield return Wait.Until(() => Gateway.NewsListCount > 0);
        newsButton.Enabled = true;
        if ((IsFTUECompleted() || !ShowFtue) && !Gateway.ShowedInitialNews)
        {
            Gateway.ShowedInitialNews = true;
            ShowNews();
        }
    }

    static bool ShowFtue => RemoteConfigManager.Instance?.ShowFtue ?? false;

    IEnumerator DrawWhenLoaded()
    {
        yield return Wait.Until(() => SaveLoad.dataIsLoaded);
        UpdateCharacter();
    }

    public void PlayButtonPress() => Play();

    /// <summary>A public game; during the tutorial the pretend search that leads to the tutorial game.</summary>
    public void Play()
    {
        if (!IsFTUECompleted() && ShowFtue)
        {
            TutorialSearch();
            return;
        }
        // A game costs stamina: without it the stamina popup opens instead.
        if (!Rewards.RewardsFeature.CheckStaminaBeforeGame(this)) return;
        if (MainMenuFeatures.PublicPlay is { } play) play(this);
        else ShowPopup("قريباً", "اللعب مع الآخرين قادم قريباً!");
    }

    void TutorialSearch()
    {
        ddol.playAgain = false;
        ftueManager.StopFTUE();
        RemoteConfigManager.Instance?.LogEvent("ftue_play_button_click");
        joiningWindow.matchmakingBackBtn.SetActive(false);
        joiningWindow.ftuePlayButton.SetActive(true);
        joiningWindow.forceStartPlayButton.SetActive(false);
        _enteringGame = false;
        joiningWindow.joiningText.Text = WaitingWindow.TutorialSearchText;
        joiningWindow.Show();
        TopPanelWindow.SetTopPanelInteractability(false);
        ddol.topPanelWindow.ShowExpPanel(false);
        StopSequence(_countdown);
        _countdown = StartSequence(TutorialCountdown());
    }

    IEnumerator TutorialCountdown()
    {
        RemoteConfigManager.Instance?.LogEvent("ftue_play_loading_screen");
        cd_Counter = 0;
        joiningWindow.countDownText.Text = "00:00";
        while (true)
        {
            yield return Wait.RealSeconds(1);
            cd_Counter++;
            joiningWindow.countDownText.Text = FormatElapsed(cd_Counter);
            if (cd_Counter - PlayerJoinDelay > 2)
            {
                joiningWindow.joiningText.Text = WaitingWindow.FoundPlayersText;
                MarkFTUECompleted();
                _enteringGame = true;
                Runtime!.Scenes.Load(SaveLoad.sceneFTUEName);
                yield break;
            }
        }
    }

    /// <summary>Elapsed time as two-digit minutes and seconds.</summary>
    public static string FormatElapsed(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Starts the countdown of the waiting window; a new one stops the old one.</summary>
    public void StartCountdown(Func<int, bool>? onTick = null)
    {
        StopSequence(_countdown);
        _countdown = StartSequence(Countdown(onTick));
    }

    IEnumerator Countdown(Func<int, bool>? onTick)
    {
        cd_Counter = 0;
        joiningWindow.countDownText.Text = "00:00";
        while (true)
        {
            yield return Wait.RealSeconds(1);
            cd_Counter++;
            joiningWindow.countDownText.Text = FormatElapsed(cd_Counter);
            if (onTick is not null && !onTick(cd_Counter)) yield break;
        }
    }

    public void CancelJoining()
    {
        StopSequence(_countdown);
        _countdown = null;
        joiningWindow.Hide();
        TopPanelWindow.SetTopPanelInteractability(true);
        CheckToShowExpPanel();
    }

    public bool EnteringGame { get => _enteringGame; set => _enteringGame = value; }

    /// <summary>The realtime manager reports the connection: the play and private-room buttons follow it.</summary>
    public void ConnectedToRoomService(bool success)
    {
        playButton.Enabled = success;
        privateRoomButton.Enabled = success;
        if (success && ddol.playAgain)
        {
            ddol.playAgain = false;
            Play();
        }
    }

    /// <summary>The practice game: straight into the game scene without matchmaking.</summary>
    public void PlayOffline()
    {
        if (Runtime!.Scenes.IsRegistered(SaveLoad.sceneGameName))
        {
            playOfflineButton.Enabled = false;
            Runtime.Scenes.Load(SaveLoad.sceneGameName);
            return;
        }
        Open(MainMenuFeatures.PlayOfflineButton);
    }

    public void ShowNews() => Gateway.ShowExistingNews();

    public void CheckToShowExpPanel() => ddol.topPanelWindow.ShowExpPanel(true);

    public void UpdateProfileButtonBadgeNotification(int numOfBadgeNotifications, BadgeNotificationType type)
    {
        if (type == BadgeNotificationType.AvatarPart) numberOfAvatarPartBadgeNotifications = numOfBadgeNotifications;
        else numberOfRewardBadgeNotifications = numOfBadgeNotifications;
        var sum = numberOfAvatarPartBadgeNotifications + numberOfRewardBadgeNotifications;
        profileButtonBadgeNotification.SetActive(sum > 0);
        profileButtonBadgeNotification.Count = Math.Max(sum, 0);
    }

    /// <summary>The daily badge shows when the last claim was on an earlier calendar day than today.</summary>
    public void CheckDailyRewardsNotification()
    {
        var last = new DateTime(Math.Max(0, SaveLoad.gameData.lastDailyRewardDayTicks));
        dailyRewardNotif.SetActive(last.Date < DateTime.Now.Date);
    }

    public bool IsFTUECompleted() => ddol.Device.Preferences.GetInt(PreferenceKeys.FtueCompleted) == 1;

    public void MarkFTUECompleted() => ddol.Device.Preferences.SetInt(PreferenceKeys.FtueCompleted, 1);

    /// <summary>Draws the avatar from the chosen parts; the avatar feature sets how.</summary>
    public void UpdateCharacter()
    {
        if (!SaveLoad.dataIsLoaded) return;
        MainMenuFeatures.DrawCharacter?.Invoke(character, SaveLoad.gameData.myParts);
    }

    /// <summary>Moves the button block down during the leaderboard reset, or back.</summary>
    public void MoveButtons(bool down) => buttonsParent.Rect.Position = buttonsInitPosition + (down ? new Vector2(0, 85) : Vector2.Zero);

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) MainMenuFeatures.Reconnect?.Invoke(this);
    }
}
