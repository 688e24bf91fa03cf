/*
 * Shows five windows, one per theory row, over a plain white screen in a headless host and judges
 * them by one corner pixel. The test loads a scene holding the screen and the window, opens the
 * window, clicks beside its panel, then presses Esc, checking the pixel or the showing flag after
 * each stage. Time is advanced between an input and its check so that animations can finish. Over
 * works out the colour the dimmed pixel must have.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using Murnavi.Game.Ads;
using Murnavi.Game.App;
using Murnavi.Game.Rewards;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;

namespace Murnavi.Game.Tests.App;

/// <summary>The reward and advert windows pop in over the game's dim and close as they always did.</summary>
[Collection("SaveLoad")]
public sealed class DimmedWindowTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720);

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, bool> Windows => new()
    {
        // The window, and whether Esc closes it (through its close button).
        { "Store", true },
        { "DailyRewards", true },
        { "Stamina", true },
        { "GiftBox", false },
        { "AdsConsent", false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_dims_the_screen_under_it_ignores_a_click_beside_its_panel_and_closes_on_Esc_if_it_has_a_close_button(string kind, bool escCloses)
    {
        // Filled in by the scene builder below, which runs during LoadScene, so it is null until
        // then.
        Window? window = null;
        _host.Scenes.Register("Under", root =>
        {
            root.Add(new Image("Under") { Color = SKColors.White, HitTarget = false }).Rect.Stretch();
            window = root.Add<Window>(kind switch
            {
                "Store" => new StoreWindow(),
                "DailyRewards" => new DailyRewardsWindow(),
                "Stamina" => new StaminaPopup(),
                "GiftBox" => new GiftBoxWindow(),
                _ => new AdsConsentWindow(),
            });
        });
        _host.LoadScene("Under");
        _host.Advance(0.2f);
        // The same point serves as colour sample and as click target, so it has to stay outside
        // the panels.
        var corner = new SKPointI(4, 4);
        Assert.Equal(SKColors.White, _host.LastFrame().GetPixel(corner.X, corner.Y));

        // Two windows open through their own methods, which take what to give or whom to answer;
        // the rest use plain Show.
        switch (window)
        {
            case GiftBoxWindow gift: gift.ShowGiftBox(CurrencyType.Coins, 20); break;
            case AdsConsentWindow consent: consent.Ask(_ => { }); break;
            default: window!.Show(); break;
        }
        _host.Advance(1);
        Assert.Equal(Over(SKColors.White, GameStyle.Dim), _host.LastFrame().GetPixel(corner.X, corner.Y));

        _host.Click(new System.Numerics.Vector2(corner.X, corner.Y));
        _host.Advance(1);
        Assert.True(window!.startedShowing);

        _host.PressKey(Engine.Input.Key.Escape);
        _host.Advance(1);
        Assert.Equal(!escCloses, window.startedShowing);
        Assert.Equal(escCloses ? SKColors.White : Over(SKColors.White, GameStyle.Dim), _host.LastFrame().GetPixel(corner.X, corner.Y));
    }

    static SKColor Over(SKColor under, SKColor dim)
    {
        // Blends one channel by the dim's alpha: 255 under a black dim of alpha 128 gives (0 × 128
        // + 255 × 127) / 255 = 127.
        byte Mix(byte u, byte d) => (byte)Math.Round((d * dim.Alpha + u * (255 - dim.Alpha)) / 255.0);
        return new SKColor(Mix(under.Red, dim.Red), Mix(under.Green, dim.Green), Mix(under.Blue, dim.Blue));
    }
}
