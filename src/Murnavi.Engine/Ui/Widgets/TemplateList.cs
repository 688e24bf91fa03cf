using Murnavi.Engine.Core;

namespace Murnavi.Engine.Ui.Widgets;

/// <summary>
/// Builds one row per item under a container from a template. The template stays the
/// container's first child, switched off, so lists can be cleared with "all but the first";
/// rows are reused when the items change, so refreshing a list does not rebuild it.
/// </summary>
public sealed class TemplateList<T>
{
    private readonly Func<Node> _createRow;
    private readonly Action<Node, T, int> _bind;
    private readonly List<Node> _rows = [];

    public TemplateList(Node container, Func<Node> createRow, Action<Node, T, int> bind)
    {
        Container = container;
        _createRow = createRow;
        _bind = bind;
        Template = createRow();
        Template.Name = "Template";
        Template.SetActive(false);
        Template.LayoutElement = new LayoutElement { IgnoreLayout = true };
        container.Add(Template);
        Template.SetAsFirstSibling();
    }

    public Node Container { get; }
    public Node Template { get; }
    public IReadOnlyList<Node> Rows => _rows;

    public void SetItems(IReadOnlyList<T> items)
    {
        _rows.RemoveAll(r => r.IsDestroyed);
        while (_rows.Count > items.Count)
        {
            _rows[^1].Destroy();
            _rows.RemoveAt(_rows.Count - 1);
        }
        while (_rows.Count < items.Count)
        {
            var row = _createRow();
            row.Name = "Row";
            Container.Add(row);
            _rows.Add(row);
        }
        for (var i = 0; i < items.Count; i++) _bind(_rows[i], items[i], i);
    }

    public void Clear() => SetItems([]);
}
