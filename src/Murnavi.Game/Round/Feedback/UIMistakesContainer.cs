using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Round.Feedback;

/// <summary>The row of hearts that shows the tries used in a round: one heart per try, read from the right.</summary>
public sealed class UIMistakesContainer : Node
{
    public const int Tries = 5;

    public UIMistakesContainer() : base("MistakesContainer")
    {
        Layout = new HorizontalLayout { Spacing = 10, Reverse = true, ChildAlignment = Alignment.Center, ExpandCross = false };
        Rect.Size = new Vector2(Tries * 56 + (Tries - 1) * 10, 60);
        for (int i = 0; i < Tries; i++)
        {
            var heart = Add(new Image("Heart " + (i + 1)) { HitTarget = false, Color = fullHeartColor }.WithSprite(GameStyle.Art + "heart.svg"));
            heart.LayoutElement = new LayoutElement { PreferredWidth = 56, PreferredHeight = 52 };
            heartImages.Add(heart);
        }
    }

    public readonly List<Image> heartImages = new();
    public SKColor fullHeartColor = GameStyle.HeartFull;
    public SKColor emptyHeartColor = GameStyle.HeartEmpty;
    public int debugNumberOfMistakes;

    protected override void OnStart() => ResetMistakes(false);

    public void UpdateMistakes(int n)
    {
        for (int i = 0; i < heartImages.Count; i++)
            heartImages[i].Color = i < n ? emptyHeartColor : fullHeartColor;
    }

    /// <summary>Shows every heart full; with <paramref name="onlyWhenAllUsed"/>, only when every heart is empty.</summary>
    public void ResetMistakes(bool onlyWhenAllUsed)
    {
        if (onlyWhenAllUsed && !heartImages.All(h => SameColor(h.Color, emptyHeartColor)))
            return;
        foreach (var heart in heartImages)
            heart.Color = fullHeartColor;
    }

    public void DebugMistakes() => UpdateMistakes(debugNumberOfMistakes);

    /// <summary>Colours compare as four channels 0..1; nearer than 1e-10 squared counts as the same.</summary>
    public static bool SameColor(SKColor a, SKColor b)
    {
        static float C(byte v) => v / 255f;
        float dr = C(a.Red) - C(b.Red), dg = C(a.Green) - C(b.Green), db = C(a.Blue) - C(b.Blue), da = C(a.Alpha) - C(b.Alpha);
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
