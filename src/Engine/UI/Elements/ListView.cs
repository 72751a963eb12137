using System.Collections;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.UI;

public enum SelectionType { None, Single }

/// <summary>
/// A vertical list of <see cref="ItemsSource"/> drawn with a few pooled rows of <see cref="FixedItemHeight"/>:
/// only the rows in view exist. <see cref="MakeItem"/> builds a row (once per pooled row), <see cref="BindItem"/>
/// fills a row for an index and <see cref="UnbindItem"/> clears it before it shows another index. Rows carry the
/// class "list-view__item" and sit in a vertical scroll view ("list-view__scroll-view").
/// </summary>
public partial class ListView : Element
{
    private readonly List<Row> _pool = [];
    private IList? _items;
    private float _itemHeight = 30f;
    private int _selected = -1;

    public ListView()
    {
        ScrollView = new ScrollView(ScrollViewMode.Vertical);
        ScrollView.AddClass("list-view__scroll-view");
        HierarchyAdd(ScrollView);
        ScrollView.ScrollOffsetChanged += _ => UpdateRows(rebind: false);
        ScrollView.ContentViewport.RegisterCallback<GeometryChangedEvent>(_ => UpdateRows(rebind: false));
    }

    public ScrollView ScrollView { get; }

    public Func<Element>? MakeItem { get; set; }
    public Action<Element, int>? BindItem { get; set; }
    public Action<Element, int>? UnbindItem { get; set; }

    public float FixedItemHeight
    {
        get => _itemHeight;
        set
        {
            _itemHeight = Math.Max(1f, value);
            Rebuild();
        }
    }

    public IList? ItemsSource
    {
        get => _items;
        set
        {
            _items = value;
            _selected = -1;
            RefreshItems();
        }
    }

    public int ItemCount => _items?.Count ?? 0;

    public SelectionType SelectionType { get; set; } = SelectionType.None;

    public int SelectedIndex
    {
        get => _selected;
        set
        {
            var next = value >= 0 && value < ItemCount ? value : -1;
            if (next == _selected) return;
            _selected = next;
            foreach (var row in _pool) row.Element.EnableClass("list-view__item--selected", row.Index >= 0 && row.Index == _selected);
            SelectionChanged?.Invoke(_selected);
        }
    }

    public event Action<int>? SelectionChanged;

    /// <summary>The rows that show an item now, in no particular order; each row's item index is in <see cref="IndexOfRow"/>.</summary>
    public IEnumerable<Element> ActiveRows => _pool.Where(r => r.Index >= 0).Select(r => r.Element);

    /// <summary>The item index a row shows, or -1.</summary>
    public int IndexOfRow(Element row) => _pool.FirstOrDefault(r => r.Element == row)?.Index ?? -1;

    /// <summary>Binds every row in view again, for items whose content changed or a source whose count changed.</summary>
    public void RefreshItems() => UpdateRows(rebind: true);

    /// <summary>Throws the rows away and makes them again.</summary>
    public void Rebuild()
    {
        foreach (var row in _pool)
        {
            if (row.Index >= 0) Unbind(row);
            row.Element.RemoveFromHierarchy();
        }
        _pool.Clear();
        UpdateRows(rebind: true);
    }

    public void ScrollToItem(int index)
    {
        if (index < 0 || index >= ItemCount) return;
        var top = index * _itemHeight;
        var view = ScrollView.ViewportSize.Y;
        var offset = ScrollView.ScrollOffset.Y;
        if (top < offset) offset = top;
        else if (top + _itemHeight > offset + view) offset = top + _itemHeight - view;
        ScrollView.ScrollOffset = new System.Numerics.Vector2(0, offset);
    }

    private void UpdateRows(bool rebind)
    {
        var count = ItemCount;
        ScrollView.ContentContainer.Style.Height = count * _itemHeight;

        var view = ScrollView.ViewportSize.Y;
        var needed = count == 0 || view <= 0 ? 0 : Math.Min(count, (int)Math.Ceiling(view / _itemHeight) + 1);
        while (_pool.Count < needed) _pool.Add(MakeRow());
        var first = count == 0 ? 0 : Math.Clamp((int)Math.Floor(ScrollView.ScrollOffset.Y / _itemHeight), 0, Math.Max(0, count - needed));

        // Item i lives in row i modulo the rows in use, so a scroll by one row binds one row.
        var slots = needed;
        var wanted = new int[_pool.Count];
        Array.Fill(wanted, -1);
        for (var index = first; index < first + needed; index++) wanted[index % slots] = index;
        for (var i = 0; i < _pool.Count; i++)
        {
            var row = _pool[i];
            var index = wanted[i];
            if (index < 0)
            {
                if (row.Index >= 0) Unbind(row);
                row.Element.Style.Display = DisplayStyle.None;
                continue;
            }
            if (row.Index == index && !rebind) continue;
            if (row.Index >= 0) Unbind(row);
            row.Index = index;
            row.Element.Style.Display = null;
            row.Element.Style.Top = index * _itemHeight;
            row.Element.Style.Height = _itemHeight;
            row.Element.EnableClass("list-view__item--selected", index == _selected);
            try { BindItem?.Invoke(row.Element, index); }
            catch (Exception e) { Log.Exception(e, $"[ListView] Binding row {index} of '{Name}' failed"); }
        }
    }

    private Row MakeRow()
    {
        Element element;
        try { element = MakeItem?.Invoke() ?? new Label(); }
        catch (Exception e)
        {
            Log.Exception(e, $"[ListView] Making a row of '{Name}' failed");
            element = new Element();
        }
        element.AddClass("list-view__item");
        var row = new Row(element);
        element.RegisterCallback<ClickEvent>(_ =>
        {
            if (SelectionType != SelectionType.None && row.Index >= 0) SelectedIndex = row.Index;
        });
        ScrollView.Add(element);
        return row;
    }

    private void Unbind(Row row)
    {
        try { UnbindItem?.Invoke(row.Element, row.Index); }
        catch (Exception e) { Log.Exception(e, $"[ListView] Unbinding row {row.Index} of '{Name}' failed"); }
        row.Index = -1;
    }

    private sealed class Row(Element element)
    {
        public readonly Element Element = element;
        public int Index = -1;
    }
}
