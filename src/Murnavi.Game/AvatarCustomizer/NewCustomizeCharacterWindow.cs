/*
 * Lays out the avatar editing window and runs its life from first showing to the end of its close.
 * The constructor builds the stage, then the tabs, filters and list, and last the picture taker
 * and the bill, which need the earlier parts. Showing it ends any pending close, initialises on
 * first use and takes a fresh working copy of the saved parts. Tabs and filter toggles change the
 * selection fields and then call SetupWindow, so the list follows those fields. Hiding only marks
 * a close as pending; FinishClose saves and tells the listeners once the exit animation is over.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>
/// The customisation window: the player's avatar on a spotlight, slot tabs, the part list with
/// its filters, the random avatar and the confirm that keeps the choice or opens the bill.
/// Edits a working copy (<see cref="tempChoice"/>) until the player keeps it.
/// </summary>
public sealed partial class NewCustomizeCharacterWindow : Window
{
    public const string WindowName = "NewCustomizeCharacterWindow";
    public const int Columns = 5;
    static readonly Vector2 Cell = new(196, 220);

    /// <summary>
    /// Set by Open or by the first window that is enabled, and cleared by OnDestroy only when it
    /// still points at the window being destroyed.
    /// </summary>
    static readonly RuntimeLocal<NewCustomizeCharacterWindow?> _instance = new();
    public static NewCustomizeCharacterWindow? Instance { get => _instance.Value; set => _instance.Value = value; }

    static readonly RuntimeLocal<Action?> _onClosed = new();
    /// <summary>The window closed; the menu redraws its avatar from the saved parts.</summary>
    public static event Action? OnClosed { add => _onClosed.Value += value; remove => _onClosed.Value -= value; }

    /// <summary>
    /// A null shop falls back to the backend's shop. The order below matters: the build methods add
    /// to _content, and the picture taker goes on the stage that BuildStage makes.
    /// </summary>
    public NewCustomizeCharacterWindow(IPartShop? shop = null) : base(WindowName, isRoot: true, tween: new UITween_Window(UiTweenType.Popup))
    {
        this.shop = shop ?? BackendPartShop.Instance;
        HitTarget = true;
        // Everything but the bill lies on the background, so the window pops in as one picture.
        var background = Add(new Image("Background") { Gradient = new Gradient(SKColor.Parse("#2B1E6B"), SKColor.Parse("#4B2A8F")), HitTarget = false });
        background.Rect.Stretch();
        _content = background;

        closeButton = _content.Add(new Button("", ButtonKind.Neutral, "CloseButton") { Icon = Engine.Graphics.SpriteCache.Get("art/game/icon_close.svg") });
        closeButton.Rect.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(48, 40));
        closeButton.Clicked += Hide;
        var title = _content.Add(new Label(AvatarTexts.Title, new TextStyle { FontSize = 60, Bold = true, Color = SKColors.White, Align = TextAlign.Right }, "Title"));
        title.Rect.Place(new Vector2(1, 0), new Vector2(700, 100), new Vector2(-60, 36));

        BuildStage();
        BuildList();

        // Added after the slot views, so its white flash is drawn over the avatar rather than
        // under it.
        avatarCreator = avatarStage.Add(new PlayerAvatarCreator(this));
        avatarCreator.Rect.Stretch();
        // A child of the window and not of _content, so the bill is no part of the background
        // picture that pops in.
        bill = Add(new BillWindow(this));
    }

    public readonly PlayerAvatarCreator avatarCreator;
    readonly Node _content;

    public readonly IPartShop shop;
    public readonly Button closeButton;
    public readonly BillWindow bill;

    public CharacterPart selectedCharacterPart = CharacterPart.Body;
    /// <summary>
    /// Filled by Init with nine of the eleven slot views: glasses and the extra piece are left out.
    /// Use AllSlotViews to reach the full set.
    /// </summary>
    public readonly List<CharacterPartSet> parts = [];
    public IReadOnlyList<AvatarPartSO> partsList = [];
    public bool isInitialized;
    /// <summary>
    /// Both filters start true to match the two toggles, which BuildList also creates switched on.
    /// Change the defaults together.
    /// </summary>
    public bool ownFilter = true;
    public bool dontOwnFilter = true;
    public ChosenParts tempChoice = new();
    public Dictionary<string, int> vcurrency = [];
    /// <summary>
    /// Goes into the name of the picture file: 0, the value before Show(int) sets another, gives
    /// "PlayerAvatar0.png".
    /// </summary>
    public int currPlayerId;
    /// <summary>
    /// Init reads this on the first Show only, so a later change does not alter which views are
    /// customizable.
    /// </summary>
    public bool canSwipe = true;

    /// <summary>The menu listens to this window's badges and closing.</summary>
    internal bool menuHooked;

    /// <summary>This window closed.</summary>
    public event Action? Closed;

    /// <summary>This window counted the parts with a "new" badge.</summary>
    public event Action<int>? BadgesCounted;

    /// <summary>
    /// Assigned by BuildStage during construction. The null! initialisers only quiet the compiler,
    /// so nothing may use these before that call.
    /// </summary>
    public CharacterPartSet bg = null!, extraPiece = null!, body = null!, makeup = null!, eyes = null!, glasses = null!,
        mouth = null!, nose = null!, fg = null!, hair = null!, hat = null!;

    public CategoryBadgeNotification[] categories = [];
    public Button randomizeAvatarButton = null!;
    public Button resetButton = null!;
    public Button confirmButton = null!;
    public Toggle ownToggle = null!;
    public Toggle dontOwnToggle = null!;
    public readonly List<CharacterPartTab> tabs = [];
    public ScrollView list = null!;
    public Label emptyText = null!;
    public Label walletText = null!;
    public Image avatarStage = null!;

    static BodyPartsContainer? Container => BodyPartsContainer.Instance;
    /// <summary>
    /// Takes the backend's level first, then the one from the save services, and 1 when neither
    /// gives a value.
    /// </summary>
    static int PlayerLevel => BackendManager.Instance?.Level ?? SaveLoad.Services.PlayerLevel?.Invoke() ?? 1;

    /// <summary>Makes the window under <paramref name="parent"/> on first use and shows it on the saved avatar.</summary>
    public static NewCustomizeCharacterWindow Open(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // A window that is destroyed or has no parent can't be shown again, so it is replaced.
        // When a usable one exists it is shown where it already is, and the given parent is not
        // used.
        var window = Instance;
        if (window is null || window.IsDestroyed || window.Parent is null)
        {
            window = parent.Add(new NewCustomizeCharacterWindow());
            // OnEnable registers a window only when Instance is null, so a stale one would stay
            // registered without this assignment.
            Instance = window;
        }
        window.Show();
        return window;
    }

    void BuildStage()
    {
        var spot = _content.Add(new Image("Spotlight") { Gradient = new Gradient(new SKColor(0xFF, 0xFF, 0xFF, 0x30), new SKColor(0xFF, 0xFF, 0xFF, 0x00)), CornerRadius = 48, HitTarget = false });
        spot.Rect.TopLeft(90, 150, 660, 780);
        avatarStage = spot.Add(new Image("AvatarStage") { Color = new SKColor(0x1E, 0x15, 0x4D, 0x80), CornerRadius = 40, HitTarget = false, ClipChildren = true, ClipRadius = 40 });
        avatarStage.Rect.Place(new Vector2(0.5f, 0), new Vector2(600, 600), new Vector2(0, 30));
        // Drawing order: background … hat, the extra piece last.
        bg = Slot(1); body = Slot(2); makeup = Slot(3); eyes = Slot(4); glasses = Slot(5); mouth = Slot(6);
        nose = Slot(7); fg = Slot(8); hair = Slot(9); hat = Slot(10); extraPiece = Slot(0);

        randomizeAvatarButton = spot.Add(new Button(AvatarTexts.Random, ButtonKind.Secondary, "RandomButton") { FontSize = 32, Icon = Engine.Graphics.SpriteCache.Get("art/avatar/ui/random.svg") });
        randomizeAvatarButton.Rect.Place(new Vector2(1, 1), new Vector2(340, 104), new Vector2(-30, -32));
        randomizeAvatarButton.Clicked += RandomSelect;
        resetButton = spot.Add(new Button(AvatarTexts.Reset, ButtonKind.Neutral, "ResetButton") { FontSize = 36 });
        resetButton.Rect.Place(new Vector2(0, 1), new Vector2(240, 104), new Vector2(30, -32));
        resetButton.Clicked += ResetParts;

        walletText = _content.Add(new Label("", new TextStyle { FontSize = 34, Bold = true, Color = SKColors.White, Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit, MinFontSize = 18 }, "Wallet"));
        walletText.Rect.TopLeft(90, 950, 660, 70);
    }

    /// <summary>
    /// Adds the view as the next child of the stage, so the order of the calls sets the drawing
    /// order while the number only picks the slot. Each view fills the whole stage, which keeps the
    /// layers aligned.
    /// </summary>
    CharacterPartSet Slot(int slot)
    {
        var view = avatarStage.Add(new CharacterPartSet(slot));
        view.Rect.Stretch();
        return view;
    }

    void BuildList()
    {
        var panel = _content.Add(new Image("ListPanel") { Color = new SKColor(0xFF, 0xFF, 0xFF, 0x14), CornerRadius = 40, HitTarget = false });
        panel.Rect.TopLeft(800, 150, 1040, 870);
        var tabGroup = new ToggleGroup();
        // Slot numbers by row, 0 to 10. A tab is 158 wide at a step of 166, so six need 24 + 5 ×
        // 166 + 158 = 1012 of the panel's 1040. Slot 8 has i = 2 and r = 1, which puts it at
        // (-356, 96) from the top right corner.
        var rows = new[] { new[] { 0, 1, 2, 3, 4, 5 }, new[] { 6, 7, 8, 9, 10 } };
        for (var r = 0; r < rows.Length; r++)
        {
            for (var i = 0; i < rows[r].Length; i++)
            {
                // A local of its own for each pass, because the handler below keeps it. Capturing
                // r and i instead would read their final values when a tab is clicked.
                var slot = rows[r][i];
                var tab = panel.Add(new CharacterPartTab(slot) { Group = tabGroup, PlaysClickSound = true });
                // Right to left: the first tab of a row sits at the right.
                tab.Rect.Place(new Vector2(1, 0), new Vector2(158, 62), new Vector2(-24 - i * 166, 22 + r * 74));
                // The tab that goes off raises the event too, so only the one switched on loads
                // its list.
                tab.ValueChanged += on => { if (on) ChooseCharacterPart(slot); };
                tabs.Add(tab);
            }
        }
        // Slot 0 gets no counter. Sorting by slot makes the index the slot less one, whatever the
        // order of the rows: categories[0] is slot 1 and categories[9] is slot 10.
        categories = tabs.Where(t => t.slot >= 1).OrderBy(t => t.slot).Select(t => new CategoryBadgeNotification(t)).ToArray();

        ownToggle = panel.Add(new Toggle(AvatarTexts.Owned, ToggleLook.Check, true, "OwnToggle"));
        ownToggle.Rect.Place(new Vector2(1, 0), new Vector2(260, 56), new Vector2(-24, 176));
        ownToggle.ValueChanged += _ => OwnToggle(ownToggle);
        dontOwnToggle = panel.Add(new Toggle(AvatarTexts.NotOwned, ToggleLook.Check, true, "DontOwnToggle"));
        dontOwnToggle.Rect.Place(new Vector2(1, 0), new Vector2(290, 56), new Vector2(-300, 176));
        dontOwnToggle.ValueChanged += _ => DontOwnToggle(dontOwnToggle);

        confirmButton = panel.Add(new Button(AvatarTexts.Save, ButtonKind.Primary, "ConfirmButton"));
        confirmButton.Rect.Place(new Vector2(0, 0), new Vector2(260, 96), new Vector2(24, 160));
        confirmButton.Clicked += Confirm;

        list = panel.Add(new ScrollView(name: "PartList"));
        list.Rect.TopLeft(24, 270, 992, 580);
        // Five cells and four gaps fill the list exactly: 5 × 196 + 4 × 3 = 992, the width set
        // above. A wider cell, gap or extra column needs a wider list.
        list.Content.Layout = new GridLayout { CellSize = Cell, CellSpacing = new Vector2(3, 10), Columns = Columns, StartFromRight = true };
        emptyText = panel.Add(new Label(AvatarTexts.EmptyList, new TextStyle { FontSize = 34, Color = SKColor.Parse("#CFC6F5"), Align = TextAlign.Center }, "EmptyText"));
        emptyText.Rect.TopLeft(60, 440, 920, 200);
        emptyText.SetActive(false);
    }

    protected override void OnEnable()
    {
        Instance ??= this;
        // Both events are static and would keep calling, and keep alive, a window that had gone.
        // OnDisable takes off the same two handlers, so add and remove them in pairs.
        BackendManager.OnPlayerDataUpdated += PrepareBadgeNotifications;
        SaveLoad.OnChosenPartsInitialized += PrepareBadgeNotifications;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        BackendManager.OnPlayerDataUpdated -= PrepareBadgeNotifications;
        SaveLoad.OnChosenPartsInitialized -= PrepareBadgeNotifications;
    }

    // A scene change mid-close saves through the close itself: the window's disable, before its
    // destroy, ends the exit animation, and with it the close.
    protected override void OnDestroy()
    {
        // Open may already have registered a newer window, which must not be cleared here.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnStart()
    {
        base.OnStart();
        TakeBalances();
        PrepareBadgeNotifications();
        this.DelayAction(0.5f, PrepareBadgeNotifications);
    }

    protected override bool HandlesEscape => true;

    // Desktop habits: Esc closes the bill or the window, Enter keeps the choice.
    protected override void OnUpdate()
    {
        // Keys count only while the window is showing and attached to a runtime.
        if (!startedShowing || Runtime is not { } runtime) return;
        var input = runtime.Input;
        if (input.WasPressed(Engine.Input.Key.Escape))
        {
            // One press closes one layer: the bill if it is open, otherwise the window. Enter is
            // ignored while the bill is open, so it can't confirm the choice underneath.
            if (bill.startedShowing) bill.Hide();
            else Hide();
        }
        else if (!bill.startedShowing && (input.WasPressed(Engine.Input.Key.Enter) || input.WasPressed(Engine.Input.Key.KeypadEnter)))
            Confirm();
    }

    /// <summary>
    /// Runs once, from the first Show, and needs the views and tabs that the constructor made.
    /// </summary>
    void Init()
    {
        parts.Clear();
        parts.AddRange([bg, body, makeup, eyes, mouth, nose, fg, hair, hat]);
        tabs.First(t => t.slot == 1).IsOn = true;
        // Called directly as well, so the first list does not depend on the tab raising its change
        // event.
        ChooseCharacterPart(1);
        if (!canSwipe)
            foreach (var view in new[] { body, eyes, mouth }) view.customizable = false;
        isInitialized = true;
    }

    public override void Show()
    {
        // Shown again mid-close: the close ends first.
        FinishClose();
        if (!isInitialized) Init();
        // A new object for each showing, so edits that were not kept last time are dropped. It
        // comes after FinishClose, which may still have to save the previous close.
        tempChoice = new ChosenParts(SaveLoad.gameData.myParts);
        ResetParts();
        TakeBalances();
        CheckExtraPiece();
        base.Show();
    }

    /// <summary>
    /// Stores the player id, then starts each view's own loading sequence for that player before
    /// the normal Show. Views outside the active hierarchy are skipped.
    /// </summary>
    public override void Show(int parameter)
    {
        currPlayerId = parameter;
        foreach (var view in AllSlotViews()) if (view.ActiveInHierarchy) view.StartSequence(view.Initialize(parameter));
        Show();
    }

    // A close whose save and hand-back are still to come.
    bool _closing;

    /// <summary>Whether the window has closed but its save and what it gives back have not come yet (its exit animation runs).</summary>
    public bool ClosePending => _closing;

    public override void Hide()
    {
        base.Hide();
        // Must be set before FinishClose is handed over, since FinishClose does nothing while this
        // is false. A second Hide is harmless for the same reason: the first FinishClose to run
        // clears the flag.
        _closing = true;
        // The save, the pieces kept hidden and what the menu under the window shows again (its
        // avatar, the experience panel) come once the window is gone, so nothing under it changes
        // while it closes. The save comes in any case: on quit, or when the window goes, mid-close.
        WhenHidden(FinishClose);
    }

    void FinishClose()
    {
        if (!_closing) return;
        // Cleared before anything else, so a listener that shows the window again does not run the
        // close twice. The save comes before the events, so listeners find the parts already
        // stored.
        _closing = false;
        avatarCreator.FinishedHiding();
        SaveLoad.Save();
        _onClosed.Value?.Invoke();
        Closed?.Invoke();
    }

    protected override void OnApplicationQuit()
    {
        // Only saves: the flag stays set and no listener is told, so a FinishClose that still
        // follows does its full work.
        if (_closing) SaveLoad.Save();
    }

    IEnumerable<CharacterPartSet> AllSlotViews() => [bg, body, makeup, eyes, glasses, mouth, nose, fg, hair, hat, extraPiece];

    /// <summary>
    /// Any value without an arm of its own gives the extra piece, so a newly added part would land
    /// there without an error.
    /// </summary>
    CharacterPartSet ViewOf(CharacterPart slot) => slot switch
    {
        CharacterPart.BG => bg,
        CharacterPart.Body => body,
        CharacterPart.Makeup => makeup,
        CharacterPart.Eyes => eyes,
        CharacterPart.Glasses => glasses,
        CharacterPart.Mouth => mouth,
        CharacterPart.Nose => nose,
        CharacterPart.FG => fg,
        CharacterPart.Hair => hair,
        CharacterPart.Hat => hat,
        _ => extraPiece,
    };

    public void RefreshBalances() => TakeBalances();

    void TakeBalances()
    {
        // One reading feeds both the dictionary and the label, so the two agree. The dictionary is
        // replaced rather than updated; don't hold on to an old one.
        var funds = shop.Funds();
        vcurrency = new Dictionary<string, int> { ["TK"] = funds.tickets, ["CN"] = funds.coins, ["CR"] = funds.crowns };
        var text = new Tier { crowns = funds.crowns, coins = funds.coins, tickets = funds.tickets }.TotalText();
        // Empty funds text is shown as "0", so the label never ends after the wallet caption.
        walletText.Text = AvatarTexts.Wallet + "  " + (text.Length > 0 ? text : "0");
    }

    /// <summary>
    /// Takes the tab's slot number, which is one less than the CharacterPart value: n = 1 selects
    /// value 2 and loads list 1. A number outside 0 to 10 keeps the current selection and only
    /// refreshes the window. Without a parts container nothing happens at all.
    /// </summary>
    public void ChooseCharacterPart(int n)
    {
        if (Container is not { } container) return;
        if (n is >= 0 and <= 10)
        {
            selectedCharacterPart = (CharacterPart)(n + 1);
            partsList = container.GetBodyPartsList(n) ?? [];
        }
        SetupWindow();
    }

    /// <summary>
    /// Copies the toggle's state instead of flipping the flag, so a repeated call with the same
    /// state leaves the filter as it was.
    /// </summary>
    public void OwnToggle(Toggle toggle)
    {
        ownFilter = toggle.IsOn;
        SetupWindow();
    }

    public void DontOwnToggle(Toggle toggle)
    {
        dontOwnFilter = toggle.IsOn;
        SetupWindow();
    }
}
