/*
 * Builds and updates the document's ownership lists for avatar parts, stickers and sound bites
 * from the catalogues in Services. The initializers replace a list in memory and leave saving to
 * the caller, while the update method appends what is missing and saves. Unlocking changes one
 * list, saves, then raises the matching event. All of it works on the shared gameData, so Services
 * must be set and the document loaded first.
 */
using Murnavi.Engine.Core;
namespace Murnavi.Game.Storage;

public static partial class SaveLoad
{
    static IReadOnlyList<CatalogueItem> Items(IItemCatalogue? catalogue, string kind)
    {
        // A missing catalogue counts as empty: an initializer then yields an empty list, and an
        // update adds nothing.
        if (catalogue is not null) return catalogue.Items;
        Log.Warning($"[SaveLoad] No {kind} catalogue is known");
        return [];
    }

    /// <summary>
    /// Discards earlier unlocks and preview states, because each entry is built anew and only free
    /// items start as available.
    /// </summary>
    public static void InitializePartsAvailable() => gameData.partsAvailable.parts =
        Items(Services.AvatarParts, "avatar parts")
            .Select(i => new PartAvail { partID = i.id, available = i.currency == CurrencyType.Free, previewState = PartPreviewState.None })
            .ToList();

    public static void InitializeStickersAvailable() => gameData.stickersAvailable.stickers =
        Items(Services.Stickers, "sticker")
            .Select(i => new StickerAvail { stickerID = i.id, available = i.currency == CurrencyType.Free })
            .ToList();

    public static void InitializeSoundBitesAvailable() => gameData.soundBitesAvailable.sounds =
        Items(Services.SoundBites, "sound bite")
            .Select(i => new SoundBiteAvailable { clipID = i.id, available = i.currency == CurrencyType.Free })
            .ToList();

    /// <summary>Appends catalogue items the lists lack; entries already there are never touched.</summary>
    public static void UpdatePartsAndStickersAndSounds()
    {
        var parts = gameData.partsAvailable.parts;
        var known = parts.Select(p => p.partID).ToHashSet();
        // Add returns false for an id already seen, so with parts 1, 2 and catalogue ids 2, 3, 3
        // just one entry, 3, is appended.
        foreach (var item in Items(Services.AvatarParts, "avatar parts"))
            if (known.Add(item.id))
                parts.Add(new PartAvail { partID = item.id, available = item.currency == CurrencyType.Free, previewState = PartPreviewState.None });

        var stickers = gameData.stickersAvailable.stickers;
        // The set is rebuilt per kind; otherwise a sticker sharing a part's id would be skipped.
        known = stickers.Select(s => s.stickerID).ToHashSet();
        foreach (var item in Items(Services.Stickers, "sticker"))
            if (known.Add(item.id))
                stickers.Add(new StickerAvail { stickerID = item.id, available = item.currency == CurrencyType.Free });

        var sounds = gameData.soundBitesAvailable.sounds;
        known = sounds.Select(s => s.clipID).ToHashSet();
        foreach (var item in Items(Services.SoundBites, "sound bite"))
            if (known.Add(item.id))
                sounds.Add(new SoundBiteAvailable { clipID = item.id, available = item.currency == CurrencyType.Free });

        // One write covers the three lists, and it happens even when nothing was added.
        Save();
    }

    public static void UnlockPart(int partID)
    {
        gameData.partsAvailable.SetAvailable(partID);
        Save();
        // Raised after the save, so handlers see the updated document; a write failure that Save
        // logs does not stop the event.
        RaiseUnlocked(_OnNewPartUnlocked.Value);
    }

    public static void UnlockSticker(int stickerID)
    {
        gameData.stickersAvailable.SetAvailable(stickerID);
        Save();
        RaiseUnlocked(_OnNewStickerUnlocked.Value);
    }

    public static void UnlockSound(int clipId)
    {
        gameData.soundBitesAvailable.SetAvailable(clipId);
        Save();
        RaiseUnlocked(_OnNewSoundUnlocked.Value);
    }

    /// <summary>
    /// After a sign-in replaced the parts list: badge states are the device's, so they carry over
    /// by position for every position both lists have.
    /// </summary>
    public static void CopyPreviewStates(IReadOnlyList<PartAvail> before)
    {
        var after = gameData.partsAvailable.parts;
        // Matches by index, not partID: with 5 entries before and 3 after, indexes 0 to 2 are
        // copied. Nothing is saved here.
        for (var i = 0; i < Math.Min(before.Count, after.Count); i++) after[i].previewState = before[i].previewState;
    }
}
