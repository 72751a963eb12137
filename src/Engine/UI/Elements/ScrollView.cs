using System.Numerics;

namespace Flaglings.Engine.UI;

public enum ScrollViewMode { Vertical, Horizontal, VerticalAndHorizontal }

public enum ScrollerVisibility
{
    /// <summary>Shown when the content is larger than the viewport on that axis.</summary>
    Auto,
    AlwaysVisible,
    Hidden,
}

/// <summary>
/// A viewport onto content larger than itself. Children given to it go to its <see cref="ContentContainer"/>.
/// The content takes the viewport's width (vertical mode), height (horizontal mode) or neither, and its own size
/// on the scrolling axes; <see cref="ScrollOffset"/> moves it. With an auto size the scroll view grows with its
/// content up to its max size. Parts, with classes for styling: the viewport "scroll-view__viewport" (clips),
/// the content "scroll-view__content" (with "scroll-view__content--horizontal", a row, in horizontal mode), and the scrollers "scroller scroller--vertical" and
/// "scroller scroller--horizontal", laid over the viewport's edges, each with a "scroller__dragger".
/// </summary>
public partial class ScrollView : Element
{
    private readonly Viewport _viewport;
    private readonly Element _content;
    private ScrollViewMode _mode;
    private Vector2 _offset;
    private ScrollerVisibility _verticalVisibility;
    private ScrollerVisibility _horizontalVisibility;

    public ScrollView() : this(ScrollViewMode.Vertical)
    {
    }

    public ScrollView(ScrollViewMode mode)
    {
        _viewport = new Viewport(this);
        _viewport.AddClass("scroll-view__viewport");
        _content = new Element();
        _content.AddClass("scroll-view__content");
        _viewport.AddContent(_content);
        HierarchyAdd(_viewport);
        VerticalScroller = new Scroller(this, vertical: true);
        HorizontalScroller = new Scroller(this, vertical: false);
        HierarchyAdd(VerticalScroller);
        HierarchyAdd(HorizontalScroller);
        Mode = mode;

        _viewport.RegisterCallback<GeometryChangedEvent>(_ => Refresh());
        _content.RegisterCallback<GeometryChangedEvent>(_ => Refresh());
        RegisterCallback<WheelEvent>(OnWheel);
    }

    public override Element ContentContainer => _content;
    public Element ContentViewport => _viewport;
    public Scroller VerticalScroller { get; }
    public Scroller HorizontalScroller { get; }

    /// <summary>Panel pixels scrolled per wheel notch; 0 makes the wheel do nothing here.</summary>
    public float MouseWheelScrollSize { get; set; } = 18f;

    /// <summary>Raised with the new offset whenever it changes.</summary>
    public event Action<Vector2>? ScrollOffsetChanged;

    public ScrollViewMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            var vertical = value != ScrollViewMode.Horizontal;
            var horizontal = value != ScrollViewMode.Vertical;
            var style = _content.Style;
            style.Position = PositionType.Absolute;
            style.Left = 0;
            style.Top = 0;
            style.Right = horizontal ? null : 0;
            style.Bottom = vertical ? null : 0;
            _content.UnboundedWidth = horizontal;
            _content.UnboundedHeight = vertical;
            _content.EnableClass("scroll-view__content--horizontal", value == ScrollViewMode.Horizontal);
            _content.MarkLayoutDirty();
            Refresh();
        }
    }

    public ScrollerVisibility VerticalScrollerVisibility
    {
        get => _verticalVisibility;
        set
        {
            _verticalVisibility = value;
            Refresh();
        }
    }

    public ScrollerVisibility HorizontalScrollerVisibility
    {
        get => _horizontalVisibility;
        set
        {
            _horizontalVisibility = value;
            Refresh();
        }
    }

    public Vector2 ViewportSize => _viewport.LayoutRect.Size;
    public Vector2 ContentSize => _content.LayoutRect.Size;

    /// <summary>The largest offset on each axis: how much of the content lies beyond the viewport (0 on an axis that does not scroll).</summary>
    public Vector2 MaxScrollOffset => new(
        _mode == ScrollViewMode.Vertical ? 0 : Math.Max(0, ContentSize.X - ViewportSize.X),
        _mode == ScrollViewMode.Horizontal ? 0 : Math.Max(0, ContentSize.Y - ViewportSize.Y));

    /// <summary>How far the content is scrolled, clamped to 0 .. <see cref="MaxScrollOffset"/>.</summary>
    public Vector2 ScrollOffset
    {
        get => _offset;
        set
        {
            var max = MaxScrollOffset;
            var clamped = new Vector2(Math.Clamp(value.X, 0, max.X), Math.Clamp(value.Y, 0, max.Y));
            if (clamped == _offset) return;
            _offset = clamped;
            _viewport.ChildOffset = clamped;
            SyncScrollers();
            MarkDirtyRepaint();
            ScrollOffsetChanged?.Invoke(clamped);
        }
    }

    /// <summary>Scrolls as little as needed for the element (inside the content) to be in view; its top or left edge wins when it is larger than the viewport.</summary>
    public void ScrollTo(Element element)
    {
        if (!_content.Contains(element) || element == _content) return;
        Panel?.UpdateLayout();
        var position = Vector2.Zero;
        for (var e = element; e != _content && e is not null; e = e.Parent) position += e.LayoutRect.Position;
        var size = element.LayoutRect.Size;
        var view = ViewportSize;
        var offset = _offset;
        if (_mode != ScrollViewMode.Horizontal) offset.Y = Reveal(offset.Y, position.Y, size.Y, view.Y);
        if (_mode != ScrollViewMode.Vertical) offset.X = Reveal(offset.X, position.X, size.X, view.X);
        ScrollOffset = offset;
    }

    private static float Reveal(float offset, float start, float size, float view)
    {
        if (start < offset || size > view) return start;
        return start + size > offset + view ? start + size - view : offset;
    }

    private void OnWheel(WheelEvent evt)
    {
        if (MouseWheelScrollSize == 0) return;
        var delta = _mode switch
        {
            ScrollViewMode.Vertical => new Vector2(0, evt.Delta.Y),
            ScrollViewMode.Horizontal => new Vector2(evt.Delta.X != 0 ? evt.Delta.X : evt.Delta.Y, 0),
            _ => evt.Delta,
        };
        var before = _offset;
        ScrollOffset = _offset + delta * MouseWheelScrollSize;
        // A nested scroll view that moved keeps the wheel; one at its end lets it reach the outer one.
        if (_offset != before) evt.StopPropagation();
    }

    private void Refresh()
    {
        // Content that shrank may leave the offset past its end.
        ScrollOffset = _offset;
        var max = MaxScrollOffset;
        Show(VerticalScroller, _mode != ScrollViewMode.Horizontal, _verticalVisibility, max.Y > 0);
        Show(HorizontalScroller, _mode != ScrollViewMode.Vertical, _horizontalVisibility, max.X > 0);
        SyncScrollers();
    }

    private static void Show(Scroller scroller, bool axis, ScrollerVisibility visibility, bool overflows) =>
        scroller.EnableClass(StyleResolver.HiddenClass, !axis || visibility == ScrollerVisibility.Hidden || visibility == ScrollerVisibility.Auto && !overflows);

    private void SyncScrollers()
    {
        var max = MaxScrollOffset;
        VerticalScroller.Sync(_offset.Y, max.Y, ViewportSize.Y, ContentSize.Y);
        HorizontalScroller.Sync(_offset.X, max.X, ViewportSize.X, ContentSize.X);
    }

    internal void ScrollerMoved(bool vertical, float value) =>
        ScrollOffset = vertical ? new Vector2(_offset.X, value) : new Vector2(value, _offset.Y);

    /// <summary>The clipping part; it sizes itself from the content so that an auto-sized scroll view follows it.</summary>
    private sealed class Viewport(ScrollView owner) : Element
    {
        public void AddContent(Element content) => HierarchyAdd(content);

        protected internal override bool HasMeasure => true;

        protected internal override Vector2 MeasureContent(float width, MeasureMode widthMode, float height, MeasureMode heightMode)
        {
            var content = owner._content;
            var vertical = owner._mode != ScrollViewMode.Horizontal;
            var horizontal = owner._mode != ScrollViewMode.Vertical;
            var size = FlexLayout.Measure(content,
                horizontal ? float.NaN : width, horizontal || widthMode == MeasureMode.Undefined ? MeasureMode.Undefined : widthMode == MeasureMode.Exactly ? MeasureMode.Exactly : MeasureMode.AtMost,
                vertical ? float.NaN : height, vertical || heightMode == MeasureMode.Undefined ? MeasureMode.Undefined : heightMode == MeasureMode.Exactly ? MeasureMode.Exactly : MeasureMode.AtMost,
                width);
            return new Vector2(TextElement.Fit(size.X, width, widthMode), TextElement.Fit(size.Y, height, heightMode));
        }
    }
}

/// <summary>A scroll bar of a scroll view: its dragger shows the visible part; dragging it or pressing its track scrolls.</summary>
public sealed class Scroller : Element
{
    private readonly ScrollView _owner;
    private readonly bool _vertical;
    private float _grab = float.NaN;

    internal Scroller(ScrollView owner, bool vertical)
    {
        _owner = owner;
        _vertical = vertical;
        AddClass("scroller");
        AddClass(vertical ? "scroller--vertical" : "scroller--horizontal");
        Dragger = new Element();
        Dragger.AddClass("scroller__dragger");
        HierarchyAdd(Dragger);
        RegisterCallback<PointerDownEvent>(OnDown);
        RegisterCallback<PointerMoveEvent>(OnMove);
        RegisterCallback<PointerUpEvent>(_ => _grab = float.NaN);
    }

    public Element Dragger { get; }
    public bool IsVertical => _vertical;
    public float Value { get; private set; }
    public float HighValue { get; private set; }

    internal void Sync(float value, float high, float viewport, float content)
    {
        Value = value;
        HighValue = high;
        var length = content > 0 ? Math.Clamp(viewport / content, 0.1f, 1f) * 100f : 100f;
        var start = high > 0 ? value / high * (100f - length) : 0f;
        if (_vertical)
        {
            Dragger.Style.Top = Length.Percent(start);
            Dragger.Style.Height = Length.Percent(length);
        }
        else
        {
            Dragger.Style.Left = Length.Percent(start);
            Dragger.Style.Width = Length.Percent(length);
        }
    }

    private float Along(Vector2 local) => _vertical ? local.Y : local.X;
    private float TrackLength => _vertical ? LayoutRect.Height : LayoutRect.Width;
    private float DraggerStart => _vertical ? Dragger.LayoutRect.Y : Dragger.LayoutRect.X;
    private float DraggerLength => _vertical ? Dragger.LayoutRect.Height : Dragger.LayoutRect.Width;

    private void OnDown(PointerDownEvent evt)
    {
        if (evt.Button != 0) return;
        var at = Along(WorldToLocal(evt.Position));
        // A press on the track jumps the dragger's centre there; a press on the dragger keeps where it was held.
        _grab = at >= DraggerStart && at < DraggerStart + DraggerLength ? at - DraggerStart : DraggerLength / 2f;
        CapturePointer();
        MoveTo(at);
        evt.StopPropagation();
    }

    private void OnMove(PointerMoveEvent evt)
    {
        if (float.IsNaN(_grab) || !HasPointerCapture) return;
        MoveTo(Along(WorldToLocal(evt.Position)));
    }

    private void MoveTo(float at)
    {
        var travel = TrackLength - DraggerLength;
        if (travel <= 0 || HighValue <= 0) return;
        var t = Math.Clamp((at - _grab) / travel, 0f, 1f);
        _owner.ScrollerMoved(_vertical, t * HighValue);
    }
}
