using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui;
using Murnavi.Game.Round.Screens;
using System.Collections;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>The first scene: the drawn logo animation, then the start-up scene.</summary>
public static class IntroScene
{
    public const string Name = "Intro";

    public static void Register(SceneManager scenes, IAppPlatform platform) => scenes.Register(Name, root =>
    {
        AppUi.Background(root);
        root.Add(new IntroController());
        // The intro's own pictures are loaded: the rest of the start-up's first-use work goes ahead meanwhile.
        CodeWarmUp.Start();
        DDOL.PrepareAhead(platform);
    });
}

/// <summary>
/// Plays the intro once: the logo's emblem pops in, the name rises under it and the stars spin
/// out. At the end it holds for 2 seconds, then loads "Starter"; when the logo cannot be drawn it
/// goes on after 1 second. A click or a key skips the wait, as players expect of an intro.
/// </summary>
public sealed class IntroController : Node, IPointerClickHandler
{
    public const float Duration = 1.6f;
    public const float HoldAfterEnd = 2f;
    public const float HoldAfterError = 1f;

    readonly Image _emblem;
    readonly Label _name;
    readonly Image[] _stars = new Image[3];
    float _t;
    bool _ended;
    bool _leaving;

    public IntroController() : base(nameof(IntroController))
    {
        Rect.Stretch();
        HitTarget = true;
        _emblem = Add(new Image("LogoEmblem") { HitTarget = false }.WithSprite(AppUi.Art + "logo.svg"));
        _emblem.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 520), new Vector2(0, -90));
        _name = Add(new Label("مورنافي", GameStyle.Title(150, GameStyle.Gold), "LogoName"));
        _name.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 220), new Vector2(0, 260));
        for (var i = 0; i < _stars.Length; i++)
        {
            _stars[i] = Add(new Image("Star" + i) { HitTarget = false }.WithSprite("art/game/star.svg"));
            _stars[i].Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110));
        }
    }

    /// <summary>The animation has reached its end (the video's end).</summary>
    public bool Ended => _ended;

    protected override void OnStart()
    {
        if (_emblem.Sprite is null)
        {
            Log.Error("[IntroController] The intro could not be played: the logo art is missing");
            _ended = true;
            StartSequence(LoadStarterAfter(HoldAfterError));
            return;
        }
        Pose(0);
        // The name fades in mid-animation; shaping it (and loading its font) now keeps that
        // first frame of it as quick as the others.
        _name.CurrentLayout();
    }

    protected override void OnUpdate()
    {
        if (_ended) return;
        _t += Time.DeltaTime;
        if (_t >= Duration)
        {
            _t = Duration;
            _ended = true;
            Pose(1);
            StartSequence(LoadStarterAfter(HoldAfterEnd));
            return;
        }
        Pose(_t / Duration);
    }

    public void OnPointerClick(PointerEvent e) => Leave();

    protected override void OnEnable() => Runtime?.Input.KeyPressed += OnKey;

    protected override void OnDisable() => Runtime?.Input.KeyPressed -= OnKey;

    void OnKey(Key key, KeyModifiers modifiers) => Leave();

    void Pose(float p)
    {
        var pop = EaseOutBack(Math.Clamp(p / 0.55f, 0, 1));
        _emblem.Rect.Scale = new Vector2(pop, pop);
        _emblem.Opacity = Math.Clamp(p / 0.3f, 0, 1);
        var rise = Math.Clamp((p - 0.35f) / 0.45f, 0, 1);
        _name.Opacity = rise;
        _name.Rect.Position = new Vector2(0, 260 - 60 * (1 - rise));
        for (var i = 0; i < _stars.Length; i++)
        {
            var s = Math.Clamp((p - 0.5f - i * 0.1f) / 0.4f, 0, 1);
            var angle = (-150 + i * 60) * MathF.PI / 180f;
            var distance = 330 * EaseOutBack(s);
            _stars[i].Rect.Position = new Vector2(MathF.Cos(angle) * distance, -90 + MathF.Sin(angle) * distance);
            _stars[i].Rect.Rotation = 360 * s;
            _stars[i].Opacity = s;
            _stars[i].Rect.Scale = new Vector2(0.6f + 0.4f * s, 0.6f + 0.4f * s);
        }
    }

    static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(x - 1, 3) + c1 * MathF.Pow(x - 1, 2);
    }

    IEnumerator LoadStarterAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Leave();
    }

    void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        Runtime!.Scenes.Load(StarterScene.Name);
    }
}
