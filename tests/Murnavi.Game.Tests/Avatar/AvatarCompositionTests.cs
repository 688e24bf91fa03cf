/*
 * Checks how a record of chosen part ids becomes a layered avatar picture, and what surrounds it:
 * slot lookups, prices, fallback to default parts, the picture cache and the slide-in of a new
 * part. The first tests build a small catalogue with Part and Catalogue, and Record names parts by
 * the same ids, so the three must stay in step. These go straight into AvatarManager or
 * BodyPartsContainer, with no window. The tests of record resolving, caching and sliding use ids
 * of the shipped catalogue instead.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Hosting;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;

namespace Murnavi.Game.Tests.Avatar;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the tests here
/// read the static SaveLoad or set it up through the harness.
/// </summary>
[Collection("SaveLoad")]
public sealed class AvatarCompositionTests
{
    /// <summary>
    /// These two are kept in static fields so that every stack built in the cache test holds the
    /// same instances of them.
    /// </summary>
    static readonly ISprite Hair = SvgSprite.FromText("""<svg xmlns="http://www.w3.org/2000/svg" width="512" height="512"><rect width="10" height="10"/></svg>""");
    static readonly ISprite HairPiece = SvgSprite.FromText("""<svg xmlns="http://www.w3.org/2000/svg" width="512" height="512"><rect width="20" height="20"/></svg>""");

    /// <summary>
    /// With no options this is a free, tier 1 part that has a picture but no extra piece. A part
    /// passed to Catalogue takes the place of the default of its type: adding id 50 as a background
    /// drops id 1.
    /// </summary>
    static AvatarPartSO Part(int id, CharacterPart type, string? sprite = "art/avatar/bg/1.svg", string? child = null,
        CurrencyType currency = CurrencyType.Free, int tier = 1) =>
        new() { partID = id, type = type, spritePath = sprite, childSpritePath = child, currency = currency, tier = tier };

    /// <summary>A small catalogue: one part per slot, ids 1 … 10, plus what a test adds.</summary>
    static AvatarPartsCatalogSO Catalogue(params AvatarPartSO[] extra) => new(
        Enumerable.Range(0, 10).Select(i => Part(i + 1, (CharacterPart)(i + 2))).Where(p => extra.All(e => e.type != p.type)).Concat(extra));

    /// <summary>
    /// Ids 1 to 10 follow the slot order of Catalogue, so each slot finds its part there. A test
    /// that replaces a part this record should show must keep its id, as the hair 9 and hat 10
    /// below do.
    /// </summary>
    static ChosenParts Record(int hair = 9, int hat = 10) => new() { bg = 1, body = 2, makeup = 3, eyes = 4, glasses = 5, mouth = 6, nose = 7, fg = 8, hair = hair, hat = hat };

    [Fact]
    public void Hair_and_hat_with_pieces_draw_the_hairs_and_a_slot_without_picture_is_hidden()
    {
        var catalog = Catalogue(
            Part(9, CharacterPart.Hair, "art/avatar/hair/9.svg", "art/avatar/hair/906_piece.svg"),
            Part(10, CharacterPart.Hat, "art/avatar/hat/1002.svg", "art/avatar/hat/1002_piece.svg"),
            Part(5, CharacterPart.Glasses, sprite: null));
        var view = new AvatarImages();
        new AvatarManager(catalog).UpdateAvatar(view, Record());
        var layers = view.GetOrderedImages();
        // Indices 0 to 9 are the ten slots and 10 is the extra piece layer. Both hair and hat
        // bring a piece here, so this shows that the hair's wins.
        Assert.Same(catalog.GetPartSO(9)!.childSprite, layers[10].sprite);
        Assert.True(layers[10].enabled);
        // Glasses are slot 5 and so index 4; their part exists but has no picture.
        Assert.False(layers[4].enabled);
        Assert.All(layers.Where((_, i) => i != 4), l => Assert.True(l.enabled));

        // Without a hair piece the hat's is drawn; with neither the extra layer is hidden.
        new AvatarManager(Catalogue(Part(10, CharacterPart.Hat, "art/avatar/hat/1002.svg", "art/avatar/hat/1002_piece.svg"))).UpdateAvatar(view, Record());
        Assert.True(view.extraPieceImage.enabled);
        // The view still has its extra layer on from the update before, so the update has to
        // switch it off, not merely leave it alone.
        new AvatarManager(Catalogue()).UpdateAvatar(view, Record());
        Assert.False(view.extraPieceImage.enabled);
    }

    [Fact]
    public void Slot_lookups_outside_the_ten_slots_log_and_give_nothing()
    {
        // The price function is required by the constructor but plays no role in lookups, so it
        // answers zero.
        var container = new BodyPartsContainer(Catalogue(), _ => 0);
        var log = LogCapture.Start();
        using (log)
        {
            Assert.Null(container.GetBodyPartsList(11));
            Assert.Null(container.GetBodyPartsList(-1));
        }
        Assert.Contains("BodyPartID(11) doesn't exist", log.Texts);
        // Index 0 is a valid list that holds all ten parts, yet its sprite array length is zero,
        // the same answer as for an index out of range.
        Assert.Equal(0, container.GetSpriteArrayLength(0));
        Assert.Equal(0, container.GetSpriteArrayLength(11));
        Assert.Equal(10, container.GetBodyPartsList(0)!.Count);
        Assert.Equal(-1, new AvatarManager(Catalogue()).GetSetId(999));
    }

    /// <summary>
    /// Amounts of zero are left out together with their gap, so 0 crowns, 50 coins and 20 tickets
    /// give two entries with one separator, and three zeros give an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 20, "<sprite=1> 50       <sprite=0> 20")]
    [InlineData(2, 0, 0, "<sprite=2> 2")]
    [InlineData(1, 0, 7, "<sprite=2> 1       <sprite=0> 7")]
    [InlineData(0, 0, 0, "")]
    public void Total_text_lists_crowns_coins_then_tickets(int crowns, int coins, int tickets, string text) =>
        Assert.Equal(text, new Tier { crowns = crowns, coins = coins, tickets = tickets }.TotalText());

    [Fact]
    public void Prices_follow_the_tier_table_and_a_ball_part_costs_nothing()
    {
        var backend = new BackendManager();
        backend.SetTiers("""{"tiers":[{"crowns":4,"coins":40,"tickets":400}]}""");
        var container = new BodyPartsContainer(Catalogue(), backend.GetPrice);
        var ball = Part(50, CharacterPart.BG, currency: CurrencyType.Ball);
        // The backend answers a currency it has no price for with a marker value. The container
        // must turn that into no cost rather than add the marker to a bill.
        Assert.Equal(BackendManager.UnknownCurrencyPrice, backend.GetTierPrice(CurrencyType.Ball, 1));
        Assert.False(container.CalculatePartCost(ball).HasCost());
        // The setting replaced tier 1 only; tier 2 keeps the shipped price.
        Assert.Equal(40, container.CalculatePartCost(Part(51, CharacterPart.BG, currency: CurrencyType.Coins)).coins);
        Assert.Equal(1000, container.CalculatePartCost(Part(52, CharacterPart.BG, currency: CurrencyType.Tickets, tier: 2)).tickets);
        // Two crown parts at the replaced tier 1 price give 4 + 4 = 8, and the ball part adds
        // nothing.
        var sum = container.CalculateListCost([Part(53, CharacterPart.BG, currency: CurrencyType.Crown), Part(54, CharacterPart.BG, currency: CurrencyType.Crown), ball]);
        Assert.Equal((8, 0, 0), (sum.crowns, sum.coins, sum.tickets));
    }

    [Fact]
    public void An_avatar_record_with_unknown_or_misplaced_ids_shows_the_default_part_in_those_slots()
    {
        // 905 is a real hair and stays. 999999 is in no catalogue, and 901 exists but is a hair,
        // so it may not fill the eyes slot.
        var parts = new ChosenParts(SaveLoad.defaultParts) { hair = 905, hat = 999_999, eyes = 901 };
        var resolved = AvatarView.Resolve(parts);
        Assert.Equal(905, resolved.hair);
        Assert.Equal(SaveLoad.defaultParts.hat, resolved.hat);
        Assert.Equal(SaveLoad.defaultParts.eyes, resolved.eyes);
        // Text that cannot be parsed ends up as the complete default avatar, not as an error.
        Assert.Equal(SaveLoad.defaultParts.Array, AvatarView.Resolve(AvatarView.Parse("not json")).Array);
        var document = """{"ChosenAvatarParts":{"bg":101,"body":203,"makeup":3,"eyes":54,"glasses":5,"mouth":56,"nose":7,"fg":8,"hair":902,"hat":10,"Array":[101,203,3,54,5,56,7,8,902,10]},"UnlockedParts":{"parts":[]}}""";
        Assert.Equal(902, AvatarView.FromPartsDocument(document)!.hair);
        // This is valid JSON but an array, so there is no record to find and the result is null.
        Assert.Null(AvatarView.FromPartsDocument("[]"));
        var view = new AvatarView();
        view.SetParts("""{"bg":101,"body":203,"makeup":3,"eyes":54,"glasses":5,"mouth":56,"nose":7,"fg":8,"hair":902,"hat":10}""");
        Assert.Equal(203, view.Parts.body);
    }

    [Fact]
    public void The_picture_cache_composes_each_distinct_avatar_once_however_many_views_show_it()
    {
        // A cache of its own keeps the count free of pictures that other tests put in the shared
        // one.
        var cache = new LayeredPictureCache(capacity: 64);
        using var host = new HeadlessHost(640, 360);
        host.Scenes.Register("Row", root =>
        {
            for (var i = 0; i < 5; i++)
            {
                // Views 0, 2 and 4 wear hair 9 and views 1 and 3 wear hair 905, so five views need
                // two pictures, also after ten frames.
                var view = root.Add(new AvatarView(new ChosenParts(SaveLoad.defaultParts) { hair = i % 2 == 0 ? 9 : 905 }) { Cache = cache });
                view.Rect.TopLeft(20 + i * 200, 20, 180, 180);
            }
        });
        host.LoadScene("Row");
        host.Step(10);
        Assert.Equal(2, cache.Composed);
        using var shot = host.Snapshot();
        // The ring clips to a circle: a corner shows what lies beneath, the centre the avatar.
        SKColor At(float x, float y)
        {
            // Positions are in canvas units, which differ from pixels: the row reaches x = 1000 in
            // a picture 640 wide.
            var p = host.Ui.CanvasToPixels(new System.Numerics.Vector2(x, y));
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        // The first view spans 20 to 200 both ways, so its circle has centre (110, 110) and radius
        // 90. The point (24, 24) lies about 122 from the centre, outside the circle but inside the
        // square, while (10, 400) is below the row.
        Assert.Equal(At(10, 400), At(24, 24));
        Assert.NotEqual(At(10, 400), At(110, 110));

        // Past its capacity the least recently used pictures go first.
        for (var i = 0; i < 70; i++)
            cache.Get(new LayerStack([Hair, i % 2 == 0 ? HairPiece : null, SvgSprite.FromText("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>")]), 8, 8);
        Assert.Equal(64, cache.Count);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    public void A_new_part_slides_in_over_the_same_time_at_any_frame_rate(int fps)
    {
        using var h = new AvatarWindowHarness();
        h.Host.FrameSeconds = 1f / fps;
        h.Tab(9);
        var view = h.Window.hair;
        view.ChangePart(905, false);
        Assert.False(view.canChange);
        // The new part starts a full swipeRange to the side and may not be changed again until it
        // has arrived.
        Assert.Equal(view.swipeRange, view.Rect.Position.X);
        h.Host.Advance(CharacterPartSet.SlideSeconds * 0.5f);
        Assert.InRange(view.Rect.Position.X, 1, view.swipeRange - 1);
        Assert.InRange(view.Opacity, 0.01f, 0.99f);
        // Two extra frames cover time lost to rounding into whole frames, which at 20 frames a
        // second is 0.1 s of slack.
        h.Host.Advance(CharacterPartSet.SlideSeconds * 0.5f + 2f / fps);
        Assert.True(view.canChange);
        Assert.Equal((0f, 1f), (view.Rect.Position.X, view.Opacity));
    }
}
