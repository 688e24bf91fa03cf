using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using System.Collections;
using System.Numerics;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>
/// One layer of the player's own avatar where it is shown part by part (the customisation
/// window): a slot's picture, which slides in from the side when the part changes. Slot number
/// 1 background … 10 hat; 0 is the extra piece.
/// </summary>
public sealed class CharacterPartSet : Image
{
    public const float SwipeRangeDefault = 200;
    /// <summary>The slide's clock runs at 1 / 0.75 of real time and the move completes at a quarter of it.</summary>
    public const float SlideSeconds = 0.75f * 0.25f;

    static readonly RuntimeLocal<bool> _partsLoaded = new();

    /// <summary>Set once the player's parts have arrived from the backend.</summary>
    public static bool partsLoaded { get => _partsLoaded.Value; set => _partsLoaded.Value = value; }

    public CharacterPartSet(int bodyPartId, bool customizable = true) : base("Part " + bodyPartId)
    {
        this.bodyPartId = bodyPartId;
        this.customizable = customizable;
        HitTarget = false;
        PreserveAspect = true;
    }

    public readonly int bodyPartId;
    public bool customizable;
    public float swipeRange = SwipeRangeDefault;
    public bool canChange = true;
    public int spriteArrayLength;
    public int playerId;

    /// <summary>Where the view rests; the slide ends there.</summary>
    public Vector2 restingPosition;

    /// <summary>The part id now shown (0 before the first).</summary>
    public int shownPartId { get; private set; }

    Sequence? _slide;
    Sequence? _init;

    protected override void OnEnable() => _init = StartSequence(Initialize(playerId));

    protected override void OnDisable()
    {
        // A slide cut short by hiding the window must not leave the layer faded or off its place.
        if (_slide is { IsRunning: true }) FinishSlide();
    }

    static bool PartsArrived => partsLoaded || BackendManager.Instance?.avatarPartsLoaded == true;

    public IEnumerator Initialize(int playerID)
    {
        playerId = playerID;
        while (!PartsArrived) yield return null;
        while (!SaveLoad.dataIsLoaded && !partsLoaded) yield return null;
        while (BodyPartsContainer.Instance is null) yield return null;
        var container = BodyPartsContainer.Instance;
        spriteArrayLength = container.GetSpriteArrayLength(bodyPartId);
        ShowSaved(container, SaveLoad.gameData.myParts);
    }

    void ShowSaved(BodyPartsContainer container, ChosenParts parts)
    {
        if (bodyPartId is >= 1 and <= 10)
        {
            var part = container.catalog.GetPartSO(parts.Array[bodyPartId - 1]);
            if (part is null) return;
            Show(part.partID, part.sprite);
            return;
        }
        foreach (var id in parts.Array)
        {
            if (container.catalog.GetPartSO(id) is { childSprite: { } child })
            {
                Show(id, child);
                return;
            }
        }
        Show(0, null);
    }

    void Show(int partID, Engine.Graphics.ISprite? picture)
    {
        shownPartId = partID;
        Sprite = picture;
        Visible = picture is not null;
    }

    public void ChangePart(int partID, bool child)
    {
        if (_slide is { IsRunning: true }) FinishSlide();
        if (!ActiveInHierarchy)
        {
            // Nothing can slide while hidden; show the part at once.
            Show(partID, BodyPartsContainer.Instance?.GetSprite(partID, child));
            return;
        }
        _slide = StartSequence(SetPart(partID, child));
    }

    public IEnumerator SetPart(int partID, bool child)
    {
        canChange = false;
        Opacity = 0;
        Show(partID, BodyPartsContainer.Instance?.GetSprite(partID, child));
        var start = new Vector2(restingPosition.X + swipeRange, restingPosition.Y);
        Rect.Position = start;
        float timer = 0;
        while (Rect.Position.X - restingPosition.X > 0)
        {
            yield return null;
            timer += (Runtime?.Time.DeltaTime ?? 1f / 60) / 0.75f;
            var t = Math.Clamp(timer * 4, 0, 1);
            Rect.Position = start + (restingPosition - start) * t;
            Opacity = Math.Clamp((swipeRange - Math.Abs(Rect.Position.X - restingPosition.X)) / swipeRange, 0, 1);
        }
        FinishSlide();
    }

    void FinishSlide()
    {
        StopSequence(_slide);
        Opacity = 1;
        Rect.Position = restingPosition;
        canChange = true;
    }

    internal bool Initializing => _init is { IsRunning: true };
}
