/*
 * Builds the node tree of a game screen in code and adapts it to the answer engine. BuildScreen
 * runs from the GameCanvas constructor, once answerManager exists: it lays down the background,
 * then gameView with the question window and the bottom bar, then the feedback manager and
 * BoardView, and last the popups. That order matters, because the feedback manager and BoardView
 * take references to widgets that the two build helpers create. During play the round code writes
 * to the shared widget fields directly, while the answer engine reaches them through BoardView.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.App.Tutorial;
using Murnavi.Game.Round.Feedback;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Round;

// The screen itself: the question window with its banner, clock and six cards, the player
// boxes, the bottom bar with the answer field, the hint button and the hearts, and the windows.
public partial class GameCanvas
{
    /// <summary>
    /// Height kept free at the bottom of the screen. The bottom bar, the question window and the
    /// mascot are all offset by it, so changing it moves the three together.
    /// </summary>
    public const float BottomSafeArea = 124;

    /// <summary>
    /// The null! fields from here on are filled by BuildScreen inside the base constructor, so a
    /// derived constructor can already use them, while code that runs before BuildScreen cannot.
    /// </summary>
    public Node gameView = null!;
    public Window questionWindow = null!;
    public CountdownWindow countdownWindow = null!;
    public PopupWindow buyTriesWindow = null!;
    public ExitPopupWindow exitPopupWindow = null!;
    public LoadingWindow loadingWindow = null!;
    public GameFinishWindow finishWindow = null!;
    public PopupWindow hintPaymentConfirmationPopup = null!;

    public Label questionText = null!;
    protected ITextView questionTextView = null!;
    public Label timerText = null!;
    public TimerSlider timerSlider = null!;
    public AnswerInputField answerField = null!;
    public Button buyTriesButton = null!;
    public Button giveHintButton = null!;
    public Label hintCostText = null!;
    public ClickArea answerInputFieldButton = null!;
    public Button answerButton = null!;
    public Button exitButton = null!;
    public UIMistakesContainer mistakesContainer = null!;
    public Node playersUIContainer = null!;
    public Node answerInputArea = null!;
    public Node mascotLayer = null!;
    public PerfectScoreMascotAnimationController perfectScoreMascot = null!;
    /// <summary>
    /// Filled once by BuildQuestionWindow in index order, so cards[i] is the card built with index
    /// i. The feedback manager and BoardView hold this same list, not a copy.
    /// </summary>
    public readonly List<AnswerCard> cards = new();
    protected BoardView boardView = null!;
    /// <summary>
    /// Reads through countdownWindow on each use, so it works only after BuildScreen has created
    /// that window. StartCountdown writes the remaining seconds here.
    /// </summary>
    protected Label countdownText => countdownWindow.number;

    private void BuildScreen()
    {
        var background = Add(new Image("Background") { HitTarget = false, Gradient = new Gradient(GameStyle.Indigo, GameStyle.Violet), PreserveAspect = false });
        background.Rect.Stretch();
        // Soft shapes as plain fills: a full-screen picture would cost a whole-screen blit a frame.
        AddGlow(background, new Vector2(0.62f, 0f), 1100, new SKColor(0xFF, 0xFF, 0xFF, 0x0E));
        AddGlow(background, new Vector2(0.05f, 0.95f), 900, new SKColor(0xFF, 0x6B, 0x5B, 0x16));
        AddGlow(background, new Vector2(0.97f, 0.85f), 620, new SKColor(0xFF, 0xFF, 0xFF, 0x0A));
        // Clear of the players' column, whose cards reach down as players join, and of the board.
        foreach (var (x, y, size) in new[] { (0.96f, 0.1f, 28f), (0.5f, 0.94f, 28f) })
        {
            var star = background.Add(new Image("Star") { HitTarget = false, Opacity = 0.45f }.WithSprite(GameStyle.Art + "star.svg"));
            // Equal anchors pin the star to one point given as a fraction of the background, so it
            // moves with the screen's shape while its size stays fixed.
            star.Rect.AnchorMin = star.Rect.AnchorMax = new Vector2(x, y);
            star.Rect.Size = new Vector2(size, size);
        }

        gameView = Add(new Node("GameView"));
        gameView.Rect.Stretch();

        exitButton = gameView.Add(new Button("", ButtonKind.Neutral, "ExitButton") { Icon = Engine.Graphics.SpriteCache.Get(GameStyle.Art + "icon_close.svg") });
        exitButton.Rect.TopLeft(48, 36, 104, 104);
        exitButton.Clicked += ShowExitPopup;

        playersUIContainer = gameView.Add(new Node("PlayersContainer") { Layout = new VerticalLayout { Spacing = 18, ExpandCross = true }, Fit = ContentFit.Height });
        // The column ends at 48 + 392 = 440, which leaves 40 before the question window's left
        // inset of 480.
        playersUIContainer.Rect.TopLeft(48, 170, 392, 700);

        BuildQuestionWindow();
        BuildBottomBar();

        // Added after the question window and the bar so that it lies over them. It stays inactive
        // until BoardView.ShowPerfectScoreMascot turns it on.
        mascotLayer = gameView.Add(new Node("MascotLayer"));
        mascotLayer.Rect.Stretch();
        var glow = mascotLayer.Add(new Image("Glow") { HitTarget = false, Color = new SKColor(0x10, 0x08, 0x30, 0x90) });
        glow.Rect.Stretch();
        perfectScoreMascot = mascotLayer.Add(new PerfectScoreMascotAnimationController(mascotLayer, () => new ConfettiBurst()));
        perfectScoreMascot.Rect.Position = new Vector2(0, -BottomSafeArea);
        // The delegate binds to the GameAudio instance that is current now; a later change of
        // GameAudio.Instance would not reach the mascot.
        perfectScoreMascot.PlaySound = GameAudio.Instance.PlaySFX;
        mascotLayer.SetActive(false);

        // Needs the finished cards and hearts, so both build helpers must have run before this
        // line.
        playerfeedbackManager = Add(new PlayerFeedbackManager(cards, mistakesContainer));
        boardView = new BoardView(this);

        countdownWindow = gameView.Add(new CountdownWindow());
        countdownWindow.Rect.Position = new Vector2(220, -40);

        // The popups are children of the canvas rather than of gameView, so moving gameView does
        // not move them, and being added later they come after it in sibling order.
        buyTriesWindow = Add(new PopupWindow("BuyTriesWindow"));
        buyTriesWindow.titleText!.Text = "محاولات إضافية";
        // The five tries and the price of 10 are written into the text, so a change to
        // ExtraTriesPrice has to be made here too.
        buyTriesWindow.textText!.Text = "انتهت محاولاتك في هذه الجولة. خمس محاولات جديدة مقابل 10 عملات.";
        hintPaymentConfirmationPopup = Add(new PopupWindow("HintPaymentConfirmationPopup"));
        hintPaymentConfirmationPopup.titleText!.Text = "تلميح";
        hintPaymentConfirmationPopup.textText!.Text = "يكشف التلميح بعض حروف أفضل إجابة لم تجدها بعد.";
        loadingWindow = Add(new LoadingWindow());
        finishWindow = Add(new GameFinishWindow(services));
        exitPopupWindow = Add(new ExitPopupWindow());
        // Tied to the start of the hiding, so ShowKeyboard does not wait for the popup to be gone.
        exitPopupWindow.OnHideStarted += ShowKeyboard;
    }

    private void BuildQuestionWindow()
    {
        questionWindow = gameView.Add(new Window("QuestionWindow"));
        // The bottom inset is 124 + 116 = 240. The bar below reaches up to 124 + 100 = 224, which
        // leaves a gap of 16 between them.
        questionWindow.Rect.Stretch(480, 32, 48, BottomSafeArea + 116);

        var banner = questionWindow.Add(new Image("QuestionBanner") { HitTarget = false, PreserveAspect = false }.WithSprite(GameStyle.Art + "question_banner.svg"));
        banner.Rect.AnchorMin = new Vector2(0, 0);
        banner.Rect.AnchorMax = new Vector2(1, 0);
        banner.Rect.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so a width of 0 means exactly as wide as the window;
        // only the height of 100 is absolute.
        banner.Rect.Size = new Vector2(0, 100);
        questionText = banner.Add(new Label("", GameStyle.Title(56), "QuestionText"));
        questionText.Rect.Stretch(60, 8, 60, 16);
        questionTextView = new LabelTextView(questionText);

        var clock = questionWindow.Add(new Image("Clock") { HitTarget = false }.WithSprite(GameStyle.Art + "clock.svg"));
        clock.Rect.Place(new Vector2(0, 0), new Vector2(76, 76), new Vector2(0, 108));
        timerText = clock.Add(new Label("", GameStyle.Title(34, GameStyle.Indigo), "TimerText"));
        timerText.Rect.Stretch(8, 16, 8, 6);
        timerSlider = questionWindow.Add(new TimerSlider());
        timerSlider.Rect.AnchorMin = new Vector2(0, 0);
        timerSlider.Rect.AnchorMax = new Vector2(1, 0);
        timerSlider.Rect.Pivot = new Vector2(0, 0);
        // With stretched anchors the width is the window's width minus 96. Starting at x = 90,
        // just past the 76 wide clock, the slider ends 6 short of the right edge.
        timerSlider.Rect.Size = new Vector2(-96, 30);
        timerSlider.Rect.Position = new Vector2(90, 130);

        var grid = questionWindow.Add(new Node("Cards"));
        // The top inset of 184 is the clock's lower edge, 108 + 76, so the cards begin right below
        // it.
        grid.Rect.Stretch(0, 184, 0, 0);
        for (int i = 0; i < AnswerManager.CardCount; i++)
        {
            var card = grid.Add(new AnswerCard(i));
            // Two columns are filled row by row. Index 3 gives row 1, column 1, so x0 is 0 and the
            // card covers the left half between one third and two thirds of the height. The
            // divisor 3 fits six cards; another CardCount needs another divisor.
            int row = i / 2, column = i % 2;
            // Card 1 is top-right: the board reads from the right, as Arabic does.
            float x0 = column == 0 ? 0.5f : 0f;
            card.Rect.AnchorMin = new Vector2(x0, row / 3f);
            card.Rect.AnchorMax = new Vector2(x0 + 0.5f, (row + 1) / 3f);
            card.Rect.Pivot = new Vector2(0.5f, 0.5f);
            // Negative sizes shrink the card within its cell around the centre, which leaves 20
            // between columns and 16 between rows.
            card.Rect.Size = new Vector2(-20, -16);
            card.Rect.Position = Vector2.Zero;
            cards.Add(card);
        }
    }

    private void BuildBottomBar()
    {
        var bar = gameView.Add(new Node("BottomBar"));
        bar.Rect.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.Pivot = new Vector2(0.5f, 1);
        // The width removed, 528, is the question window's side insets 480 + 48, and the shift of
        // 216 is half their difference. The bar therefore lines up with the window; change these
        // numbers together.
        bar.Rect.Size = new Vector2(-528, 100);
        bar.Rect.Position = new Vector2(216, -BottomSafeArea);

        answerInputArea = bar.Add(new Node("AnswerInputArea"));
        // From the left the bar holds the hearts (0 to 292), the hint button (306 to 556) and this
        // area from 572 on. Inside it the answer button takes 180 and the field starts at 196.
        answerInputArea.Rect.Stretch(572, 0, 0, 0);
        answerField = answerInputArea.Add(new AnswerInputField());
        answerField.Rect.Stretch(196, 0, 0, 0);
        answerInputFieldButton = answerInputArea.Add(new ClickArea("InputFieldButton"));
        answerInputFieldButton.Rect.Stretch(196, 0, 0, 0);
        answerInputFieldButton.Clicked += InputFieldPressed;
        answerButton = answerInputArea.Add(new Button("أرسل", ButtonKind.Primary, "AnswerButton"));
        answerButton.Rect.Place(new Vector2(0, 0.5f), new Vector2(180, 96));

        giveHintButton = bar.Add(new Button("تلميح", ButtonKind.Secondary, "HintButton") { Icon = Engine.Graphics.SpriteCache.Get(GameStyle.Art + "icon_hint.svg"), FontSize = 38 });
        giveHintButton.Rect.Place(new Vector2(0, 0.5f), new Vector2(250, 96), new Vector2(306, 0));
        // HintPressed is virtual, and the delegate made here calls the override of the actual
        // screen class even though the base constructor is still running.
        giveHintButton.Clicked += HintPressed;
        var price = giveHintButton.Add(new Image("PriceTag") { Pill = true, Color = GameStyle.DeepIndigo, HitTarget = false, BorderColor = GameStyle.Gold, BorderWidth = 3 });
        price.Rect.Place(new Vector2(0.5f, 0), new Vector2(128, 46), new Vector2(0, -30));
        var coin = price.Add(new Image("Coin") { HitTarget = false }.WithSprite("art/icons/coin.svg"));
        coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(10, 0));
        hintCostText = price.Add(new Label("", GameStyle.Body(28, GameStyle.Gold, bold: true), "HintCost"));
        // The left inset of 44 is where the coin ends, 10 + 34, so the number does not run under
        // it.
        hintCostText.Rect.Stretch(44, 0, 10, 2);

        buyTriesButton = bar.Add(new Button("محاولات +5", ButtonKind.Gold, "BuyTriesButton") { FontSize = 34 });
        // Takes exactly the hint button's place, so only one of the two should be visible at a
        // time; this one starts hidden.
        buyTriesButton.Rect.Place(new Vector2(0, 0.5f), new Vector2(250, 96), new Vector2(306, 0));
        buyTriesButton.Clicked += BuyTries;
        buyTriesButton.SetActive(false);

        mistakesContainer = bar.Add(new UIMistakesContainer());
        mistakesContainer.Rect.Place(new Vector2(0, 0.5f), new Vector2(292, 60));
    }

    private static void AddGlow(Node parent, Vector2 at, float size, SKColor color)
    {
        // Equal sides with Pill rounding give a circle, centred by its anchors on a fraction of
        // the parent, while size is absolute.
        var glow = parent.Add(new Image("Glow") { Pill = true, Color = color, HitTarget = false });
        glow.Rect.AnchorMin = glow.Rect.AnchorMax = at;
        glow.Rect.Size = new Vector2(size, size);
    }

    /// <summary>The hint button: the board's paid hint; the tutorial screen routes it through the tutorial.</summary>
    protected virtual void HintPressed() => answerManager.GiveHint();

    /// <summary>The board as the round engine sees this screen.</summary>
    protected sealed class BoardView : IAnswerBoardView
    {
        private readonly GameCanvas _screen;

        /// <summary>
        /// Copies the widget references once, so it must be created after both build helpers.
        /// Replacing one of these screen fields later would leave the engine working on the old
        /// widget.
        /// </summary>
        public BoardView(GameCanvas screen)
        {
            _screen = screen;
            Cards = screen.cards;
            AnswerField = screen.answerField;
            HintButton = new ButtonView(screen.giveHintButton);
            HintCostText = new LabelTextView(screen.hintCostText);
        }

        public IReadOnlyList<IAnswerCardView> Cards { get; }
        public ITextView AnswerField { get; }
        public IButtonView HintButton { get; }
        public ITextView? HintCostText { get; }

        /// <summary>
        /// Switches the whole input area, so the field, its click area and the answer button appear
        /// and vanish together.
        /// </summary>
        public void SetAnswerInputShown(bool shown) => _screen.answerInputArea.SetActive(shown);

        public void ShowPerfectScoreMascot()
        {
            _screen.mascotLayer.SetActive(true);
            // The countdown window was added to gameView after this layer, so the layer has to
            // move to the end to come out on top of it.
            _screen.mascotLayer.SetAsLastSibling();
        }
    }
}
