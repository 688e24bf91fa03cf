using Murnavi.Engine.Core;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Storage;
using System.Text.Json;

namespace Murnavi.Game.Round.Screens;

/// <summary>
/// A player's avatar, drawn from their chosen parts as one cached picture (a row of a hundred
/// leaderboard entries costs a hundred image draws). Unknown or missing parts show the default
/// avatar. Round by default, for the rings of the player boxes and lists.
/// </summary>
public sealed class AvatarView : AvatarImages
{
    public AvatarView(string? name = null) : base(name ?? "Avatar")
    {
        Circle = true;
        SetParts(SaveLoad.defaultParts);
    }

    /// <summary>A view of one record, for any screen that shows a player: <c>parent.Add(new AvatarView(parts))</c>.</summary>
    public AvatarView(ChosenParts? parts, bool circle = true, string? name = null) : this(name)
    {
        Circle = circle;
        SetParts(parts);
    }

    /// <summary>The chosen parts JSON last given; empty means the default avatar.</summary>
    public string ChosenPartsJson { get; private set; } = "";

    /// <summary>The record drawn now.</summary>
    public ChosenParts Parts { get; private set; } = SaveLoad.defaultParts;

    /// <summary>From the "ChParts" text of a room player, a result line or a leaderboard entry.</summary>
    public void SetParts(string? chosenPartsJson)
    {
        ChosenPartsJson = chosenPartsJson ?? "";
        SetParts(Parse(chosenPartsJson));
    }

    public void SetParts(ChosenParts? parts)
    {
        Parts = Resolve(parts);
        AvatarManager.Draw(AvatarManager.Catalog, this, Parts);
    }

    /// <summary>The record as JSON text, or null when it is empty or not a parts record.</summary>
    public static ChosenParts? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<ChosenParts>(json, new JsonSerializerOptions { IncludeFields = true });
        }
        catch (JsonException e)
        {
            Log.Warning("[AvatarView] The chosen parts do not read (" + e.Message + "); the default avatar is shown");
            return null;
        }
    }

    /// <summary>
    /// The avatar of another player's "Parts" document (a leaderboard entry or a profile read with
    /// the public user data); null when the text is not such a document.
    /// </summary>
    public static ChosenParts? FromPartsDocument(string? partsDocument) =>
        string.IsNullOrWhiteSpace(partsDocument) ? null
            : Backend.BackendJson.TryParse<Backend.PartsData>(partsDocument, "Parts")?.ChosenAvatarParts;

    /// <summary>Every slot whose id the catalogue lacks, or whose part belongs to another slot, takes the default part.</summary>
    public static ChosenParts Resolve(ChosenParts? parts)
    {
        var defaults = SaveLoad.defaultParts;
        if (parts is null) return defaults;
        var catalog = AvatarManager.Catalog;
        var result = new ChosenParts(parts);
        var ids = parts.Array;
        var fallback = defaults.Array;
        for (var i = 0; i < ids.Length; i++)
        {
            var slot = (CharacterPart)(i + 2);
            if (catalog.GetPartSO(ids[i]) is not { } part || part.type != slot) result.ChangePart(slot, fallback[i]);
        }
        return result;
    }
}
