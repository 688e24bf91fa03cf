/*
 * Puts a yes-or-no question to the player and hands the choice to a single callback. The
 * constructor builds the card and wires both buttons to Answer; Ask stores the callback and shows
 * the window, and Answer hides it and reports true for agree or false for decline.
 */
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Ads;

/// <summary>The one-time question before the first advert: may adverts be chosen by the player's interests?</summary>
public sealed class AdsConsentWindow : DimmedWindow
{
    public const string Title = "الإعلانات في مورنافي";
    public const string Text = "لا تظهر الإعلانات إلا عندما تختار مشاهدتها مقابل مكافأة. هل تسمح بأن تُختار الإعلانات بحسب اهتماماتك؟ يمكنك مشاهدة الإعلانات والحصول على المكافآت في الحالتين.";
    public const string AgreeText = "موافق";
    public const string DeclineText = "لا، شكراً";

    public readonly Button agreeButton, declineButton;
    /// <summary>
    /// Set by Ask and null again once answered.
    /// </summary>
    Action<bool>? _answer;

    public AdsConsentWindow() : base("AdsConsentWindow")
    {
        HitTarget = true;
        var card = Add(new Image("Card") { Color = SKColors.White, CornerRadius = 32, Shadow = GameStyle.SoftShadow });
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1100, 620));
        var title = card.Add(new Label(Title, GameStyle.Title(56, GameStyle.Indigo), "Title"));
        title.Rect.TopLeft(80, 40, 940, 90);
        var text = card.Add(new Label(Text, GameStyle.Body(34, GameStyle.Violet), "Text"));
        text.Rect.TopLeft(80, 150, 940, 240);
        agreeButton = card.Add(new Button(AgreeText, ButtonKind.Primary, "AgreeButton"));
        // The buttons fill the card's width evenly: 120 + 400 + 60 + 400 + 120 = 1100, so a new
        // width means moving both.
        agreeButton.Rect.TopLeft(580, 440, 400, 112);
        agreeButton.Clicked += () => Answer(true);
        declineButton = card.Add(new Button(DeclineText, ButtonKind.Neutral, "DeclineButton"));
        declineButton.Rect.TopLeft(120, 440, 400, 112);
        declineButton.Clicked += () => Answer(false);
    }

    /// <summary>Shows the question; <paramref name="answer"/> runs once with the player's choice.</summary>
    public void Ask(Action<bool> answer)
    {
        // Asking again before an answer replaces the earlier callback, which then never runs.
        _answer = answer;
        Show();
    }

    void Answer(bool personalised)
    {
        // Taken and cleared before the call, so a second click finds null and reports nothing, and
        // a callback that calls Ask again keeps its new question.
        var answer = _answer;
        _answer = null;
        Hide();
        answer?.Invoke(personalised);
    }
}
