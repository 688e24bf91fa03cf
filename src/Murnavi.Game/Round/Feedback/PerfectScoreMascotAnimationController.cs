using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Game.App;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Collections;
using System.Numerics;

namespace Murnavi.Game.Round.Feedback;

/// <summary>
/// The mascot that celebrates a round in which every answer was found. Its animation states are
/// played by <see cref="MascotAnimator"/>, which calls the operations below at the moments each
/// state defines, as the mascot's animation events.
/// </summary>
public sealed class PerfectScoreMascotAnimationController : Node
{
    public const string StartState = "PerfectScoreStart";
    public const string EndState = "PerfectScoreEnd";
    public const string TrumpetOutState = "TrumpetOut";

    public PerfectScoreMascotAnimationController(Node objectToTurnOff, Func<Node> confettiTemplate) : base("PerfectScoreMascot")
    {
        objectToTurnOffOnEnd = objectToTurnOff;
        confettiParticlesTemplate = confettiTemplate;
        Rect.Place(new Vector2(0.5f, 1f), new Vector2(340, 384), new Vector2(0, 0));

        trumpet1 = Add(new Image("Trumpet1") { HitTarget = false }.WithSprite(GameStyle.Art + "trumpet.svg"));
        trumpet1.Rect.Place(new Vector2(1, 0.3f), new Vector2(180, 122), new Vector2(100, 0));
        trumpet2 = Add(new Image("Trumpet2") { HitTarget = false }.WithSprite(GameStyle.Art + "trumpet.svg"));
        trumpet2.Rect.Place(new Vector2(0, 0.3f), new Vector2(180, 122), new Vector2(-100, 0));
        trumpet2.Rect.Scale = new Vector2(-1, 1);
        body = Add(new Image("Body") { HitTarget = false }.WithSprite(GameStyle.Art + "mascot.svg"));
        body.Rect.Stretch();
        var caption = Add(new Image("CaptionPill") { Pill = true, Color = GameStyle.Coral, HitTarget = false, BorderColor = SKColors.White, BorderWidth = 5, Shadow = GameStyle.SoftShadow });
        caption.Rect.Place(new Vector2(0.5f, 0f), new Vector2(440, 84), new Vector2(0, -40));
        var captionText = caption.Add(new Label("إجابات كاملة!", GameStyle.Title(48), "Caption"));
        captionText.Rect.Stretch(20, 0, 20, 6);
        trumpet1.SetActive(false);
        trumpet2.SetActive(false);
        animator = new MascotAnimator(this);
    }

    public readonly MascotAnimator animator;
    public float pauseDuration = 1.2f;
    public readonly Node objectToTurnOffOnEnd;
    public readonly Image trumpet1;
    public readonly Image trumpet2;
    public readonly Image body;
    public readonly Func<Node> confettiParticlesTemplate;

    /// <summary>Sound of the celebration; the screen points it at the audio manager.</summary>
    public Action<SFXType>? PlaySound { get; set; }

    /// <summary>Confetti made so far (still on screen or not), for inspection.</summary>
    public int ConfettiMade { get; private set; }

    protected override void OnEnable() => animator.Play(StartState);

    protected override void OnDisable()
    {
        trumpet1.SetActive(false);
        trumpet2.SetActive(false);
    }

    protected override void OnUpdate() => animator.Update(Time.DeltaTime);

    public void PerfectScoreAnimationSequence() => StartSequence(StartWaitEnd());

    private IEnumerator StartWaitEnd()
    {
        animator.Play(StartState);
        yield return Wait.Seconds(2);
        animator.Play(EndState);
    }

    public void EndPerfectScoreAnimation() => this.DelayAction(pauseDuration, () => animator.Play(EndState));

    public void PlayAnimationSound() => PlaySound?.Invoke(SFXType.CompleteAnswer);

    public void PlayConfetti()
    {
        var confetti = confettiParticlesTemplate();
        var parent = Parent ?? this;
        parent.Add(confetti);
        // Behind the mascot and its caption, so the celebration frames them rather than hides them.
        confetti.SetSiblingIndex(SiblingIndex);
        confetti.Rect.Place(Rect.AnchorMin, new Vector2(10, 10), Rect.Position + new Vector2(0, -Rect.Size.Y * 0.6f));
        ConfettiMade++;
        // Timed on the scene rather than on the mascot, which hides itself before the five
        // seconds are up and would take a timer of its own down with it.
        var timer = Runtime?.Scenes.Root ?? parent;
        timer.DelayAction(5f, confetti.Destroy);
    }

    public void TurnOnTrumpets()
    {
        trumpet1.SetActive(true);
        trumpet2.SetActive(true);
    }

    public void TurnOffTrumpets()
    {
        trumpet1.SetActive(false);
        trumpet2.SetActive(false);
    }

    public void TrumpetsOut() => animator.PlayTrumpets(TrumpetOutState);

    public void TurnOffObject() => objectToTurnOffOnEnd.SetActive(false);
}

/// <summary>
/// The mascot's animation: three states drawn as motion of its parts, each with events at set
/// times that call the controller's operations in the order the state defines.
/// </summary>
public sealed class MascotAnimator
{
    private readonly PerfectScoreMascotAnimationController _owner;
    private (float at, Action call)[] _events = [];
    private int _next;
    private float _length;
    private float _trumpetTime = -1;

    public MascotAnimator(PerfectScoreMascotAnimationController owner) => _owner = owner;

    public string? State { get; private set; }
    public float StateTime { get; private set; }

    public void Play(string state)
    {
        State = state;
        StateTime = 0;
        _next = 0;
        var o = _owner;
        (_length, _events) = state switch
        {
            PerfectScoreMascotAnimationController.StartState => (0.9f, new (float, Action)[]
            {
                (0.25f, o.TurnOnTrumpets), (0.3f, o.PlayAnimationSound), (0.35f, o.TrumpetsOut),
                (0.45f, o.PlayConfetti), (0.9f, o.EndPerfectScoreAnimation),
            }),
            PerfectScoreMascotAnimationController.EndState => (0.5f, new (float, Action)[] { (0f, o.TurnOffTrumpets), (0.5f, o.TurnOffObject) }),
            _ => (0f, Array.Empty<(float, Action)>()),
        };
        Pose();
    }

    public void PlayTrumpets(string state) => _trumpetTime = 0;

    public void Update(float dt)
    {
        if (State is null)
            return;
        StateTime += dt;
        while (_next < _events.Length && StateTime >= _events[_next].at)
            _events[_next++].call();
        if (_trumpetTime >= 0)
            _trumpetTime += dt;
        Pose();
    }

    private void Pose()
    {
        var t = _length > 0 ? Math.Clamp(StateTime / _length, 0, 1) : 1;
        var body = _owner.body.Rect;
        if (State == PerfectScoreMascotAnimationController.StartState)
        {
            // Springs up from below the screen's edge with a little overshoot.
            var rise = 1 - MathF.Pow(1 - t, 3);
            var overshoot = MathF.Sin(t * MathF.PI) * 0.08f;
            body.Position = new Vector2(0, (1 - rise) * 420);
            body.Scale = new Vector2(1 + overshoot, 1 - overshoot * 0.5f);
        }
        else if (State == PerfectScoreMascotAnimationController.EndState)
        {
            body.Position = new Vector2(0, t * t * 460);
            body.Scale = Vector2.One;
        }
        else
        {
            // Between the states the mascot bobs gently.
            body.Position = new Vector2(0, MathF.Sin(StateTime * 5) * 6);
        }
        if (_trumpetTime >= 0)
        {
            var out1 = Math.Clamp(_trumpetTime / 0.3f, 0, 1);
            var wobble = MathF.Sin(_trumpetTime * 18) * 4 * out1;
            _owner.trumpet1.Rect.Rotation = -12 * out1 + wobble;
            _owner.trumpet2.Rect.Rotation = 12 * out1 - wobble;
        }
    }
}
