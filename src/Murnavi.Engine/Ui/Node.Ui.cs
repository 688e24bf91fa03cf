using Murnavi.Engine.Ui;
using SkiaSharp;

namespace Murnavi.Engine.Core;

// The interface side of a node: drawing and input switches, the group flags passed down the
// tree, clipping, and what layout groups need to know about it.
public partial class Node
{
    /// <summary>The drawing switch: when off, the subtree is neither drawn nor hit, but still updated.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The input switch: when off, nothing in the subtree receives the pointer.</summary>
    public bool ReceivesInput { get; set; } = true;

    /// <summary>Group opacity, multiplied down the tree.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Group flag: when off, the subtree still catches the pointer but its handlers get nothing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Group flag: when off, the pointer passes through the subtree to whatever lies beneath.</summary>
    public bool BlocksInput { get; set; } = true;

    /// <summary>Group flag: start the opacity and flags afresh here instead of inheriting them.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Clips children (drawing and hits) to this rectangle, rounded by <see cref="ClipRadius"/>.</summary>
    public bool ClipChildren { get; set; }

    public float ClipRadius { get; set; }

    /// <summary>
    /// A popup whose dim covers the whole screen. The first one shown (in drawing order) has the
    /// persistent nodes that go <see cref="UnderCoveringPopups"/> drawn, and hit, just before it,
    /// so its dim covers them as it covers the scene.
    /// </summary>
    public bool CoversPersistentRoot { get; set; }

    /// <summary>
    /// A node of the persistent root (the menu's top bar) drawn under a scene's covering popup
    /// when one is shown, rather than over the whole scene.
    /// </summary>
    public bool UnderCoveringPopups { get; set; }

    /// <summary>
    /// While this node's own scale is not one (a window popping in), its subtree is drawn once at
    /// its size at rest and that picture is scaled, instead of drawing every part at each passing
    /// size. What changes inside meanwhile shows once the scale is back at one.
    /// </summary>
    public bool DrawnAsPictureWhileScaled { get; set; }

    // The picture of the subtree at rest, where it was made for and the frame it was last drawn.
    internal SKImage? ScaledPicture;
    internal SKMatrix ScaledPictureBase;
    internal SKPointI ScaledPictureOrigin;
    internal long ScaledPictureFrame = -2;
    // What the subtree drew in the picture, bar the node's own passing scale.
    internal int ScaledPictureContent;
    // While the subtree is drawn at rest where its picture was made, the device places redrawn
    // since the picture last matched the screen (where the picture may be out of date), and what
    // the subtree held the last time that was known; null when it is not known.
    internal List<SKRectI>? ScaledPictureStale;
    internal int ScaledPictureStaleContent;
    // The last frame of drawing (the canvas's count) whose walk reached the node.
    internal int PictureSeenFrame = -1;

    /// <summary>Whether the node's own rectangle catches the pointer (images do by default).</summary>
    public bool HitTarget { get; set; }

    /// <summary>Arranges the children (horizontal, vertical or grid), or null.</summary>
    public LayoutGroup? Layout { get; set; }

    /// <summary>Sizes this node to its preferred size on either axis.</summary>
    public ContentFit Fit { get; set; }

    /// <summary>Overrides what the parent's layout group reads from this node.</summary>
    public LayoutElement? LayoutElement { get; set; }

    /// <summary>Draws the node in its local space: (0, 0) is its top-left corner, units are layout units.</summary>
    protected internal virtual void OnDraw(SKCanvas canvas) { }

    /// <summary>
    /// Whether a point of the node's local space (inside its rectangle) catches the pointer; a
    /// shape may refuse its transparent parts.
    /// </summary>
    protected internal virtual bool HitsLocal(System.Numerics.Vector2 local) => true;

    /// <summary>Preferred width of the node's own content (text, sprite); its set width by default.</summary>
    protected internal virtual float ContentPreferredWidth() => Rect.Size.X;

    /// <summary>Preferred height of the content at the given width; its set height by default.</summary>
    protected internal virtual float ContentPreferredHeight(float width) => Rect.Size.Y;

    public float EffectiveOpacity
    {
        get
        {
            var alpha = 1f;
            for (var n = this; n != null; n = n.Parent)
            {
                alpha *= n.Opacity;
                if (n.IgnoreParentGroups) break;
            }
            return alpha;
        }
    }

    public bool EffectiveInteractable => EveryGroupAllows(static n => n.Interactable);

    public bool EffectiveBlocksInput => EveryGroupAllows(static n => n.BlocksInput);

    /// <summary>
    /// Whether the flag holds on this node and every ancestor up to the first one that ignores
    /// its parent groups.
    /// </summary>
    private bool EveryGroupAllows(Func<Node, bool> flag)
    {
        for (var n = this; n != null; n = n.Parent)
        {
            if (!flag(n)) return false;
            if (n.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Shown: active, and the node and all its ancestors have drawing on.</summary>
    public bool IsShown
    {
        get
        {
            if (!ActiveInHierarchy) return false;
            for (var n = this; n != null; n = n.Parent)
                if (!n.Visible) return false;
            return true;
        }
    }
}
