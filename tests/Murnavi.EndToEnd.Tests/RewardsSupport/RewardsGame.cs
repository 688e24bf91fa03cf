using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Game.Ads;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Rewards;
using Murnavi.Platform.Adverts;
using Murnavi.Protocol.Backend;

namespace Murnavi.EndToEnd.Tests.RewardsSupport;

/// <summary>
/// One player through the harness: the real game signed in as a new guest and on the main menu,
/// and the reward windows as the menu's buttons opened them.
/// </summary>
public sealed class RewardsGame : IAsyncDisposable
{
    RewardsGame(GameInstance game) => Game = game;

    public GameInstance Game { get; }
    public HeadlessHost Host => Game.Host;
    public BackendManager Gateway => BackendManager.Instance!;
    public string AccountId => BackendManager.MyAccountId;
    public RewardsFeature.Windows Windows => RewardsFeature.For(MainMenu.Instance!);
    public DailyRewardsWindow Daily => Windows.Daily;
    public StoreWindow Store => Windows.Store;
    public StaminaPopup Stamina => Windows.Stamina;
    public GiftBoxWindow Gift => Windows.Gift;
    public AdsManager Ads => AdsManager.Instance!;

    public static RewardsGame Start(RewardsServer server)
    {
        var game = GameInstance.Start(server.Fixture);
        game.StepUntil(() => game.IsShown("AccountWindow"), "the account choice");
        game.Click("ShowGuestButton");
        game.TypeInto("GuestWindow/UsernameField", "p" + Guid.NewGuid().ToString("N")[..8]);
        game.Click("GuestButton");
        game.StepUntil(() => game.Scene == MainMenuScene.Name && MainMenu.Instance is not null && game.IsShown("PlayButton"), "the main menu");
        game.StepUntil(() => AdsManager.Instance is { Initialised: true }, "the advert manager");
        var made = new RewardsGame(game);
        // The first menu of a run shows the news; the player closes them.
        game.Wait(0.6f);
        if (game.Find("NewsWindow/CloseButton") is { } close)
        {
            made.Click(close);
            game.StepUntil(() => !game.IsShown("NewsWindow/CloseButton"), "the news to close");
        }
        return made;
    }

    public void Until(Func<bool> condition, string what, double timeoutSeconds = 20) => Game.StepUntil(condition, what, timeoutSeconds);

    /// <summary>Steps a while of wall time, so requests in flight answer.</summary>
    public void Settle(int ms = 300)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until) Game.Step();
    }

    /// <summary>Clicks as a player would: once the control is shown and takes input (a window's entry animation has ended).</summary>
    public void Click(Node node)
    {
        Until(() => node.ActiveInHierarchy && node.EffectiveInteractable && !InAnimation(node), node.Name + " to take clicks");
        Game.Click(node);
    }

    public void Click(string name) => Click(Game.Find(name) ?? throw new InvalidOperationException("nothing shown named " + name));

    static bool InAnimation(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n is Window { tween: { } t } && t.IsAnimating) return true;
        return false;
    }

    /// <summary>The house advert on screen, once it is there; the first advert's consent question is answered "yes" on the way.</summary>
    public HouseAdvertView AdvertView()
    {
        HouseAdvertView? view = null;
        Until(() =>
        {
            if (Game.Find("AdsConsentWindow/AgreeButton") is { } agree && agree.EffectiveInteractable && !InAnimation(agree)) Game.Click(agree);
            return (view = Game.Runtime.OverlayRoot.Children.OfType<HouseAdvertView>().FirstOrDefault()) is not null;
        }, "the advert on screen");
        return view!;
    }

    /// <summary>Starts an advert on the server the way a hacked client would, without showing it.</summary>
    public AdvertStartResponse StartAdvertDirectly(string kind, out Murnavi.Game.Platform.BackendFailure? failure)
    {
        AdvertStartResponse? started = null;
        Murnavi.Game.Platform.BackendFailure? failed = null;
        var http = ((Murnavi.Platform.Backend.HttpBackendService)DDOL.Instance!.Network!.Backend).Http;
        http.Send<AdvertStartResponse>(HttpMethod.Post, RewardRoutes.AdvertStart, new AdvertStartRequest("house/test", kind), s => started = s, f => failed = f);
        Until(() => started is not null || failed is not null, "the advert ticket");
        failure = failed;
        return started!;
    }

    /// <summary>A grant with an advert ticket, as any client could send it; answers whether the server granted it.</summary>
    public bool GrantWithTicket(string ticket, string code, int amount)
    {
        bool? granted = null;
        Gateway.GrantAdvertReward(ticket, code, amount, _ => granted = true, _ => granted = false);
        Until(() => granted is not null, "the grant's answer");
        return granted!.Value;
    }

    public void Save(string name) => Shots.Take(Game, name);

    public ValueTask DisposeAsync() => Game.DisposeAsync();
}
