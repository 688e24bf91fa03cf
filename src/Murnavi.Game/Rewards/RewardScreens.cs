using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using SkiaSharp;

namespace Murnavi.Game.Rewards;

/// <summary>What the reward windows ask of the menu around them; the main menu and the top panel provide it.</summary>
public interface IRewardMenu
{
    void SetTopPanelInteractable(bool interactable);
    void ShowExpPanel(bool shown);
    void UpdateDailyBadge();

    /// <summary>The tutorial is at its store step: the coin offer pays without an advert.</summary>
    bool InTutorialStoreStep { get; }
}

public static class RewardScreens
{
    sealed class NoMenu : IRewardMenu
    {
        public void SetTopPanelInteractable(bool interactable) { }
        public void ShowExpPanel(bool shown) { }
        public void UpdateDailyBadge() { }
        public bool InTutorialStoreStep => false;
    }

    static readonly RuntimeLocal<IRewardMenu?> _menu = new();

    /// <summary>The menu the windows report to; nothing happens while there is none.</summary>
    public static IRewardMenu Menu { get => _menu.Value ?? Nobody; set => _menu.Value = value; }

    static readonly IRewardMenu Nobody = new NoMenu();

    public const string Art = "art/rewards/";

    public static CurrencyType TypeOf(string code) => code switch
    {
        CurrencyCodes.Coins => CurrencyType.Coins,
        CurrencyCodes.Tickets => CurrencyType.Tickets,
        CurrencyCodes.Crowns => CurrencyType.Crown,
        CurrencyCodes.Stamina => CurrencyType.Ball,
        _ => CurrencyType.Free,
    };

    public static string IconOf(CurrencyType type) => type switch
    {
        CurrencyType.Coins => "art/icons/coin.svg",
        CurrencyType.Tickets => "art/icons/ticket.svg",
        CurrencyType.Crown => "art/icons/crown.svg",
        _ => "art/icons/ball.svg",
    };

    /// <summary>A player-facing failure under the part concerned.</summary>
    public static TextStyle ErrorStyle(float size = 30) => GameStyle.Body(size, new SKColor(0xFF, 0x4D, 0x6D), bold: true);

    /// <summary>Shown when the server could not be reached.</summary>
    public const string ConnectionError = "تعذّر الاتصال بالخادم. تحقّق من اتصالك وحاول مرة أخرى.";

    public static Label ErrorLabel(Node parent, string name = "Error")
    {
        var label = parent.Add(new Label("", ErrorStyle(), name));
        return label;
    }
}
