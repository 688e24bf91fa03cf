/*
 * Lays out the sample texts as cards in two columns, all within the constructor. Each entry of
 * Samples becomes a card with a heading and a label that grows with its wrapped text, and a last
 * label outside the cards shows a line being cut off.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App.Showcase;

/// <summary>Arabic sample texts: mixed scripts, digits, the Arabic comma, wrapping, inline icons.</summary>
public sealed class ShowcaseTexts : Node
{
    /// <summary>
    /// The order matters, because the position in this array decides the column. Tags such as
    /// &lt;sprite=1&gt; and &lt;b&gt; are part of the sample, there to show inline icons and
    /// styling.
    /// </summary>
    public static readonly (string heading, string text)[] Samples =
    [
        ("أسماء مختلطة", "فاز علي Ali99 على سارة Sara_7 ثم لعبت مريم Maryam مع Omar."),
        ("أرقام", "حصلت على 57 نقطة في الجولة 3 من 3، والوقت المتبقي 12:30."),
        ("الفاصلة العربية", "تفاح، برتقال، موز، عنب، رمان"),
        ("العملات", "<sprite=1> 50       <sprite=0> 20"),
        ("تنسيق", "<b>نص عريض</b> ونص <color=#FF6B5B>ملوّن</color> وتاج <sprite=2> 3"),
        ("فقرة طويلة", "يجمع اللاعبون أكثر الإجابات شيوعاً عن أسئلة استطلاع الرأي، مثل الفواكه التي تصنع عصيراً طيباً أو الأشياء التي تحملها في حقيبة السفر. كل إجابة صحيحة تضيف نقاطها إلى مجموعك، والتلميح يكشف حروفاً من أفضل إجابة لم تجدها بعد، فاختر كلماتك بعناية قبل أن ينتهي الوقت."),
    ];

    public ShowcaseTexts() : base("texts")
    {
        Rect.Stretch();
        var left = Column("left", 0, 0.5f);
        var right = Column("right", 0.5f, 1);
        var body = new TextStyle { FontSize = 36, Align = TextAlign.Start };
        for (var i = 0; i < Samples.Length; i++)
        {
            var (heading, text) = Samples[i];
            // The first samples fill the right column, as the page reads from the right.
            var column = i < 3 ? right : left;
            // Samples 0 to 2 go to the right column and 3 to 5 to the left.
            ShowcaseScene.CardWithHeading(column, heading, out var card);
            // The label takes the height of its wrapped lines, and the card in turn fits its
            // height to the label.
            card.Add(new Label(text, body, "sample " + i)).Fit = ContentFit.Height;
        }
        var small = new TextStyle { FontSize = 28, Color = GameStyle.Secondary, Overflow = TextOverflow.Ellipsis };
        var cut = right.Add(new Label("سطر طويل جداً يُقطع عند نهاية المساحة المتاحة له بعلامة الحذف بدلاً من أن يلتف إلى سطر جديد", small, "ellipsis"));
        // A fixed height with room for one line; this label has no height fit, so the text must
        // end in an ellipsis instead of growing.
        cut.LayoutElement = new LayoutElement { PreferredHeight = 44 };
    }

    private Node Column(string name, float from, float to)
    {
        var col = Add(new Node(name));
        col.Rect.AnchorMin = new Vector2(from, 0);
        col.Rect.AnchorMax = new Vector2(to, 1);
        // Each column is half the page less 24 units: 676 wide on a page of 1400.
        col.Rect.Size = new Vector2(-24, 0);
        col.Layout = new VerticalLayout { Spacing = 24 };
        return col;
    }
}
