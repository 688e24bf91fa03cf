/*
 * Checks the avatar catalogue that ships with the game, so a content mistake fails here and not on
 * a player's screen. The tests read AvatarPartsCatalogSO.Shared directly or through a
 * BodyPartsContainer, which splits it into slots 1 to 10. A slot number is one lower than the
 * CharacterPart value it holds, and an index into the chosen parts is two lower.
 */
using Murnavi.Engine.Graphics;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;

namespace Murnavi.Game.Tests.Content;

public class AvatarCatalogueContentTests
{
    static AvatarPartsCatalogSO Catalog => AvatarPartsCatalogSO.Shared;

    [Fact]
    public void Every_part_id_is_unique_and_every_slot_list_holds_only_its_slot()
    {
        var ids = Catalog.allParts.Select(p => p.partID).ToList();
        // Repeated ids are collected instead of counted, so a failure names them.
        Assert.Empty(ids.GroupBy(i => i).Where(g => g.Count() > 1).Select(g => g.Key));
        var container = new BodyPartsContainer(Catalog, _ => 0);
        for (var slot = 1; slot <= 10; slot++)
        {
            var list = container.GetBodyPartsList(slot)!;
            Assert.All(list, p => Assert.Equal((CharacterPart)(slot + 1), p.type));
        }
        // Slots were just shown to hold only their own type, so a matching total means that no
        // part has a type outside the ten slots.
        Assert.Equal(Catalog.allParts.Count, Enumerable.Range(1, 10).Sum(container.GetSpriteArrayLength));
    }

    [Fact]
    public void Every_slot_has_enough_parts_to_be_worth_opening()
    {
        var container = new BodyPartsContainer(Catalog, _ => 0);
        var wanted = new Dictionary<CharacterPart, int>
        {
            [CharacterPart.Hair] = 12,
            [CharacterPart.Body] = 12,
            [CharacterPart.Eyes] = 12,
            [CharacterPart.Mouth] = 12,
        };
        for (var slot = 1; slot <= 10; slot++)
        {
            var type = (CharacterPart)(slot + 1);
            // Slots not named in the table fall back to a minimum of 8 parts.
            Assert.True(container.GetSpriteArrayLength(slot) >= wanted.GetValueOrDefault(type, 8), $"{type} has too few parts");
        }
        Assert.Contains(Catalog.hairParts.Concat(Catalog.hatParts), p => p.childSpritePath is not null);
    }

    [Fact]
    public void Every_picture_loads_and_is_drawn_on_the_shared_frame()
    {
        // OfType drops null paths, since a part may lack a picture; NotEmpty then keeps the loop
        // from passing over nothing.
        var paths = Catalog.allParts.SelectMany(p => new[] { p.spritePath, p.childSpritePath }).OfType<string>().ToList();
        Assert.NotEmpty(paths);
        foreach (var path in paths)
        {
            var sprite = SvgSprite.Load(ContentPaths.Resolve(path));
            // Layers are stacked on one another, so a picture of another size would sit out of
            // place.
            Assert.True(sprite.NaturalSize == new SkiaSharp.SKSize(512, 512), $"{path} is {sprite.NaturalSize}, not the 512 frame");
        }
        // Display pictures may have any size; they only have to load without an exception.
        foreach (var path in Catalog.allParts.Select(p => p.displaySpritePath).OfType<string>())
            SvgSprite.Load(ContentPaths.Resolve(path));
        Assert.NotNull(new BodyPartsContainer(Catalog, _ => 0).lockSprite);
    }

    [Fact]
    public void The_default_avatar_resolves_to_free_parts_of_their_slots()
    {
        var container = new BodyPartsContainer(Catalog, _ => 0);
        var parts = container.GetChosenParts(SaveLoad.defaultParts);
        for (var i = 0; i < parts.Length; i++)
        {
            Assert.NotNull(parts[i]);
            // Index 0 holds CharacterPart value 2, index 1 holds value 3, and so on.
            Assert.Equal((CharacterPart)(i + 2), parts[i]!.type);
            Assert.Equal(CurrencyType.Free, parts[i]!.currency);
        }
        // The body, eyes and mouth make the face; those can never be empty.
        Assert.All(Catalog.bodyParts.Concat(Catalog.eyesParts).Concat(Catalog.mouthParts), p => Assert.NotNull(p.spritePath));
    }

    [Fact]
    public void Every_priced_part_has_a_tier_of_the_price_table()
    {
        var rows = TiersSO.Default().tiers.Count;
        foreach (var part in Catalog.allParts.Where(p => !p.IsFree))
        {
            // Tiers count from 1 and the upper bound is included: with 5 rows, tier 5 passes and
            // tier 0 fails.
            Assert.InRange(part.tier, 1, rows);
            Assert.Contains(part.currency, new[] { CurrencyType.Tickets, CurrencyType.Coins, CurrencyType.Crown });
        }
    }
}
