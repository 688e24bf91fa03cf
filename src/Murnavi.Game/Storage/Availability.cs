/*
 * Records which avatar parts, stickers and sound bites are owned, as lists of entries looked up by
 * id. Each list class has a Find that logs an error and returns null for a missing id, so checks
 * then answer false and SetAvailable changes nothing. A successful SetAvailable marks the entry
 * and then requests an upload of the matching backend document, if an uploader is present. Nothing
 * here adds entries, so the lists must be filled before an id can be unlocked.
 */
using Murnavi.Engine.Core;
using System.Text.Json.Serialization;

namespace Murnavi.Game.Storage;

public enum PartPreviewState
{
    /// <summary>
    /// Zero is what a new PartAvail starts with, and GetPreviewState also returns it for a part
    /// that has no entry.
    /// </summary>
    None = 0,
    Previewed = 1,
    NotPreviewed = 2,
}

public sealed class PartAvail
{
    [JsonPropertyOrder(0)] public int partID;
    [JsonPropertyOrder(1)] public bool available;
    [JsonPropertyOrder(2)] public PartPreviewState previewState;
}

public sealed class StickerAvail
{
    [JsonPropertyOrder(0)] public int stickerID;
    [JsonPropertyOrder(1)] public bool available;
}

public sealed class SoundBiteAvailable
{
    [JsonPropertyOrder(0)] public int clipID;
    [JsonPropertyOrder(1)] public bool available;
}

/// <summary>Which avatar parts the player owns, and their badge state.</summary>
public sealed class PartsAvailable
{
    public List<PartAvail> parts = [];

    PartAvail? Find(int partID, string lookup)
    {
        var entry = parts.Find(p => p.partID == partID);
        if (entry is null) Log.Error($"[PartsAvailable] {lookup}: part {partID} is not among the {parts.Count} entries");
        return entry;
    }

    public bool CheckAvailable(int partID) => Find(partID, nameof(CheckAvailable))?.available ?? false;

    /// <summary>
    /// None, NotPreviewed and a missing entry all give false; GetPreviewState tells the first two
    /// apart.
    /// </summary>
    public bool CheckPreviewed(int partID) => Find(partID, nameof(CheckPreviewed))?.previewState == PartPreviewState.Previewed;

    public PartPreviewState GetPreviewState(int partID) => Find(partID, nameof(GetPreviewState))?.previewState ?? PartPreviewState.None;

    /// <summary>
    /// Updates every entry with this id, where Find stops at the first. A missing id is passed over
    /// without a log line, and no upload is requested.
    /// </summary>
    public void SetPreviewState(int partID, PartPreviewState state)
    {
        foreach (var entry in parts)
            if (entry.partID == partID) entry.previewState = state;
    }

    public void SetAvailable(int partID)
    {
        var entry = Find(partID, nameof(SetAvailable));
        if (entry is null) return;
        // Set before the upload is requested, so that a document built during that call already
        // includes the part.
        entry.available = true;
        SaveLoad.Services.Uploads?.UploadPartsDocument();
    }

    /// <summary>Owned parts outside set 0; an owned part the catalogue no longer knows counts too.</summary>
    public int GetNumberOfAvatarPartsOwned()
    {
        var catalogue = SaveLoad.Services.AvatarParts?.Items ?? [];
        var setOf = new Dictionary<int, int>();
        // TryAdd keeps the first set for a repeated id, where Add would throw.
        foreach (var item in catalogue) setOf.TryAdd(item.id, item.setId);
        // With available parts 1 (set 0), 2 (set 3) and 9 (not in the catalogue), the result is 2.
        // Without a catalogue every available entry counts.
        return parts.Count(p => p.available && (!setOf.TryGetValue(p.partID, out var set) || set != 0));
    }
}

/// <summary>Which stickers the player owns.</summary>
public sealed class StickersAvailable
{
    public List<StickerAvail> stickers = [];

    StickerAvail? Find(int stickerID, string lookup)
    {
        var entry = stickers.Find(s => s.stickerID == stickerID);
        if (entry is null) Log.Error($"[StickersAvailable] {lookup}: sticker {stickerID} is not among the {stickers.Count} entries");
        return entry;
    }

    public bool CheckAvailable(int stickerID) => Find(stickerID, nameof(CheckAvailable))?.available ?? false;

    public void SetAvailable(int stickerID)
    {
        var entry = Find(stickerID, nameof(SetAvailable));
        if (entry is null) return;
        entry.available = true;
        // Stickers and sound bites share this one upload, while parts have their own.
        SaveLoad.Services.Uploads?.UploadUnlockablesDocument();
    }

    public int GetNumberOfStickersOwned() => stickers.Count(s => s.available);
}

/// <summary>Which sound bites the player owns.</summary>
public sealed class SoundBitesAvailable
{
    public List<SoundBiteAvailable> sounds = [];

    SoundBiteAvailable? Find(int clipId, string lookup)
    {
        var entry = sounds.Find(s => s.clipID == clipId);
        if (entry is null) Log.Error($"[SoundBitesAvailable] {lookup}: sound bite {clipId} is not among the {sounds.Count} entries");
        return entry;
    }

    public bool CheckAvailable(int clipId) => Find(clipId, nameof(CheckAvailable))?.available ?? false;

    public void SetAvailable(int clipId)
    {
        var entry = Find(clipId, nameof(SetAvailable));
        if (entry is null) return;
        entry.available = true;
        SaveLoad.Services.Uploads?.UploadUnlockablesDocument();
    }

    /// <summary>
    /// Counts entries, not distinct ids, so a repeated available id would count twice.
    /// </summary>
    public int GetNumberOfSoundBitesOwned() => sounds.Count(s => s.available);
}
