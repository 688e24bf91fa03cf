using Murnavi.Game.Leaderboards;

namespace Murnavi.Game.App.Profile;

/// <summary>What the menu's leaderboard, profile and settings buttons open, and last week's prize popup.</summary>
public static class ProfileFeatures
{
    public static void Register()
    {
        MainMenuFeatures.Register(MainMenuFeatures.LeaderboardButton, menu => LeaderboardWindow.Open(menu));
        MainMenuFeatures.Register(MainMenuFeatures.ProfileButton, menu => ProfileWindow.Open(menu));
        MainMenuFeatures.Register(MainMenuFeatures.SettingsButton, menu => SettingsWindow.Open(menu));
        MainMenuFeatures.Register(MainMenu.LastWeekRewardsKey, menu => LastWeekRewardsWindow.ShowIfWaiting(menu));
    }
}
