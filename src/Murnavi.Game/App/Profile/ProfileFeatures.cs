/*
 * Connects the main menu to the windows of this namespace by registering one callback per menu
 * key.
 */
using Murnavi.Game.Leaderboards;

namespace Murnavi.Game.App.Profile;

/// <summary>What the menu's leaderboard, profile and settings buttons open, and last week's prize popup.</summary>
public static class ProfileFeatures
{
    /// <summary>
    /// The callbacks run later with the menu node as argument, which becomes the parent for the
    /// window. The profile and settings callbacks log their event before opening, and skip logging
    /// when no RemoteConfigManager exists.
    /// </summary>
    public static void Register()
    {
        MainMenuFeatures.Register(MainMenuFeatures.LeaderboardButton, menu => LeaderboardWindow.Open(menu));
        MainMenuFeatures.Register(MainMenuFeatures.ProfileButton, menu => { Backend.RemoteConfigManager.Instance?.LogEvent("PROFILE_BUTTON_PRESS", "profile_button_press"); ProfileWindow.Open(menu); });
        MainMenuFeatures.Register(MainMenuFeatures.SettingsButton, menu => { Backend.RemoteConfigManager.Instance?.LogEvent("SETTINGS_BUTTON_PRESS", "settings_button_press"); SettingsWindow.Open(menu); });
        MainMenuFeatures.Register(MainMenu.LastWeekRewardsKey, menu => LastWeekRewardsWindow.ShowIfWaiting(menu));
    }
}
