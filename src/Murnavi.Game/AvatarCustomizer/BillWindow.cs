/*
 * Shows the parts that must be paid for before the chosen avatar can be kept, and buys them one
 * request at a time. SetupBill fills the rows, and BuyPart checks the balances, sets busy and
 * hands the purchase to the owner's shop. Success runs Bought, which saves the part and drops its
 * row; a refusal keeps the row and shows a text. RemoveRow is the shared end of buying and
 * removing, and when the last row goes it hides the bill and lets the owner finish through
 * CloseBill. billList and apsoList describe the same rows and must change together.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>One row of the bill.</summary>
public sealed class BillItem
{
    public required Node item;
    public required AvatarPartSO apso;
    /// <summary>
    /// Fixed when the row is built; it is what the balance check uses and the price sent with the
    /// purchase.
    /// </summary>
    public required Tier cost;
    public required Button buyButton;
    public required Button removeButton;
}

/// <summary>
/// The bill: the worn parts not owned yet, each with its price, a buy and a remove button, the
/// total and "buy all". Every purchase goes through the server, which prices the part itself.
/// </summary>
public sealed class BillWindow : DimmedWindow
{
    static readonly SKColor Ink = SKColor.Parse("#2B1E6B");

    /// <summary>
    /// The customisation window underneath: it supplies the shop, resets slots when rows go and is
    /// refreshed when the bill hides.
    /// </summary>
    readonly NewCustomizeCharacterWindow _owner;

    /// <summary>
    /// Builds the fixed widgets once. Rows, totals and messages are filled by SetupBill on each
    /// showing.
    /// </summary>
    public BillWindow(NewCustomizeCharacterWindow owner) : base("BillWindow", new SKColor(0x10, 0x08, 0x30, 0xB0))
    {
        _owner = owner;
        HitTarget = true;
        var card = Add(new Image("Card") { Color = SKColors.White, CornerRadius = 32, Shadow = new Shadow(0, 8, 24, new SKColor(0, 0, 0, 77)) });
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1160, 900));
        var close = card.Add(new Button("", ButtonKind.Neutral, "CloseBill") { Icon = Engine.Graphics.SpriteCache.Get("art/game/icon_close.svg") });
        close.Rect.Place(Vector2.Zero, new Vector2(84, 84), new Vector2(24, 24));
        close.Clicked += Hide;
        var title = card.Add(new Label(AvatarTexts.BillTitle, new TextStyle { FontSize = 60, Bold = true, Color = Ink, Align = TextAlign.Center }, "Title"));
        title.Rect.TopLeft(140, 24, 880, 90);
        var text = card.Add(new Label(AvatarTexts.BillText, new TextStyle { FontSize = 30, Color = SKColor.Parse("#4A3E8A"), Align = TextAlign.Center }, "Text"));
        text.Rect.TopLeft(80, 110, 1000, 60);
        rowsParent = card.Add(new ScrollView(name: "Rows"));
        rowsParent.Rect.TopLeft(60, 180, 1040, 420);
        rowsParent.Content.Layout = new VerticalLayout { Spacing = 14 };
        totalText = card.Add(new Label("", new TextStyle { FontSize = 42, Bold = true, Color = Ink, Align = TextAlign.Right, Direction = TextDirection.RightToLeft }, "Total"));
        totalText.Rect.TopLeft(60, 612, 1040, 70);
        walletText = card.Add(new Label("", new TextStyle { FontSize = 30, Color = SKColor.Parse("#4A3E8A"), Align = TextAlign.Right, Direction = TextDirection.RightToLeft }, "Wallet"));
        walletText.Rect.TopLeft(60, 676, 1040, 50);
        errorText = card.Add(new Label("", new TextStyle { FontSize = 30, Bold = true, Color = SKColor.Parse("#FF4D6D"), Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit }, "Error"));
        errorText.Rect.TopLeft(60, 726, 1040, 50);
        buyAllButton = card.Add(new Button(AvatarTexts.BuyAll, ButtonKind.Primary, "BuyAllButton"));
        buyAllButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(400, 100), new Vector2(0, -28));
        buyAllButton.Clicked += BuyAll;
    }

    public readonly List<BillItem> billList = [];
    /// <summary>
    /// The parts of billList in the same order, kept so that the total can be worked out again
    /// after a row goes.
    /// </summary>
    public readonly List<AvatarPartSO> apsoList = [];
    public Tier totalCost = new();
    /// <summary>
    /// Replaced with a new dictionary at each GetMyFunds call, so the one given to SetupBill is not
    /// written to.
    /// </summary>
    public Dictionary<string, int> vcurrency = [];
    public readonly ScrollView rowsParent;
    public readonly Label totalText;
    public readonly Label walletText;
    public readonly Label errorText;
    public readonly Button buyAllButton;

    /// <summary>A purchase is on its way to the server; the buttons wait for its answer.</summary>
    public bool busy { get; private set; }

    /// <summary>
    /// The bill cannot price anything without the container, so a missing one throws rather than
    /// showing parts as costless.
    /// </summary>
    static BodyPartsContainer Container => BodyPartsContainer.Instance ?? throw new InvalidOperationException("no parts container");

    public void SetupBill(IReadOnlyList<AvatarPartSO> parts, Dictionary<string, int> balances)
    {
        // The old rows go first, from both the list and the screen, or a second showing would add
        // to the first.
        billList.Clear();
        rowsParent.Content.DestroyChildren();
        apsoList.Clear();
        apsoList.AddRange(parts);
        vcurrency = balances;
        errorText.Text = "";
        // The rows must exist before the total, which sums their costs.
        foreach (var part in parts) billList.Add(AddRow(part));
        totalCost = billList.Aggregate(new Tier(), (sum, row) => sum + row.cost);
        ShowTotals();
        Show();
    }

    /// <summary>
    /// Builds the row's widgets and ties its buttons to the entry itself, not to an index, so they
    /// still work after other rows have gone.
    /// </summary>
    BillItem AddRow(AvatarPartSO part)
    {
        var row = rowsParent.Content.Add(new Image("Row " + part.partID.ToString(CultureInfo.InvariantCulture)) { Color = SKColor.Parse("#F1EDFF"), CornerRadius = 24, HitTarget = false });
        row.LayoutElement = new LayoutElement { PreferredHeight = 130 };
        var iconCard = row.Add(new Image("IconCard") { Color = SKColor.Parse("#5A48B0"), CornerRadius = 20, HitTarget = false });
        iconCard.Rect.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-12, 0));
        // Parts without a separate display picture show the one worn on the avatar.
        var icon = iconCard.Add(new Image("Icon") { HitTarget = false, Sprite = part.displaySprite ?? part.sprite });
        icon.Rect.Stretch(6, 6, 6, 6);
        // Tabs has "every part" at 0, so the index is the slot number, the enum value minus one:
        // BG is 2 and gives Tabs[1], the background.
        var slotName = row.Add(new Label(AvatarTexts.Tabs[(int)part.type - 1], new TextStyle { FontSize = 34, Bold = true, Color = Ink, Align = TextAlign.Right }, "Slot"));
        slotName.Rect.Place(new Vector2(1, 0.5f), new Vector2(230, 60), new Vector2(-140, 0));
        var cost = Container.CalculatePartCost(part);
        var price = row.Add(new Label(cost.TotalText(), new TextStyle { FontSize = 38, Bold = true, Color = Ink, Align = TextAlign.Center }, "Price"));
        price.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 60), new Vector2(40, 0));
        var buy = row.Add(new Button(AvatarTexts.Buy, ButtonKind.Secondary, "BuyButton") { FontSize = 34 });
        buy.Rect.Place(new Vector2(0, 0.5f), new Vector2(190, 90), new Vector2(190, 0));
        var remove = row.Add(new Button(AvatarTexts.Remove, ButtonKind.Neutral, "RemoveButton") { FontSize = 34 });
        remove.Rect.Place(new Vector2(0, 0.5f), new Vector2(160, 90), new Vector2(14, 0));
        var entry = new BillItem { item = row, apso = part, cost = cost, buyButton = buy, removeButton = remove };
        // A single purchase needs no follow-up, because BuyPart itself updates the row, the total
        // and the message.
        buy.Clicked += () => BuyPart(entry, _ => { });
        // Ignored while a purchase is pending, since the row being bought must still be there when
        // the answer comes.
        remove.Clicked += () => { if (!busy) RemoveRow(entry); };
        return entry;
    }

    void ShowTotals()
    {
        totalText.Text = AvatarTexts.Total + "  " + totalCost.TotalText();
        var funds = GetMyFunds();
        var wallet = funds.TotalText();
        // An empty TotalText would leave the label without an amount, so it shows "0" instead.
        walletText.Text = AvatarTexts.Wallet + "  " + (wallet.Length > 0 ? wallet : "0");
    }

    /// <summary>
    /// Reads the shop's balances afresh and mirrors them into vcurrency, so checks after a purchase
    /// use the latest figures the shop knows.
    /// </summary>
    public Tier GetMyFunds()
    {
        var funds = _owner.shop.Funds();
        vcurrency = new Dictionary<string, int> { ["TK"] = funds.tickets, ["CN"] = funds.coins, ["CR"] = funds.crowns };
        return funds;
    }

    /// <summary>
    /// Each currency must cover its own part of the cost, and an exact match is enough. A cost of
    /// 50 coins passes with 50 coins, but fails with 49 coins and any number of crowns.
    /// </summary>
    public static bool CanAfford(Tier cost, Tier funds) =>
        funds.tickets >= cost.tickets && funds.coins >= cost.coins && funds.crowns >= cost.crowns;

    /// <summary>
    /// Buys one row. Refused locally when the balances cannot cover it; otherwise the server
    /// decides, and <paramref name="onDone"/> hears whether the part is now owned.
    /// </summary>
    public void BuyPart(BillItem row, Action<bool> onDone)
    {
        // One request at a time. The caller still hears false, so each path through this method
        // that ends reports to onDone.
        if (busy) { onDone(false); return; }
        var funds = GetMyFunds();
        if (!CanAfford(row.cost, funds))
        {
            Log.Warning("Can't Afford: " + row.apso.partID.ToString(CultureInfo.InvariantCulture));
            errorText.Text = AvatarTexts.CantAfford;
            onDone(false);
            return;
        }
        // Set before the call because Buy may answer at once, as BackendPartShop does without a
        // backend; setting it afterwards would leave the bill locked.
        busy = true;
        errorText.Text = AvatarTexts.Buying;
        // A part's cost fills at most one currency, so the sum is simply its price: 0 tickets +
        // 120 coins + 0 crowns gives 120.
        var price = row.cost.tickets + row.cost.coins + row.cost.crowns;
        _owner.shop.Buy(row.apso, price, () =>
        {
            // Cleared before onDone, which under "buy all" starts the next purchase; with busy
            // still set, that one would be turned away.
            busy = false;
            Bought(row);
            onDone(true);
        }, failure =>
        {
            busy = false;
            if (failure.Code == (int)BackendErrorCode.ItemAlreadyOwned)
            {
                // Bought before, on this device or another: the server's record stands.
                Bought(row);
                onDone(true);
                return;
            }
            errorText.Text = AvatarTexts.ForRefusal(failure.Code);
            // Reads the balances again, as the refusal may come with figures other than those
            // shown.
            ShowTotals();
            onDone(false);
        });
    }

    /// <summary>
    /// Records a part the server counts as owned, then drops its row. The part must be in myParts
    /// before RemoveRow runs, because ResetPart puts the slot back to what is saved there.
    /// </summary>
    void Bought(BillItem row)
    {
        Log.Info("BuyPart " + row.apso.partID.ToString(CultureInfo.InvariantCulture));
        AudioManager.Instance?.PlaySFX(SFXType.Purchase);
        // Worn first: unlocking writes the parts document, which must carry the part on the avatar too,
        // or another device would load it owned but not worn.
        SaveLoad.gameData.myParts.ChangePart(row.apso.type, row.apso.partID);
        SaveLoad.UnlockPart(row.apso.partID);
        errorText.Text = "";
        RemoveRow(row);
    }

    /// <summary>
    /// Takes the row out of both lists and off the screen, then resets its slot to the saved part.
    /// After a purchase the saved part is the bought one, so it stays on; after the remove button
    /// it is the part worn before.
    /// </summary>
    void RemoveRow(BillItem row)
    {
        apsoList.Remove(row.apso);
        billList.Remove(row);
        row.item.Destroy();
        _owner.ResetPart(row.apso);
        if (billList.Count > 0)
        {
            // Priced from the parts that are left, so the total follows each removal.
            totalCost = Container.CalculateListCost(apsoList);
            ShowTotals();
            return;
        }
        // Hidden before CloseBill, which may hide the owner too once nothing is left to pay.
        Hide();
        _owner.CloseBill();
    }

    /// <summary>
    /// Checks the whole sum up front, so that a bill the balances cannot cover does not end half
    /// bought. BuyPart still checks each row again.
    /// </summary>
    public void BuyAll()
    {
        if (busy) return;
        Log.Info("BuyAll. Count: " + billList.Count.ToString(CultureInfo.InvariantCulture));
        var total = billList.Aggregate(new Tier(), (sum, row) => sum + row.cost);
        if (!CanAfford(total, GetMyFunds()))
        {
            Log.Warning("Can't Afford All");
            errorText.Text = AvatarTexts.CantAffordAll;
            return;
        }
        BuyNext();
    }

    // One purchase at a time, in bill order; a refusal stops the rest and leaves their rows.
    void BuyNext()
    {
        if (billList.Count == 0)
        {
            // The last row's purchase closed the bill and kept the working copy; write it as a confirm does.
            if (_owner.startedShowing) _owner.Confirm();
            else BackendManager.Instance?.UpdatePartsUserData(null);
            return;
        }
        // A bought row has left billList before the callback runs, so index 0 is the next one:
        // rows A, B, C are bought as [A,B,C], [B,C], [C]. The empty list ends the chain.
        BuyPart(billList[0], ok => { if (ok) BuyNext(); });
    }

    /// <summary>
    /// Also reached from the close button and after the last row, so the list and balances beneath
    /// are refreshed on each of these ways out.
    /// </summary>
    public override void Hide()
    {
        base.Hide();
        // Owned markers change after purchases.
        _owner.SetupWindow();
        _owner.RefreshBalances();
    }
}
