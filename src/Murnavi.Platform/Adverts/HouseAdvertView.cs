using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Protocol.Backend;
using SkiaSharp;
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Platform.Adverts;

/// <summary>
/// A house advert on screen, over everything: its drawn frames in turn with a slow zoom, its
/// title and text, and the rules of a rewarded advert. A countdown runs for the advert's length;
/// closing before it ends asks first and earns nothing; at its end the reward is earned and the
/// close button ends the advert.
/// </summary>
public sealed class HouseAdvertView : Node, IPointerClickHandler
{
    public const string ConfirmText = "إذا أغلقت الإعلان الآن فلن تحصل على المكافأة.";
    static readonly SKColor Dim = new(0x10, 0x08, 0x30, 0xFF);
    static readonly TextStyle TitleStyle = new() { FontSize = 60, Bold = true, Color = SKColors.White, Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit, MinFontSize = 28 };
    static readonly TextStyle BodyStyle = new() { FontSize = 36, Color = new SKColor(0xCF, 0xC6, 0xF5), Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit, MinFontSize = 20 };
    static readonly TextStyle PillStyle = new() { FontSize = 30, Bold = true, Color = SKColors.White, Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit, MinFontSize = 16 };

    readonly HouseAdvert _advert;
    readonly Image[] _frames;
    readonly Node _stage;
    float _elapsed;
    int _remaining;

    public HouseAdvertView(HouseAdvert advert, int lengthSeconds) : base("HouseAdvertView")
    {
        _advert = advert;
        _remaining = Math.Max(1, lengthSeconds);
        HitTarget = true; // nothing behind the advert reacts
        Rect.Stretch();

        _stage = Add(new Node("Stage"));
        _stage.Rect.Place(new Vector2(0.5f, 0.4f), new Vector2(1000, 700));
        _frames = advert.Frames.Select((svg, i) =>
        {
            var frame = _stage.Add(new Image("Frame" + i) { Sprite = SvgSprite.FromText(svg), Color = SKColors.White, HitTarget = false });
            frame.Rect.Stretch();
            frame.Opacity = i == 0 ? 1 : 0;
            return frame;
        }).ToArray();

        var title = Add(new Label(advert.Title, TitleStyle, "Title"));
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(1400, 90), new Vector2(0, -190));
        var text = Add(new Label(advert.Text, BodyStyle, "Text"));
        text.Rect.Place(new Vector2(0.5f, 1), new Vector2(1400, 110), new Vector2(0, -80));

        var pill = Add(new Image("AdvertPill") { Color = new SKColor(0xFF, 0xFF, 0xFF, 0x30), Pill = true, HitTarget = false });
        pill.Rect.Place(new Vector2(1, 0), new Vector2(150, 64), new Vector2(-48, 40));
        pill.Add(new Label("إعلان", PillStyle, "Text")).Rect.Stretch();

        countdownBack = Add(new Image("Countdown") { Color = new SKColor(0xFF, 0x6B, 0x5B), Pill = true, HitTarget = false });
        countdownBack.Rect.Place(new Vector2(1, 0), new Vector2(380, 64), new Vector2(-220, 40));
        countdownText = countdownBack.Add(new Label(CountdownText(_remaining), PillStyle, "Text"));
        countdownText.Rect.Stretch();

        closeButton = Add(new Button("✕", ButtonKind.Neutral, "CloseButton"));
        closeButton.Rect.Place(new Vector2(0, 0), new Vector2(96, 96), new Vector2(48, 28));
        closeButton.Clicked += CloseClicked;

        confirm = Add(new Image("Confirm") { Color = SKColors.White, CornerRadius = 32, Shadow = new Shadow(0, 8, 24, new SKColor(0, 0, 0, 77)) });
        confirm.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 380));
        var confirmLabel = confirm.Add(new Label(ConfirmText, BodyStyle with { Color = new SKColor(0x2B, 0x1E, 0x6B), FontSize = 40 }, "Text"));
        confirmLabel.Rect.TopLeft(60, 40, 880, 150);
        keepWatchingButton = confirm.Add(new Button("متابعة المشاهدة", ButtonKind.Secondary, "KeepWatching"));
        keepWatchingButton.Rect.Place(new Vector2(1, 1), new Vector2(400, 110), new Vector2(-60, -48));
        keepWatchingButton.Clicked += () => confirm.SetActive(false);
        closeAnywayButton = confirm.Add(new Button("إغلاق الإعلان", ButtonKind.Primary, "CloseAnyway"));
        closeAnywayButton.Rect.Place(new Vector2(0, 1), new Vector2(360, 110), new Vector2(60, -48));
        closeAnywayButton.Clicked += () => Closed?.Invoke();
        confirm.SetActive(false);
    }

    public readonly Image countdownBack;
    public readonly Label countdownText;
    public readonly Button closeButton;
    public readonly Image confirm;
    public readonly Button keepWatchingButton;
    public readonly Button closeAnywayButton;

    /// <summary>The advert ran its whole length: the reward is earned.</summary>
    public event Action? Completed;

    /// <summary>The player clicked the advert's picture.</summary>
    public event Action? Clicked;

    /// <summary>The player closed the advert (before or after the end).</summary>
    public event Action? Closed;

    public bool Finished { get; private set; }

    public string AdvertId => _advert.Id;

    public static string CountdownText(int seconds) => "المكافأة بعد " + seconds.ToString(CultureInfo.InvariantCulture) + " ث";

    public const string EarnedText = "حصلت على المكافأة!";

    protected override void OnStart() => StartSequence(Countdown());

    IEnumerator Countdown()
    {
        while (_remaining > 0)
        {
            yield return Wait.RealSeconds(1);
            // Asking whether to close stops the clock: the advert still has to be watched in full.
            while (confirm.ActiveSelf) yield return Wait.EndOfFrame;
            _remaining--;
            if (_remaining is > 0 and <= 3) Murnavi.Game.App.AudioManager.Instance?.PlaySFX(Murnavi.Game.App.SFXType.AdvertTick);
            countdownText.Text = _remaining > 0 ? CountdownText(_remaining) : EarnedText;
        }
        Finished = true;
        countdownBack.Color = new SKColor(0x1F, 0xB5, 0xA8);
        confirm.SetActive(false);
        Completed?.Invoke();
    }

    public void OnPointerClick(PointerEvent e) => Clicked?.Invoke();

    void CloseClicked()
    {
        if (Finished) Closed?.Invoke();
        else confirm.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (confirm.ActiveSelf) return;
        _elapsed += Runtime?.Time.UnscaledDeltaTime ?? 0;
        // Each frame holds for an equal share of the length and cross-fades into the next over half a second.
        float share = Math.Max(1.5f, (_advert.LengthSeconds) / (float)_frames.Length);
        int current = (int)(_elapsed / share) % _frames.Length;
        float into = _elapsed % share;
        for (int i = 0; i < _frames.Length; i++)
        {
            float target = i == current ? Math.Min(1, into / 0.5f + (_frames.Length == 1 ? 1 : 0)) : 0;
            _frames[i].Opacity = i == current ? target : Math.Max(0, _frames[i].Opacity - (Runtime?.Time.UnscaledDeltaTime ?? 0) * 2);
        }
        float zoom = 1 + 0.05f * (into / share);
        _stage.Rect.Scale = new Vector2(zoom, zoom);
    }

    // The backdrop is one fixed colour; the frames, text and countdown are nodes of their own.
    protected override void AddPaintState(ref HashCode state) { }

    protected override void OnDraw(SKCanvas canvas)
    {
        using var paint = new SKPaint { Color = Dim };
        canvas.DrawRect(0, 0, Rect.Width, Rect.Height, paint);
    }
}
