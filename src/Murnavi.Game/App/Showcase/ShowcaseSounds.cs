/*
 * Builds a page with a button for each sound kind, three music buttons and three level meters.
 * Clicks go to the current AudioManager: Play picks the effect or jingle channel by kind, and the
 * music buttons call it directly. OnUpdate reads the three channels back into the meters and the
 * line of playing clips. The manager is looked up at each use, since the page may be built before
 * one exists; OnEnable adds one if needed, and OnDestroy removes only that one.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.App.Showcase;

/// <summary>
/// Plays every sound kind and both pieces of music, with live meters of the three channels so
/// the music can be seen ducking under an effect.
/// </summary>
internal sealed class ShowcaseSounds : Node
{
    /// <summary>
    /// One button is made for each entry, in this order, so a new sound kind needs only a line
    /// here, and a place in IsJingle if it belongs on that channel.
    /// </summary>
    internal static readonly (SFXType Type, string Label)[] Kinds =
    [
        (SFXType.Button, "نقرة زر"),
        (SFXType.AnswerReveal, "كشف إجابة"),
        (SFXType.AnswerWrong, "إجابة خاطئة"),
        (SFXType.AnswerRepeated, "إجابة مكررة"),
        (SFXType.CompleteAnswer, "اكتمال اللوحة"),
        (SFXType.Collectibles, "عملة"),
        (SFXType.Purchase, "شراء"),
        (SFXType.Reward, "مكافأة"),
        (SFXType.CollectLevelRewards, "جوائز المستوى"),
        (SFXType.Levelup, "مستوى جديد"),
        (SFXType.Crown, "التاج"),
        (SFXType.Khashanni, "خشني"),
        (SFXType.Jingle, "بداية اللعبة"),
        (SFXType.Quiz, "سؤال جديد"),
        (SFXType.Victory, "فوز"),
    ];

    // The pieces that open and close games sound on the jingle channel.
    private static bool IsJingle(SFXType t) => t is SFXType.Jingle or SFXType.Quiz or SFXType.Victory;

    private readonly ProgressBar _music;
    private readonly ProgressBar _effects;
    private readonly ProgressBar _jingles;
    private readonly Label _now;
    /// <summary>
    /// Set only when this page had to create the manager; stays null when another already existed.
    /// </summary>
    private AudioManager? _ownManager;

    public ShowcaseSounds() : base("sounds")
    {
        Rect.Stretch();
        var theme = Theme.Default;
        var grid = Add(new Image("effects") { Color = ShowcaseScene.Card, CornerRadius = theme.PanelRadius, HitTarget = false });
        // The bottom 300 units are left for the music panel, which is 276 high, so a gap of 24
        // remains.
        grid.Rect.Stretch(0, 0, 0, 300);
        grid.Add(new Label("المؤثرات الصوتية", new TextStyle { FontSize = 36, Bold = true, Color = theme.Gold, Align = TextAlign.Right }, "heading"))
            .Rect.Place(new Vector2(1, 0), new Vector2(900, 60), new Vector2(-32, 20));
        var buttons = grid.Add(new Node("buttons"));
        buttons.Rect.Stretch(32, 100, 32, 28);
        // Fifteen kinds in four columns give four rows, the last with three buttons. They need 4 ×
        // 92 + 3 × 18 = 422 units of height.
        buttons.Layout = new GridLayout { CellSize = new Vector2(330, 92), CellSpacing = new Vector2(24, 18), Columns = 4, StartFromRight = true };
        foreach (var (type, label) in Kinds)
        {
            var b = buttons.Add(new Button(label, IsJingle(type) ? ButtonKind.Gold : ButtonKind.Neutral, "play " + type));
            b.FontSize = 32;
            b.PlaysClickSound = false; // the button plays its own sound instead of the tick
            // Each turn of the loop has its own type variable, so every button keeps the kind it
            // was made for.
            b.Clicked += () => Play(type);
        }

        var music = Add(new Image("music") { Color = ShowcaseScene.Card, CornerRadius = theme.PanelRadius, HitTarget = false });
        music.Rect.AnchorMin = new Vector2(0, 1);
        music.Rect.AnchorMax = new Vector2(1, 1);
        music.Rect.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so 0 means full width; only the height is absolute.
        music.Rect.Size = new Vector2(0, 276);
        music.Add(new Label("الموسيقى", new TextStyle { FontSize = 36, Bold = true, Color = theme.Gold, Align = TextAlign.Right }, "heading"))
            .Rect.Place(new Vector2(1, 0), new Vector2(400, 60), new Vector2(-32, 20));
        var actions = music.Add(new Node("actions"));
        actions.Rect.Place(new Vector2(1, 0), new Vector2(700, 100), new Vector2(-32, 100));
        actions.Layout = new HorizontalLayout { Spacing = 20, Reverse = true };
        AddMusicButton(actions, "القائمة", ButtonKind.Secondary, m => m.MainMusicPlay());
        AddMusicButton(actions, "اللعب", ButtonKind.Secondary, m => m.QuizMusicPlay());
        AddMusicButton(actions, "إيقاف", ButtonKind.Primary, m => m.MusicStop());

        var meters = music.Add(new Node("meters"));
        meters.Rect.Place(new Vector2(0, 0), new Vector2(640, 200), new Vector2(32, 30));
        meters.Layout = new VerticalLayout { Spacing = 18 };
        _music = AddMeter(meters, "الموسيقى");
        _effects = AddMeter(meters, "المؤثرات");
        _jingles = AddMeter(meters, "المقاطع");
        _now = music.Add(new Label("", new TextStyle { FontSize = 28, Color = theme.TextSecondary, Align = TextAlign.Right }, "now playing"));
        // Starts 10 units below the action buttons, which run from 100 to 200.
        _now.Rect.Place(new Vector2(1, 0), new Vector2(700, 50), new Vector2(-32, 210));
    }

    private void AddMusicButton(Node parent, string label, ButtonKind kind, Action<AudioManager> act)
    {
        var b = parent.Add(new Button(label, kind, "music " + label));
        b.FontSize = 34;
        b.LayoutElement = new LayoutElement { PreferredWidth = 220 };
        // Looks the manager up on the click, not while building, so one created later by OnEnable
        // is found. Without a manager the click does nothing.
        b.Clicked += () => { if (Manager is { } m) act(m); };
    }

    private static ProgressBar AddMeter(Node parent, string label)
    {
        var row = parent.Add(new Node("meter " + label));
        row.LayoutElement = new LayoutElement { PreferredHeight = 40 };
        // No easing: the value is set on every update, and a smoothed bar would lag behind the
        // real volume and blur the ducking.
        var bar = row.Add(new ProgressBar("bar") { EaseTime = 0 });
        // The right inset of 170 leaves room for the 150-wide label and a gap of 20.
        bar.Rect.Stretch(0, 4, 170, 4);
        row.Add(new Label(label, new TextStyle { FontSize = 28, Color = Theme.Default.Text, Align = TextAlign.Right }, "label"))
            .Rect.Place(new Vector2(1, 0.5f), new Vector2(150, 40));
        return bar;
    }

    private AudioManager? Manager => AudioManager.Instance;

    /// <summary>
    /// Runs each time the page is enabled, but adds a manager only while there is no instance. It
    /// goes under the persistent root, not under this page, so hiding the page does not disable it.
    /// </summary>
    protected override void OnEnable()
    {
        // The showcase runs without the game's root; bring a manager of its own when none exists.
        if (AudioManager.Instance == null && Runtime != null)
            _ownManager = Runtime.PersistentRoot.Add(new AudioManager());
    }

    /// <summary>
    /// A manager that was there before this page is left alone, because the field is null then.
    /// </summary>
    protected override void OnDestroy() => _ownManager?.Destroy();

    /// <summary>
    /// Sends opening and closing pieces to the jingle channel and all other kinds to the effects
    /// channel. Does nothing without a manager.
    /// </summary>
    internal void Play(SFXType type)
    {
        if (Manager is not { } m) return;
        if (IsJingle(type)) m.PlaySFXJingle(type);
        else m.PlaySFX(type);
    }

    protected override void OnUpdate()
    {
        // Without a manager the meters and the line below them keep what they last showed.
        if (Manager is not { } m) return;
        // Each meter reads against its channel's own level: full at rest, half while ducked.
        _music.Value = m.Music.IsPlaying ? m.Music.Volume / m.musicLevel : 0;
        // For example, a volume of 0.4 on a channel whose level is 0.8 fills half the bar. A
        // silent channel reads 0 whatever its volume.
        _effects.Value = m.Effects.IsPlaying ? m.Effects.Volume / m.sfxLevel : 0;
        _jingles.Value = m.Jingles.IsPlaying ? m.Jingles.Volume / m.jingleLevel : 0;
        // The label gives the raw volume, not the ratio the bar shows, and the invariant culture
        // keeps the decimal point the same on every system.
        _music.Label = m.Music.IsPlaying ? m.Music.Volume.ToString("0.00", CultureInfo.InvariantCulture) : "";
        // Keeps the order music, effects, jingles. When nothing plays the sequence is empty and
        // the join clears the text.
        var playing = new[] { m.Music, m.Effects, m.Jingles }.Where(c => c.IsPlaying && c.Clip != null).Select(c => c.Clip!.Name);
        _now.Text = string.Join("  ·  ", playing);
    }
}
