/*
 * Lists the parts, tries them on and keeps or drops the result. Choices go into tempChoice and the
 * layer views, while SaveLoad.gameData.myParts stays the saved avatar until Confirm or CloseBill
 * replaces it; the bill also writes bought parts there. Confirm opens the bill when worn parts
 * still cost something and otherwise saves, uploads and closes. CheckExtraPiece has to follow each
 * change to tempChoice, since the extra piece depends on the parts worn.
 */
using Murnavi.Engine.Graphics;
using Murnavi.Game.Storage;
using System.Globalization;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.AvatarCustomizer;

// The part list, choosing parts, the random avatar and keeping the choice.
public sealed partial class NewCustomizeCharacterWindow
{
    /// <summary>The random avatar's source; tests give a seeded one.</summary>
    public Random random = Random.Shared;

    /// <summary>The buttons of the list as built last, in list order.</summary>
    public readonly List<PartButton> partButtons = [];

    /// <summary>
    /// Read through gameData at each use, so it follows a replaced save.
    /// </summary>
    static PartsAvailable Owned => SaveLoad.gameData.partsAvailable;

    /// <summary>
    /// Free parts count as owned without an entry in the save.
    /// </summary>
    static bool IsOwned(AvatarPartSO part) => part.IsFree || Owned.CheckAvailable(part.partID);

    static ISprite? NoneIcon => SpriteCache.Get("art/avatar/ui/none.svg");

    /// <summary>
    /// Rebuilds the whole list from partsList and the two filters, with new buttons each time; it
    /// is also called when the bill hides. Without a container the list stays empty.
    /// </summary>
    public void SetupWindow()
    {
        list.Content.DestroyChildren();
        partButtons.Clear();
        if (Container is not { } container) return;
        var level = PlayerLevel;
        // Each filter admits its own half: both on show every part of partsList, both off show
        // none.
        var shown = partsList.Where(p => ownFilter && IsOwned(p) || dontOwnFilter && !IsOwned(p)).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var part = shown[i];
            // The button's own click sound is off because ChooseOption plays one.
            var button = list.Content.Add(new PartButton(i) { PlaysClickSound = false });
            partButtons.Add(button);
            button.info = new PartInfoHolder { partId = part.partID, badgeNotification = button.newBadge };
            button.icon.Sprite = part.displaySprite ?? part.sprite ?? NoneIcon;
            var owned = IsOwned(part);
            button.owned.SetActive(owned);
            button.price.SetActive(!owned);
            // The currency's enum value minus one is the picture number in the sprite tag.
            if (!owned)
                button.price.Text = "<sprite=" + ((int)part.currency - 1).ToString(CultureInfo.InvariantCulture) + "> "
                    + container.GetPrice(part).ToString(CultureInfo.InvariantCulture);
            button.newBadge.ActivateCircle(!owned && ShowsNewBadge(part, level));
            // A level-locked part gets no click handler, so it cannot be chosen from the list, and
            // the lock takes the place of the price.
            if (part.HasLevelLock(level))
            {
                button.lockMarker.SetActive(true);
                button.price.SetActive(false);
                button.lockIcon.Sprite = container.lockSprite;
                button.lockText.Text = AvatarTexts.LevelLock(part.lvlCondition);
            }
            else
            {
                var id = part.partID;
                button.Clicked += () => ChooseOption(id);
            }
            button.Selected = tempChoice.Array.Contains(part.partID);
        }
        emptyText.SetActive(shown.Count == 0);
        list.ScrollTo(0, animate: false);
        SaveLoad.Save();
    }

    /// <summary>
    /// The same level rule as in PrepareBadgeNotifications: above the threshold, reached by the
    /// player, not yet previewed.
    /// </summary>
    static bool ShowsNewBadge(AvatarPartSO part, int level) =>
        !part.IsFree && SaveLoad.gameData.levelToStartShowingBadgeNotifications < part.lvlCondition
        && level >= part.lvlCondition && Owned.GetPreviewState(part.partID) != PartPreviewState.Previewed;

    public void ChooseOption(int partID)
    {
        ELog.Info("Choosing Option: " + partID.ToString(CultureInfo.InvariantCulture));
        // With a selection outside the ten slots nothing is put on; the sound, the preview state
        // and the save below still follow.
        if (selectedCharacterPart is >= CharacterPart.BG and <= CharacterPart.Hat)
        {
            ViewOf(selectedCharacterPart).ChangePart(partID, false);
            tempChoice.ChangePart(selectedCharacterPart, partID);
            foreach (var b in partButtons) b.Selected = b.info?.partId == partID;
        }
        App.AudioManager.Instance?.PlaySFX(App.SFXType.Button);
        // Looking at a new part once uses up its badge; the recount below then lowers the category
        // and the total.
        if (Owned.GetPreviewState(partID) == PartPreviewState.NotPreviewed)
        {
            Owned.SetPreviewState(partID, PartPreviewState.Previewed);
            foreach (var b in partButtons)
                if (b.info?.partId == partID) b.info.badgeNotification.ActivateCircle(false);
        }
        SaveLoad.Save();
        UpdateNumberOfAvatarBadgeNotifications();
        CheckExtraPiece();
    }

    /// <summary>
    /// Picks a part for each of the ten slots from those the level and the filters allow. With both
    /// filters on, the result may hold parts still to be paid for, which Confirm then puts on the
    /// bill.
    /// </summary>
    public void RandomSelect()
    {
        randomizeAvatarButton.Enabled = false;
        var remembered = selectedCharacterPart;
        if (!ownFilter && !dontOwnFilter)
        {
            randomizeAvatarButton.Enabled = true;
            return;
        }
        if (Container is not { } container) { randomizeAvatarButton.Enabled = true; return; }
        var level = PlayerLevel;
        for (var slot = 1; slot <= 10; slot++)
        {
            var candidates = (container.GetBodyPartsList(slot) ?? []).Where(p => p.lvlCondition <= level);
            // Both filters on leave the candidates as they are; both off returned above.
            if (ownFilter && !dontOwnFilter) candidates = candidates.Where(IsOwned);
            else if (!ownFilter && dontOwnFilter) candidates = candidates.Where(p => !IsOwned(p));
            var pool = candidates.ToList();
            // A slot without candidates keeps its current part. Next excludes its upper bound, so
            // a pool of 3 gives index 0, 1 or 2.
            if (pool.Count > 0)
            {
                var part = pool[random.Next(pool.Count)];
                ELog.Info("Choosing Random Option: " + part.partID.ToString(CultureInfo.InvariantCulture));
                // Slot numbers are one below the enum: slot 1 is BG (2), slot 10 is Hat (11).
                var type = (CharacterPart)(slot + 1);
                ViewOf(type).ChangePart(part.partID, false);
                tempChoice.ChangePart(type, part.partID);
            }
            randomizeAvatarButton.Enabled = true;
            selectedCharacterPart = remembered;
        }
        CheckExtraPiece();
        foreach (var b in partButtons) b.Selected = b.info is { } info && tempChoice.Array.Contains(info.partId);
    }

    /// <summary>The parts of the working copy that are not owned and cost something, in slot order.</summary>
    public List<AvatarPartSO> LockedParts()
    {
        if (Container is not { } container) return [];
        // OfType drops the nulls GetChosenParts gives for ids missing from the catalogue.
        return container.GetChosenParts(tempChoice).OfType<AvatarPartSO>()
            .Where(p => !IsOwned(p) && container.CalculatePartCost(p).HasCost()).ToList();
    }

    public void Confirm()
    {
        if (Container is not { } container) return;
        var locked = LockedParts();
        ELog.Info("list.Count: " + tempChoice.Array.Length.ToString(CultureInfo.InvariantCulture));
        ELog.Info("lockedParts.Count: " + locked.Count.ToString(CultureInfo.InvariantCulture));
        // The save is left untouched on this path; the bill calls CloseBill when its last row is
        // gone.
        if (container.CalculateListCost(locked).HasCost())
        {
            TakeBalances();
            bill.SetupBill(locked, vcurrency);
            return;
        }
        SaveLoad.gameData.myParts = new ChosenParts(tempChoice);
        Backend.BackendManager.Instance?.UpdatePartsUserData(null);
        avatarCreator.CreateAvatar();
        Hide();
    }

    /// <summary>Back to the saved avatar, every slot sliding to its saved part.</summary>
    public void ResetParts()
    {
        tempChoice = new ChosenParts(SaveLoad.gameData.myParts);
        var ids = tempChoice.Array;
        for (var slot = 1; slot <= 10; slot++)
        {
            var view = ViewOf((CharacterPart)(slot + 1));
            // Views already showing the saved part do not slide again. One still initialising is
            // set anyway, as its shownPartId may not be settled yet.
            if (view.shownPartId != ids[slot - 1] || view.Initializing) view.ChangePart(ids[slot - 1], false);
        }
        CheckExtraPiece();
        foreach (var b in partButtons) b.Selected = b.info is { } info && ids.Contains(info.partId);
    }

    /// <summary>One slot back to the saved part (the bill drops a row).</summary>
    public void ResetPart(AvatarPartSO part)
    {
        // The array starts at BG, whose enum value is 2, so Hat (11) reads index 9.
        var saved = SaveLoad.gameData.myParts.Array[(int)part.type - 2];
        ViewOf(part.type).ChangePart(saved, false);
        tempChoice.ChangePart(part.type, saved);
        CheckExtraPiece();
    }

    /// <summary>
    /// Shows the child picture of the first worn part that has one, in slot order, and hides the
    /// layer when none has.
    /// </summary>
    public void CheckExtraPiece()
    {
        if (Container is not { } container) return;
        foreach (var id in tempChoice.Array)
        {
            if (container.catalog.GetPartSO(id) is not { childSprite: { } child }) continue;
            // Skips the slide when the same picture is already on show. Visible is tested too,
            // because hiding the layer leaves its Sprite in place.
            if (!ReferenceEquals(extraPiece.Sprite, child) || !extraPiece.Visible) extraPiece.ChangePart(id, true);
            extraPiece.Visible = true;
            return;
        }
        extraPiece.Visible = false;
    }

    /// <summary>The bill has no rows left: keep the working copy when nothing is still to pay.</summary>
    public void CloseBill()
    {
        if (Container is not { } container) return;
        // While something is still to pay, the window stays open and the working copy is not
        // saved.
        if (container.CalculateListCost(LockedParts()).HasCost()) return;
        SaveLoad.gameData.myParts = new ChosenParts(tempChoice);
        avatarCreator.CreateAvatar();
        Hide();
    }
}
