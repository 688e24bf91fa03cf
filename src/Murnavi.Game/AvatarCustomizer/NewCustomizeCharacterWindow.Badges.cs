/*
 * Finds the parts that the player's level has opened and counts them for the badges.
 * PrepareBadgeNotifications rewrites the preview states in the saved partsAvailable, then calls
 * UpdateNumberOfAvatarBadgeNotifications, which turns the states into counts per category and a
 * total and tells the listeners. ChooseOption repeats the count after a part was looked at.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Storage;
using System.Globalization;
using BadgeNotificationType = Murnavi.Game.App.MainMenu.BadgeNotificationType;

namespace Murnavi.Game.AvatarCustomizer;

// The "new" badges: parts a level-up made available that the player has not looked at yet.
public sealed partial class NewCustomizeCharacterWindow
{
    /// <summary>
    /// Backs the static event below, whose add and remove change this runtime-local value.
    /// </summary>
    static readonly RuntimeLocal<Action<int, BadgeNotificationType>?> _onBadges = new();

    /// <summary>The number of parts with a "new" badge changed (the menu's badge).</summary>
    public static event Action<int, BadgeNotificationType>? OnNumOfAvatarPartBadgeNotifChanged
    {
        add => _onBadges.Value += value;
        remove => _onBadges.Value -= value;
    }

    /// <summary>The total last counted; the profile's edit badge shows when it is above 0.</summary>
    public int numberOfNewParts { get; private set; }

    public void PrepareBadgeNotifications()
    {
        if (!SaveLoad.dataIsLoaded || Container is not { } container) return;
        Log.Info("PrepareBadgeNotifications");
        var entries = SaveLoad.gameData.partsAvailable;
        // Clears earlier marks so they are decided anew; Previewed is kept, or parts already
        // looked at would count as new again.
        foreach (var entry in entries.parts)
            if (entry.previewState != PartPreviewState.Previewed) entry.previewState = PartPreviewState.None;
        SaveLoad.Save();
        var level = PlayerLevel;
        var threshold = SaveLoad.gameData.levelToStartShowingBadgeNotifications;
        foreach (var part in container.catalog.allParts)
        {
            // With threshold 3 and level 5, a part for level 4 is marked, while those for levels 3
            // and 6 are not.
            if (threshold < part.lvlCondition && level >= part.lvlCondition && entries.GetPreviewState(part.partID) != PartPreviewState.Previewed)
                entries.SetPreviewState(part.partID, PartPreviewState.NotPreviewed);
            // Runs after the marking, so an owned part loses the mark it may just have got.
            if (IsOwned(part)) entries.SetPreviewState(part.partID, PartPreviewState.Previewed);
        }
        UpdateNumberOfAvatarBadgeNotifications();
    }

    public void UpdateNumberOfAvatarBadgeNotifications()
    {
        // The counts below only add up, so they must start from zero.
        foreach (var category in categories) category.ResetBadgeNotifications();
        var all = Container?.catalog.allParts ?? [];
        var entries = SaveLoad.gameData.partsAvailable.parts;
        var total = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            // Entries are paired with catalogue parts by position, and those past the catalogue's
            // end are skipped.
            if (entries[i].previewState != PartPreviewState.NotPreviewed || i >= all.Count) continue;
            total++;
            var type = all[i].type;
            // BG is 2, so the ten slots land on categories 0 to 9.
            if (type is >= CharacterPart.BG and <= CharacterPart.Hat) categories[(int)type - 2].numOfBadgeNotifications++;
        }
        foreach (var category in categories) category.UpdateCategoryBadgeNotification();
        // Set before the events, so listeners that read the property see the new total.
        numberOfNewParts = total;
        _onBadges.Value?.Invoke(total, BadgeNotificationType.AvatarPart);
        BadgesCounted?.Invoke(total);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "The number of avatars that are available, but not previewed are {0}.", total));
    }
}
