/*
 * Plays the customisation window as a user would, through clicks, keys and host time, and checks
 * what ends up chosen, billed, bought and saved. Choosing a part changes only the window's working
 * copy, tempChoice; confirming either saves it at once or opens a bill for parts that must be paid
 * for. The harness's WalletShop answers a purchase inside the click itself, while windows open and
 * close over time, so tests advance the host before looking at those. Saved results are read from
 * SaveLoad.gameData or from the document's text.
 */
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;

namespace Murnavi.Game.Tests.Avatar;

/// <summary>
/// Each harness overwrites static state such as SaveLoad's data and BodyPartsContainer.Instance, so
/// these tests must not run beside others that use it.
/// </summary>
[Collection("SaveLoad")]
public sealed class CustomizerWindowTests
{
    // Parts of the shipped catalogue: free and priced ones of level 0, and locked ones.
    const int FreeHair = 901, FreeEyes = 401, TicketBg = 103, CoinBg = 105, TicketBody = 205, LockedBg = 104;
    /// <summary>
    /// Slot numbers as the tabs use them. The window's categories count from 0 instead, so the
    /// background is slot 1 but categories[0].
    /// </summary>
    const int SlotBg = 1, SlotBody = 2, SlotEyes = 4, SlotHair = 9;

    // The close's save and what the menu gets back wait for the window to be gone, so nothing
    // under it changes while it closes; the save still lands if the game quits or the scene goes
    // before the exit animation ends.
    [Theory]
    [InlineData("gone")]
    [InlineData("quit")]
    [InlineData("left")]
    public void The_close_saves_once_the_window_is_gone_or_when_the_game_quits_or_leaves_mid_close(string how)
    {
        using var h = new AvatarWindowHarness();
        h.Host.Scenes.Register("Elsewhere", _ => { });
        var closed = 0;
        // A counter rather than a flag, so that a close reported twice would fail the test.
        h.Window.Closed += () => closed++;
        // The name is changed in memory only. Finding it in the file later proves that a save took
        // place after this point.
        var marker = "kept-" + how;
        SaveLoad.gameData.playerName = marker;
        h.Host.Input.InjectKeyDown(Engine.Input.Key.Escape);
        h.Host.Input.InjectKeyUp(Engine.Input.Key.Escape);
        // Two frames are enough to take in the key and start the close, but not to finish the exit
        // animation. The checks that follow depend on landing in between.
        h.Host.Step(2);
        Assert.False(h.Window.startedShowing);
        Assert.True(h.Window.ClosePending);
        Assert.Equal(0, closed);
        // SavedText is null while no document has been written, which counts as not holding the
        // marker.
        Assert.DoesNotContain(marker, h.SavedText() ?? "");

        switch (how)
        {
            case "gone": h.Host.Advance(1); break;
            case "quit": h.Host.Runtime.NotifyQuit(); break;
            case "left": h.Host.LoadScene("Elsewhere"); break;
        }
        Assert.Contains(marker, h.SavedText() ?? "");
        // Leaving mid-close ends the exit animation, so the close itself runs (and saves).
        if (how is "gone" or "left") Assert.Equal(1, closed);
    }

    [Fact]
    public void Keeping_only_free_parts_saves_at_once_without_a_bill()
    {
        using var h = new AvatarWindowHarness();
        h.Choose(SlotHair, FreeHair);
        h.Choose(SlotEyes, FreeEyes);
        h.Host.Click(h.Window.confirmButton);
        h.Host.Advance(1);
        Assert.False(h.Window.bill.startedShowing);
        Assert.False(h.Window.startedShowing);
        // No purchase is involved: free parts go straight from the working copy into the saved
        // record.
        Assert.Equal((FreeHair, FreeEyes), (SaveLoad.gameData.myParts.hair, SaveLoad.gameData.myParts.eyes));
        Assert.Empty(h.Shop.Bought);
        // The snapshot of the kept avatar was written beside the document.
        Assert.True(h.Window.avatarCreator.lastWritten is { } name && File.Exists(System.IO.Path.Combine(h.FolderPath, name)));
    }

    [Fact]
    public void A_bill_of_two_parts_buys_one_drops_the_other_and_keeps_the_bought_one()
    {
        using var h = new AvatarWindowHarness();
        // The parts cost 500 tickets each, so this wallet pays for exactly one of the two.
        h.Shop.Wallet = new Tier { tickets = 500, coins = 100 };
        h.Choose(SlotBg, TicketBg);
        h.Choose(SlotBody, TicketBody);
        h.Host.Click(h.Window.confirmButton);
        // Gives the bill time to open, as its buttons are clicked by position on screen.
        h.Host.Advance(0.6f);
        var bill = h.Window.bill;
        Assert.True(bill.startedShowing);
        Assert.Equal([TicketBg, TicketBody], bill.billList.Select(r => r.apso.partID));
        Assert.Equal("<sprite=0> 1000", bill.totalCost.TotalText());

        // No time is advanced after this click. The shop calls back at once, so the row, the
        // ownership, the saved part and the total must all be up to date before the next frame.
        h.Host.Click(bill.billList[0].buyButton);
        Assert.Equal([TicketBg], h.Shop.Bought);
        Assert.Equal([TicketBody], bill.billList.Select(r => r.apso.partID));
        Assert.True(SaveLoad.gameData.partsAvailable.CheckAvailable(TicketBg));
        // A bought part is put into the saved avatar straight away, while the bill is still open
        // with the other row.
        Assert.Equal(TicketBg, SaveLoad.gameData.myParts.bg);
        Assert.Equal("<sprite=0> 500", bill.totalCost.TotalText());

        // The last row is dropped: its slot goes back to the saved part and the window closes
        // on the working copy, which now holds only owned parts.
        h.Host.Click(bill.billList[0].removeButton);
        h.Host.Advance(1);
        Assert.False(bill.startedShowing);
        Assert.False(h.Window.startedShowing);
        Assert.Equal(TicketBg, SaveLoad.gameData.myParts.bg);
        Assert.Equal(SaveLoad.defaultParts.body, SaveLoad.gameData.myParts.body);
        Assert.False(SaveLoad.gameData.partsAvailable.CheckAvailable(TicketBody));
    }

    [Fact]
    public void Buy_all_with_funds_for_each_part_but_not_the_total_buys_nothing()
    {
        using var h = new AvatarWindowHarness();
        // 600 tickets cover either part at 500 but not both at 1000. Buying row by row without
        // checking the sum first would take one part and then stop.
        h.Shop.Wallet = new Tier { tickets = 600 };
        h.Choose(SlotBg, TicketBg);
        h.Choose(SlotBody, TicketBody);
        h.Window.Confirm();
        h.Host.Advance(0.6f);
        h.Host.Click(h.Window.bill.buyAllButton);
        Assert.Empty(h.Shop.Bought);
        Assert.Equal(2, h.Window.bill.billList.Count);
        Assert.Equal(AvatarTexts.CantAffordAll, h.Window.bill.errorText.Text);

        // The bill stays open with both rows after the failure, so the same button works once the
        // funds are there.
        h.Shop.Wallet.tickets = 1000;
        h.Host.Click(h.Window.bill.buyAllButton);
        h.Host.Advance(1);
        Assert.Equal([TicketBg, TicketBody], h.Shop.Bought);
        Assert.False(h.Window.startedShowing);
        Assert.Equal((TicketBg, TicketBody), (SaveLoad.gameData.myParts.bg, SaveLoad.gameData.myParts.body));
    }

    /// <summary>
    /// Three refusals have a text of their own. The last case is a code outside those three and
    /// gets the text for a missing connection.
    /// </summary>
    [Theory]
    [InlineData(BackendErrorCode.InsufficientFunds, AvatarTexts.CantAfford)]
    [InlineData(BackendErrorCode.PriceChanged, AvatarTexts.PriceChanged)]
    [InlineData(BackendErrorCode.ItemNotFound, AvatarTexts.NotForSale)]
    [InlineData((BackendErrorCode)2, AvatarTexts.NoConnection)]
    public void A_purchase_the_server_refuses_changes_nothing_and_says_why(BackendErrorCode refusal, string text)
    {
        using var h = new AvatarWindowHarness();
        // The wallet has to cover the part, so that the purchase reaches the shop and its refusal
        // is what gets tested.
        h.Shop.Wallet = new Tier { coins = 100 };
        // With a refusal set, Buy returns before it touches the wallet or the list of bought
        // parts.
        h.Shop.Refusal = refusal;
        h.Choose(SlotBg, CoinBg);
        h.Window.Confirm();
        h.Host.Advance(0.6f);
        h.Host.Click(h.Window.bill.billList[0].buyButton);
        Assert.Equal(text, h.Window.bill.errorText.Text);
        // The row stays on the bill and the window stays open, so the player can try again or
        // remove the part.
        Assert.Single(h.Window.bill.billList);
        Assert.False(SaveLoad.gameData.partsAvailable.CheckAvailable(CoinBg));
        Assert.Equal(SaveLoad.defaultParts.bg, SaveLoad.gameData.myParts.bg);
        Assert.True(h.Window.startedShowing);
    }

    [Fact]
    public void A_part_above_the_players_level_shows_its_level_and_cannot_be_chosen()
    {
        // The harness's player is at level 1 unless told otherwise, and this background asks for
        // level 3.
        using var h = new AvatarWindowHarness();
        h.Tab(SlotBg);
        var locked = h.Button(LockedBg);
        Assert.True(locked.Locked);
        Assert.Equal("3", locked.lockText.Text);
        // The click goes directly to the button, so it is the lock that stops the choice and not
        // the position in the list.
        locked.Click();
        h.Host.Advance(0.3f);
        Assert.Equal(SaveLoad.defaultParts.bg, h.Window.tempChoice.bg);
        // Locked is about level alone: this part is not owned either, but its level is met, so it
        // can be tried on.
        Assert.False(h.Button(TicketBg).Locked);
    }

    [Fact]
    public void With_both_filters_off_the_list_is_empty_and_the_random_avatar_changes_nothing()
    {
        using var h = new AvatarWindowHarness();
        // Both filters start switched on, so one click on each turns them off.
        h.Host.Click(h.Window.ownToggle);
        h.Host.Click(h.Window.dontOwnToggle);
        Assert.Empty(h.Window.partButtons);
        Assert.True(h.Window.emptyText.ActiveSelf);
        var before = h.Window.tempChoice.Array;
        h.Host.Click(h.Window.randomizeAvatarButton);
        Assert.Equal(before, h.Window.tempChoice.Array);
        Assert.True(h.Window.randomizeAvatarButton.Enabled);
    }

    [Fact]
    public void With_only_the_not_owned_filter_the_random_avatar_never_picks_a_free_or_owned_part()
    {
        using var h = new AvatarWindowHarness();
        // Owning one priced background lets the test tell owned parts from free ones; without it
        // only the free parts would be ruled out.
        SaveLoad.UnlockPart(TicketBg);
        h.Host.Click(h.Window.ownToggle);
        // Free parts count as owned, so they leave the list together with the bought ones.
        Assert.All(h.Window.partButtons, b => Assert.False(h.Part(b.info!.partId).IsFree));
        // One draw could miss a forbidden part by luck, so the choice is repeated. The harness
        // seeds the window's generator, which makes the 20 draws the same in each run.
        for (var i = 0; i < 20; i++)
        {
            h.Window.RandomSelect();
            foreach (var id in h.Window.tempChoice.Array)
            {
                var part = h.Part(id);
                // Every slot has a priced part of level 1 or below, so none keeps a free one.
                Assert.False(part.IsFree, $"{part} is free");
                // The background unlocked above has a price, so the check for free parts would let
                // it through.
                Assert.NotEqual(TicketBg, id);
                Assert.True(part.lvlCondition <= 1);
            }
        }
    }

    [Fact]
    public void Reset_and_escape_leave_the_saved_avatar_untouched()
    {
        using var h = new AvatarWindowHarness();
        h.Choose(SlotHair, FreeHair);
        Assert.Equal(FreeHair, h.Window.hair.shownPartId);
        h.Host.Click(h.Window.resetButton);
        // Reset slides the old part back in, so the shown id is checked after the slide has had
        // time to end.
        h.Host.Advance(0.5f);
        Assert.Equal(SaveLoad.defaultParts.hair, h.Window.tempChoice.hair);
        Assert.Equal(SaveLoad.defaultParts.hair, h.Window.hair.shownPartId);
        // A fresh choice gives Escape something unsaved to discard. Closing this way still writes
        // the document, so the working copy must not have been put into it.
        h.Choose(SlotHair, FreeHair);
        h.Host.PressKey(Engine.Input.Key.Escape);
        h.Host.Advance(1);
        Assert.False(h.Window.startedShowing);
        Assert.Equal(SaveLoad.defaultParts.hair, SaveLoad.gameData.myParts.hair);
    }

    [Fact]
    public void Parts_a_level_up_made_available_carry_new_badges_until_looked_at()
    {
        // At level 3 with the harness's badge threshold of 1, parts of levels 2 and 3 count as
        // newly available.
        using var h = new AvatarWindowHarness(level: 3);
        // The window reports a total each time it counts, and the last entry is the current one.
        var counts = new List<int>();
        h.Window.BadgesCounted += counts.Add;
        h.Window.PrepareBadgeNotifications();
        // Priced parts of levels 2 and 3 (above the threshold of 1, within the player's level 3).
        var expected = h.Catalog.allParts.Count(p => !p.IsFree && p.lvlCondition is 2 or 3);
        Assert.Equal(expected, counts[^1]);
        var bgBadge = h.Window.categories[0];
        Assert.Equal(h.Catalog.bgParts.Count(p => !p.IsFree && p.lvlCondition is 2 or 3), bgBadge.numOfBadgeNotifications);
        Assert.True(bgBadge.badgeNotification.ActiveSelf);

        h.Tab(SlotBg);
        Assert.True(h.Button(LockedBg).newBadge.ActiveSelf);
        Assert.False(h.Button(LockedBg).Locked);
        // Choosing the part is what marks it as looked at. Its badge goes and the total falls by
        // exactly one, so the other new parts keep theirs.
        h.Choose(SlotBg, LockedBg);
        Assert.False(h.Button(LockedBg).newBadge.ActiveSelf);
        Assert.Equal(expected - 1, counts[^1]);
        // The state is kept with the saved data and not only on the button, which is why a later
        // count can leave this part out.
        Assert.Equal(PartPreviewState.Previewed, SaveLoad.gameData.partsAvailable.GetPreviewState(LockedBg));

        // A later preparation keeps what was looked at.
        h.Window.PrepareBadgeNotifications();
        Assert.Equal(expected - 1, counts[^1]);
    }
}
