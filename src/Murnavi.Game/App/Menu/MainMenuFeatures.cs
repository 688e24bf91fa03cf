namespace Murnavi.Game.App;

/// <summary>
/// The menu's hooks for the screens of other features. A feature registers what its button opens
/// (by the button's node name) once at start-up, before any menu opens; a button without a registered window shows a
/// short "coming soon" popup and does nothing else.
/// </summary>
public static class MainMenuFeatures
{
    public const string PlayButton = "PlayButton";
    public const string PrivateRoomButton = "PrivateRoomButton";
    public const string PlayOfflineButton = "PlayOfflineButton";
    public const string DailyRewardButton = "DailyRewardButton";
    public const string StoreButton = "StoreButton";
    public const string LeaderboardButton = "LeaderboardButton";
    public const string ProfileButton = "ProfileButton";
    public const string SettingsButton = "SettingsButton";
    public const string AvatarButton = "AvatarButton";
    public const string ShopButton = "ShopButton";
    public const string NewsButton = "NewsButton";

    // Every game instance of a process registers the same openers, possibly at once on several
    // threads (tests start several games side by side): the map takes concurrent writes.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Action<MainMenu>> _openers = new(StringComparer.Ordinal);

    /// <summary>
    /// The public game's start (matchmaking): runs when play is pressed outside the tutorial.
    /// Without one the menu says that online play is not available yet.
    /// </summary>
    public static Action<MainMenu>? PublicPlay { get; set; }

    /// <summary>Builds the matchmaking controls of the waiting window when a menu is made.</summary>
    public static Action<MainMenu, WaitingWindow>? SetUpWaitingWindow { get; set; }

    /// <summary>Registers what the named button opens; a later registration replaces an earlier one.</summary>
    public static void Register(string buttonName, Action<MainMenu> open)
    {
        _openers[buttonName] = open;
    }

    public static Action<MainMenu>? Opener(string buttonName)
    {
        return _openers.GetValueOrDefault(buttonName);
    }

    /// <summary>Draws the player's avatar into the menu's character spot; the avatar feature sets it.</summary>
    public static Action<Murnavi.Engine.Ui.Image, Storage.ChosenParts>? DrawCharacter { get; set; }

    /// <summary>Opens the private-lobby window and joins the room of the code (an invitation link); the private rooms set it.</summary>
    public static Action<MainMenu, string>? JoinPrivateRoom { get; set; }

    /// <summary>Reconnects the room service when the menu regains focus; the realtime manager sets it.</summary>
    public static Action<MainMenu>? Reconnect { get; set; }
}
