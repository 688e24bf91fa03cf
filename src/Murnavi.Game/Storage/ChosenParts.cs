/*
 * Stores the ten part ids of an avatar as separate fields, with a copy constructor and an update
 * by slot. Array builds a new array from the fields on each read, so writing into the result does
 * not change the avatar; ChangePart or the fields do that. A new slot has to be added to the
 * fields, the copy constructor, Array and ChangePart together.
 */
using System.Text.Json.Serialization;

namespace Murnavi.Game.Storage;

/// <summary>A player's avatar: one part id per slot, in drawing order.</summary>
public sealed class ChosenParts
{
    [JsonPropertyOrder(0)] public int bg;
    [JsonPropertyOrder(1)] public int body;
    [JsonPropertyOrder(2)] public int makeup;
    [JsonPropertyOrder(3)] public int eyes;
    [JsonPropertyOrder(4)] public int glasses;
    [JsonPropertyOrder(5)] public int mouth;
    [JsonPropertyOrder(6)] public int nose;
    [JsonPropertyOrder(7)] public int fg;
    [JsonPropertyOrder(8)] public int hair;
    [JsonPropertyOrder(9)] public int hat;

    /// <summary>
    /// Leaves every id at 0. It must be declared because the copy constructor removes the implicit
    /// one, and GameData creates its default avatar with it.
    /// </summary>
    public ChosenParts()
    {
    }

    public ChosenParts(ChosenParts other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (bg, body, makeup, eyes, glasses) = (other.bg, other.body, other.makeup, other.eyes, other.glasses);
        (mouth, nose, fg, hair, hat) = (other.mouth, other.nose, other.fg, other.hair, other.hat);
    }

    /// <summary>The ten ids, <c>bg</c> first and <c>hat</c> last.</summary>
    [JsonPropertyOrder(10)]
    public int[] Array => [bg, body, makeup, eyes, glasses, mouth, nose, fg, hair, hat];

    /// <summary>
    /// Stores the id without checking that it exists or is owned; a part type with no case here
    /// changes nothing.
    /// </summary>
    public void ChangePart(CharacterPart partType, int partID)
    {
        switch (partType)
        {
            case CharacterPart.BG: bg = partID; break;
            case CharacterPart.Body: body = partID; break;
            case CharacterPart.Makeup: makeup = partID; break;
            case CharacterPart.Eyes: eyes = partID; break;
            case CharacterPart.Glasses: glasses = partID; break;
            case CharacterPart.Mouth: mouth = partID; break;
            case CharacterPart.Nose: nose = partID; break;
            case CharacterPart.FG: fg = partID; break;
            case CharacterPart.Hair: hair = partID; break;
            case CharacterPart.Hat: hat = partID; break;
        }
    }
}
