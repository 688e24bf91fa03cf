namespace Murnavi.Engine.Text;

/// <summary>
/// Shares layouts between frames and labels: a bounded least-recently-used cache keyed by text,
/// style and box, so a label whose text does not change costs one lookup per frame.
/// </summary>
public static class TextLayoutCache
{
    private readonly record struct Key(string Text, TextStyle Style, float MaxWidth, float MaxHeight);

    /// <summary>Layouts kept; a screen holds far fewer distinct labels than this.</summary>
    public const int Capacity = 2048;

    private static readonly Dictionary<Key, LinkedListNode<(Key Key, TextLayout Layout)>> Map = new();
    private static readonly LinkedList<(Key Key, TextLayout Layout)> Recent = new();
    private static readonly Lock Gate = new();

    public static int Count
    {
        get
        {
            lock (Gate) return Map.Count;
        }
    }

    public static TextLayout Get(string text, TextStyle style, float maxWidth, float maxHeight = float.PositiveInfinity)
    {
        var key = new Key(text, style, maxWidth, maxHeight);
        lock (Gate)
        {
            if (Map.TryGetValue(key, out var node))
            {
                if (node != Recent.First)
                {
                    Recent.Remove(node);
                    Recent.AddFirst(node);
                }
                return node.Value.Layout;
            }
        }
        // Laid out outside the lock: two threads asking for the same new text both lay it out, once each.
        var layout = TextLayout.Create(text, style, maxWidth, maxHeight);
        lock (Gate)
        {
            if (Map.TryGetValue(key, out var existing)) return existing.Value.Layout;
            Map[key] = Recent.AddFirst((key, layout));
            while (Map.Count > Capacity)
            {
                var oldest = Recent.Last!;
                Recent.RemoveLast();
                Map.Remove(oldest.Value.Key);
            }
        }
        return layout;
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Map.Clear();
            Recent.Clear();
        }
    }
}
