using Murnavi.Engine.Core;
using Murnavi.Game.Ads;
using Murnavi.Game.App;
using Murnavi.Game.Platform;

namespace Murnavi.Game.Rewards;

/// <summary>
/// Puts the reward windows into the app: the menu's daily-reward and store buttons, the top
/// panel's store shortcuts, the stamina check before a game, and the advert manager on the
/// persistent root once the server's advert network is known.
/// </summary>
public static class RewardsFeature
{
    /// <summary>The index of the tutorial step that shows the store.</summary>
    public const int TutorialStoreStep = 2;

    /// <summary>Registers the menu buttons; called once at start-up with the other scenes.</summary>
    public static void Register()
    {
        MainMenuFeatures.Register(MainMenuFeatures.DailyRewardButton, menu =>
        {
            RemoteConfigManagerLog("SHOW_DAILY_REWARDS_WINDOW", "show_daily_rewards_window");
            For(menu).Daily.SetupAndShow();
        });
        MainMenuFeatures.Register(MainMenuFeatures.StoreButton, menu => For(menu).Store.Show());
    }

    static void RemoteConfigManagerLog(string name, string parameter) => Backend.RemoteConfigManager.Instance?.LogEvent(name, parameter);

    /// <summary>The reward windows of a menu, made the first time they are needed; they go with the menu's scene.</summary>
    public sealed record Windows(DailyRewardsWindow Daily, StoreWindow Store, StaminaPopup Stamina, GiftBoxWindow Gift);

    static readonly RuntimeLocal<(MainMenu Menu, Windows Windows)?> _made = new();

    public static Windows For(MainMenu menu)
    {
        if (_made.Value is { } made && made.Menu == menu && !made.Menu.IsDestroyed) return made.Windows;
        var windows = new Windows(menu.Add(new DailyRewardsWindow()), menu.Add(new StoreWindow()), menu.Add(new StaminaPopup()), menu.Add(new GiftBoxWindow()));
        _made.Value = (menu, windows);
        RewardScreens.Menu = new MenuHooks(menu);
        LinkStoreShortcut(menu);
        return windows;
    }

    /// <summary>Points the top panel's store shortcut at this menu's store, which is made on the first click if not yet.</summary>
    public static void LinkStoreShortcut(MainMenu menu) =>
        menu.ddol.topPanelWindow.storeShortcut = tab => For(menu).Store.Show(tab);

    /// <summary>Whether the menu may start a game: with stamina, or after the stamina popup opened instead.</summary>
    public static bool CheckStaminaBeforeGame(MainMenu menu)
    {
        For(menu);
        return StaminaPopup.CheckBeforeGame();
    }

    /// <summary>Puts the advert manager on the root, over the network's adverts; the results screen's adverts go through it too.</summary>
    public static AdsManager? StartAdverts(DDOL root, IAdvertising? network, string deviceId)
    {
        if (network is null) return null;
        var ads = root.Add(new AdsManager(network, new AdvertSettings { DevMode = root.devMode }, root.Device.Preferences, deviceId,
            askConsent: answer => AskConsent(root, answer)));
        root.Adverts = new AdvertsForRound(ads);
        return ads;
    }

    static bool AskConsent(DDOL root, Action<bool> answer)
    {
        var window = root.Children.OfType<AdsConsentWindow>().FirstOrDefault() ?? root.Add(new AdsConsentWindow());
        window.Ask(answer);
        return true;
    }

    sealed class MenuHooks(MainMenu menu) : IRewardMenu
    {
        public void SetTopPanelInteractable(bool interactable) => TopPanelWindow.SetTopPanelInteractability(interactable);
        public void ShowExpPanel(bool shown) => menu.ddol.topPanelWindow.ShowExpPanel(shown);
        public void UpdateDailyBadge() => menu.CheckDailyRewardsNotification();
        public bool InTutorialStoreStep => menu.ftueManager.InTutorialPhase && menu.ftueManager.currentStep == TutorialStoreStep;
    }
}
