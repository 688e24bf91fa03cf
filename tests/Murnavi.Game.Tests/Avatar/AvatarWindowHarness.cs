using Murnavi.Engine.Hosting;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Backend;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Game.Tests.Storage;
using Murnavi.Protocol.Backend;

namespace Murnavi.Game.Tests.Avatar;

/// <summary>
/// A shop over a wallet, answering at once: what the server does with a price it agrees with.
/// <see cref="Refusal"/> makes it answer as the server does when it refuses.
/// </summary>
public sealed class WalletShop : IPartShop
{
    public Tier Wallet = new();
    public BackendErrorCode? Refusal;
    public readonly List<int> Bought = [];

    public Tier Funds() => new() { tickets = Wallet.tickets, coins = Wallet.coins, crowns = Wallet.crowns };

    public void Buy(AvatarPartSO part, int price, Action onBought, Action<BackendFailure> onRefused)
    {
        if (Refusal is { } code)
        {
            onRefused(new BackendFailure((int)code, code.ToString(), 409, "refused"));
            return;
        }
        switch (part.currency)
        {
            case CurrencyType.Tickets: Wallet.tickets -= price; break;
            case CurrencyType.Coins: Wallet.coins -= price; break;
            case CurrencyType.Crown: Wallet.crowns -= price; break;
        }
        Bought.Add(part.partID);
        onBought();
    }
}

/// <summary>The customisation window in a headless host, over the real catalogue and a temporary document.</summary>
public sealed class AvatarWindowHarness : SaveLoadTestBase
{
    public HeadlessHost Host { get; }
    public NewCustomizeCharacterWindow Window { get; private set; } = null!;
    public WalletShop Shop { get; } = new();
    public AvatarPartsCatalogSO Catalog => AvatarPartsCatalogSO.Shared;
    public string FolderPath => Files.Root;

    public AvatarWindowHarness(int width = 1280, int height = 720, int level = 1)
    {
        // The document belongs to the host's runtime, so the host comes first.
        Host = new HeadlessHost(width, height);
        Use(parts: AvatarPartsCatalogSO.Shared, level: () => level);
        SaveLoad.InitializeData();
        SaveLoad.InitializePartsAvailable();
        SaveLoad.InitializeChosenParts();
        SaveLoad.gameData.levelToStartShowingBadgeNotifications = 1;
        SaveLoad.dataIsLoaded = true;
        CharacterPartSet.partsLoaded = true;
        AvatarManager.Initialize(AvatarPartsCatalogSO.Shared);
        BodyPartsContainer.Instance = new BodyPartsContainer(Catalog, BodyPartsContainer.ShippedPrice);
        Host.Scenes.Register("AvatarTest", root => Window = root.Add(new NewCustomizeCharacterWindow(Shop) { random = new Random(5) }));
        Host.LoadScene("AvatarTest");
        Window.Show();
        Host.Advance(1);
    }

    public AvatarPartSO Part(int id) => Catalog.GetPartSO(id)!;

    /// <summary>The saved document's text, or null before the first save.</summary>
    public string? SavedText() => Files.Exists(SaveLoad.FileName) ? FileText() : null;

    public void Tab(int slot)
    {
        Host.Click(Window.tabs.Single(t => t.slot == slot));
        Host.Advance(0.1f);
    }

    public PartButton Button(int partId) => Window.partButtons.Single(b => b.info!.partId == partId);

    public void Choose(int slot, int partId)
    {
        Tab(slot);
        // The button's own click: the list may have it scrolled out of sight.
        Button(partId).Click();
        Host.Advance(0.3f);
    }

    public new void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }
}
