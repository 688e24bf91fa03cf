/*
 * Checks the shop's rules for price text, affordability and listing, the sticker and sound
 * catalogues against the content folder, and the restart of a sticker preview. The rule tests call
 * pure functions on Tier and StickersShopWindow. The catalogue test walks the shared catalogues
 * and resolves each path through ContentPath, while the preview test runs a headless host and
 * moves its clock by hand.
 */
using Murnavi.Engine.Audio;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using Murnavi.Game.Backend;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Shop;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;

namespace Murnavi.Game.Tests.Shop;

public sealed class ShopRulesTests
{
    /// <summary>
    /// A zero amount drops both its icon and its number, so a price in one currency has no gap
    /// before or after it.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 0, "<sprite=1> 500")]
    [InlineData(2, 0, 300, "<sprite=2> 2       <sprite=0> 300")]
    [InlineData(1, 30, 0, "<sprite=2> 1       <sprite=1> 30")]
    public void Price_text_puts_crowns_first_and_seven_spaces_between(int crowns, int coins, int tickets, string expected) =>
        Assert.Equal(expected, new Tier { crowns = crowns, coins = coins, tickets = tickets }.TotalText());

    [Fact]
    public void Funds_equal_to_the_price_afford_it_and_one_coin_less_does_not()
    {
        var price = new Tier { coins = 30 };
        Assert.True(StickersShopWindow.Affordable(price, new Tier { coins = 30 }));
        // The 1000 tickets do not make up for the missing coin: each currency has to cover its own
        // part of the price.
        Assert.False(StickersShopWindow.Affordable(price, new Tier { coins = 29, tickets = 1000 }));
        Assert.Equal(StickersShopWindow.Unpriceable, StickersShopWindow.PriceOf(1, CurrencyType.Free).coins);
    }

    /// <summary>
    /// In the shop view a coin item disappears once owned, unless it has the LVL condition, which
    /// keeps it listed. In the player's own view ownership decides, and free items show there too.
    /// </summary>
    [Theory]
    // view own?, currency, condition, owned → listed
    [InlineData(false, CurrencyType.Free, PartCondition.None, true, false)]
    [InlineData(true, CurrencyType.Free, PartCondition.None, true, true)]
    [InlineData(false, CurrencyType.Coins, PartCondition.None, false, true)]
    [InlineData(false, CurrencyType.Coins, PartCondition.None, true, false)]
    [InlineData(false, CurrencyType.Coins, PartCondition.LVL, true, true)]
    [InlineData(true, CurrencyType.Coins, PartCondition.None, false, false)]
    [InlineData(true, CurrencyType.Tickets, PartCondition.LVL, true, true)]
    public void Which_items_the_shop_and_the_inventory_list(bool own, CurrencyType currency, PartCondition condition, bool owned, bool listed) =>
        Assert.Equal(listed, StickersShopWindow.Listed(own, currency, condition, owned));

    [Fact]
    public void The_catalogues_match_the_shared_records_and_every_item_has_its_art_and_a_distinct_sound()
    {
        Assert.Equal(ReactionShop.Stickers.Count, StickersCatalogSO.Shared.stickers.Count);
        Assert.True(StickersCatalogSO.Shared.stickers.Count >= 10);
        foreach (var s in StickersCatalogSO.Shared.stickers)
        {
            Assert.True(File.Exists(ContentPath(s.sprite)), s.sprite);
            foreach (var frame in s.spriteSheet) Assert.True(File.Exists(ContentPath(frame)), frame);
        }
        var clips = new List<AudioClip>();
        foreach (var s in SoundBitesCatalogSO.Shared.soundBites)
        {
            Assert.True(File.Exists(ContentPath(s.reactionSprite)), s.reactionSprite);
            var clip = s.clip!;
            // The bounds catch a clip that came out empty or far too long, and the loudness check
            // below catches one with the right length but hardly any sound.
            Assert.InRange(clip.Length, 0.4f, 3f);
            Assert.True(clip.Rms() > 0.02f, s.clipName + " is nearly silent");
            clips.Add(clip);
        }
        // Distinct: no two sound bites share their length and loudness.
        Assert.Equal(clips.Count, clips.Select(c => (MathF.Round(c.Length, 2), MathF.Round(c.Rms(), 3))).Distinct().Count());
    }

    static string ContentPath(string relative)
    {
        // Climbs from the test's output folder to the first parent that has content/art. The path
        // comes back whether or not the file exists, so the caller's File.Exists is the real
        // check.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", relative);
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "art"))) return candidate;
        }
        throw new DirectoryNotFoundException("content");
    }

    [Fact]
    public void A_new_sticker_preview_starts_from_its_first_frame()
    {
        using var host = new HeadlessHost(640, 360) { DrawEveryFrame = false };
        var image = host.Runtime.PersistentRoot.Add(new Image("Bubble"));
        var animation = image.Add(new SpriteAnimation(image));
        var twelve = Enumerable.Range(0, 12).Select(i => "a/" + i).ToList();
        var four = Enumerable.Range(0, 4).Select(i => "b/" + i).ToList();
        animation.ResetAnimation(twelve);
        // Far enough to be well into the twelve frames, at an index that a list of four does not
        // have.
        host.Advance(0.08f * 9 + 0.01f);
        Assert.StartsWith("a/", animation.Shown);
        Assert.NotEqual("a/0", animation.Shown);
        animation.ResetAnimation(four);
        Assert.Equal("b/0", animation.Shown);
        // Slightly more than one step of 0.08. Landing on b/1 shows that time left over from the
        // first list was dropped as well.
        host.Advance(0.085f);
        Assert.Equal("b/1", animation.Shown);
    }
}
