/*
 * Follows reactions from the shop to the other players' screens: one player buys a sticker and a
 * sound bite, then uses both in a private game of three. Another player has muted the buyer and
 * must see the bubbles but not get the sound. Last, a player sends a sticker without owning it,
 * and no screen may show it. Each game has its own runtime, so the helpers read and act through On
 * and Do, which take the game concerned.
 */
using Murnavi.EndToEnd.Tests.Multiplayer;
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.App;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Game.Round;
using Murnavi.Game.Shop;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Reactions;
using static Murnavi.EndToEnd.Tests.Multiplayer.Matchmade;

namespace Murnavi.EndToEnd.Tests.PrivateRooms;

public sealed partial class PrivateRoomTests
{
    const int PaidSticker = 3;   // tier 1, tickets
    const int PaidSound = 3;     // tier 1, coins
    /// <summary>
    /// Bought by nobody in the test, so it serves both as the sticker missing from the panel and as
    /// the one sent without owning it.
    /// </summary>
    const int OtherPaidSticker = 5;

    /// <summary>
    /// Gives null both when the game has no canvas and when the sender has no bubble at the moment.
    /// </summary>
    static ReactionBubble? BubbleOver(GameInstance g, int sender) => On(g, () => GameCanvas.Instance?.BubbleOf(sender));

    /// <summary>The bubble beside the sender's box, drawn after the answer cards it reaches over.</summary>
    static void StandsOverTheBoard(GameInstance g, int sender) => Do(g, () =>
    {
        var canvas = GameCanvas.Instance!;
        var bubble = canvas.BubbleOf(sender)!;
        var paintOrder = canvas.gameView.Descendants().ToList();
        // Later entries in the descendants list are painted over earlier ones, so the bubble must
        // come after the last element of the question window.
        Assert.True(paintOrder.IndexOf(bubble) > paintOrder.IndexOf(canvas.questionWindow.Descendants().Last()), "the bubble is drawn under the board");
        var box = canvas.playerBoxes[sender].Rect;
        var corner = box.ToCanvas.MapPoint(GameCanvas.BubbleOffset.X, GameCanvas.BubbleOffset.Y);
        var at = bubble.Rect.ToCanvas.MapPoint(bubble.Rect.ComputedSize.X / 2, bubble.Rect.ComputedSize.Y / 2);
        // Compares the bubble's centre with the offset point of the sender's box, both in canvas
        // coordinates. A bubble of 200 by 100, unscaled and with its origin at that point, would
        // give 100 and 50; a negative value would put its centre on the wrong side.
        Assert.InRange(at.X - corner.X, 0, 150);
        Assert.InRange(at.Y - corner.Y, 0, 150);
    });

    /// <summary>
    /// Buys one item from the given tab and returns once it is in the inventory. Stickers and
    /// sounds have overlapping ids, 3 being used for both here, so entries are matched on isSticker
    /// as well as on the id.
    /// </summary>
    static void Buy(Matchmade m, GameInstance g, string tab, bool sticker, int id, string buyButton)
    {
        g.Click(tab);
        ShopEntry? entry = null;
        // The wait stores the entry it finds, so the click below uses the same object that ended
        // the wait.
        m.Until(() => (entry = On(g, () => StickersShopWindowOf(g)!.Entries.FirstOrDefault(e => e.isSticker == sticker && e.itemId == id))) is not null, "the shop entry " + id);
        g.Click(entry!.button);
        g.Click("ReactionBillWindow/" + buyButton);
        // The inventory toggle is checked too, because the same id could also match an entry in
        // the list of items for sale.
        m.Until(() => On(g, () => StickersShopWindowOf(g)!.InventoryToggleOn && StickersShopWindowOf(g)!.Entries.Any(e => e.isSticker == sticker && e.itemId == id)), "the bought item in the inventory");
    }

    /// <summary>
    /// Null when there is no main menu, for example on the game screen, so callers use it while the
    /// menu is open.
    /// </summary>
    static StickersShopWindow? StickersShopWindowOf(GameInstance g) => On(g, () => MainMenu.Instance?.FindDescendant<StickersShopWindow>());

    [Fact]
    public async Task A_reaction_bought_in_the_shop_is_seen_and_heard_by_the_others_and_an_unowned_one_never_shows()
    {
        await using var m = await Matchmade.StartAsync();
        var buyer = m.Add("Sami" + Guid.NewGuid().ToString("N")[..4]);
        var friend = m.Add("Reem" + Guid.NewGuid().ToString("N")[..4]);
        var muter = m.Add("Nour" + Guid.NewGuid().ToString("N")[..4]);
        var shop = m.Server.Service<ReactionShopService>();
        string buyerId = await m.Server.AccountIdOfAsync(m.Names[buyer]);

        // The buyer buys a sticker with tickets and a sound bite with coins; the server holds both.
        buyer.Click("ShopButton");
        Assert.False(On(buyer, () => StickersShopWindowOf(buyer)!.Entries.Any(e => e.itemId == 1 && e.isSticker)), "a free sticker is not for sale");
        Buy(m, buyer, "StickersTab", sticker: true, PaidSticker, "BuyStickerButton");
        Buy(m, buyer, "SoundsTab", sticker: false, PaidSound, "BuySoundButton");
        Shots.Take(buyer, "shop-inventory");
        // Asks the server's own permission check, so the purchase is proven there and not just in
        // the buyer's window.
        Assert.True(await shop.MaySendAsync(buyerId, ReactionShop.StickerKind, PaidSticker));
        Assert.True(await shop.MaySendAsync(buyerId, ReactionShop.SoundBiteKind, PaidSound));
        var tickets = (await m.Server.Service<CurrencyService>().GetInventoryAsync(buyerId)).VirtualCurrency["TK"];
        // The balance the game shows must equal the one left on the server after the sticker was
        // paid for.
        Assert.Equal(tickets, On(buyer, () => Murnavi.Game.Backend.BackendManager.Instance!.Tickets));
        buyer.Click("StickersShopWindow/CloseButton");

        // A private game of three.
        HostCreates(m, buyer);
        string code = Lobby(buyer)!.RoomName;
        foreach (var g in new[] { friend, muter })
        {
            JoinsByCode(m, g, code);
            m.Until(() => InLobbyScreen(g), "a friend in the room");
        }
        m.Until(() => FilledSeats(buyer) == 3 && On(buyer, () => Lobby(buyer)!.startButton.Enabled), "start enabled for three");
        buyer.Click("HostWindow/StartButton");
        var all = new[] { buyer, friend, muter };
        // The boxes and the reactions window have to exist on all three screens before the test
        // indexes playerBoxes or clicks a reaction.
        m.Until(() => all.All(g => Canvas(g) is { } c && c.playerBoxes.Count == 3 && c.reactionsWindow is not null), "three boxes on every screen", 60);
        // The buyer's actor number is used as the key to boxes, mute states and bubbles on all
        // three screens.
        int sender = Actor(buyer);

        // The third player mutes the buyer on the game screen.
        var muteSwitch = On(muter, () => GameCanvas.Instance!.playerBoxes[sender].muteText);
        muter.Click(muteSwitch);
        // False means muted: the entry tells whether this sender's sounds are on.
        Assert.False(On(muter, () => GameCanvas.Instance!.playerSFXMuteStatus[sender]));

        // The panel offers what the buyer may use, the bought items among them.
        buyer.Click("ReactionsButton");
        Assert.True(buyer.IsShown("ReactionsWindow/Sticker" + PaidSticker));
        Assert.False(buyer.IsShown("ReactionsWindow/Sticker" + OtherPaidSticker));
        Shots.Take(buyer, "reactions-panel");
        buyer.Click("ReactionsWindow/Sticker" + PaidSticker);
        // The muting player is included, as muting affects the sound and not the picture.
        m.Until(() => all.All(g => BubbleOver(g, sender) is { IsSound: false, ItemId: PaidSticker }), "the sticker over the buyer's box on every screen");
        foreach (var g in all) StandsOverTheBoard(g, sender);
        Shots.Take(friend, "reactions-sticker");

        buyer.Click("ReactionsButton");
        buyer.Click("ReactionsWindow/SoundBite" + PaidSound);
        m.Until(() => all.All(g => BubbleOver(g, sender) is { IsSound: true, ItemId: PaidSound }), "the sound bite's picture on every screen");
        // Recipe returns a function that builds the clip. Names are compared because the clip
        // built here is a separate object from the one being played.
        var expected = SoundBiteClips.Recipe(PaidSound)!().Name;
        Assert.Equal(expected, On(friend, () => AudioManager.Instance!.Reactions.Clip?.Name));
        Assert.True(On(friend, () => AudioManager.Instance!.Reactions.IsPlaying));
        // The wait above has already seen the bubble on this player's screen, so a missing clip
        // comes from the mute and not from a late message.
        Assert.Null(On(muter, () => AudioManager.Instance!.Reactions.Clip));

        // A sticker the friend does not own, sent straight through the room, reaches nobody.
        int cheater = Actor(friend);
        // Calls the room directly, past the panel that would not offer this sticker. The target
        // includes the sender, so the sender's own screen is checked as well.
        Do(friend, () => RoomNetManager.Instance!.Room.Rpc(RoomKeys.GameView, ReactionShop.StickerCall, RpcTarget.All, OtherPaidSticker));
        m.Until(() => true, "");
        var deadline = DateTime.UtcNow.AddSeconds(1.5);
        // Absence cannot be waited for, so all three games are stepped for 1.5 seconds and checked
        // after each round of steps; a bubble that appeared only briefly would be caught too.
        while (DateTime.UtcNow < deadline)
        {
            foreach (var g in all) g.Step();
            Assert.All(all, g => Assert.Null(BubbleOver(g, cheater)));
        }
        // The bubble goes after its time.
        m.Until(() => BubbleOver(friend, sender) is null, "the sound bite's bubble gone", 20);
    }
}
