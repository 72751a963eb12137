using System.Numerics;

namespace Flaglings.Engine.UI;

public partial class Element
{
    internal UIRect LayoutRect;
    internal bool LayoutDirty = true;
    internal float PerformedWidth = float.NaN;
    internal float PerformedHeight = float.NaN;
    internal float PerformedOwner = float.NaN;
    internal UIRect ContentBox;
    internal MeasureCache Cache;

    /// <summary>The shift of the children's boxes (a scroll view's viewport scrolls its content this way).</summary>
    internal Vector2 ChildOffset;

    /// <summary>An absolutely placed element with an auto size on these axes takes its content's size, unbounded (scroll view content).</summary>
    internal bool UnboundedWidth;
    internal bool UnboundedHeight;

    /// <summary>
    /// The resolved box relative to the parent's box (border box, before transforms), in panel pixels with y down.
    /// Zero until the first layout, and zero for an element with display none.
    /// </summary>
    public UIRect Layout => LayoutRect;

    /// <summary>The content box inside the padding and border, relative to the element's own box, as of the last layout.</summary>
    public UIRect ContentRect => ContentBox;

    /// <summary>From the element's own box to panel pixels: its place, the parents' places and scroll offsets, and the scale, rotate and translate styles (about the box centre).</summary>
    public Matrix3x2 WorldTransform => Parent is null ? LocalTransform() : LocalTransform() * Parent.WorldTransform;

    /// <summary>The axis-aligned bounds of the element's box in panel pixels.</summary>
    public UIRect WorldBound
    {
        get
        {
            var m = WorldTransform;
            var a = Vector2.Transform(Vector2.Zero, m);
            var b = Vector2.Transform(new Vector2(LayoutRect.Width, 0), m);
            var c = Vector2.Transform(new Vector2(0, LayoutRect.Height), m);
            var d = Vector2.Transform(LayoutRect.Size, m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    public Vector2 WorldToLocal(Vector2 panelPoint) =>
        Matrix3x2.Invert(WorldTransform, out var inverse) ? Vector2.Transform(panelPoint, inverse) : panelPoint;

    public Vector2 LocalToWorld(Vector2 localPoint) => Vector2.Transform(localPoint, WorldTransform);

    internal Matrix3x2 LocalTransform()
    {
        var position = LayoutRect.Position - (Parent?.ChildOffset ?? Vector2.Zero);
        var s = ResolvedStyle;
        var scale = s.Scale;
        var rotate = s.Rotate;
        var tx = s.TranslateX.Resolve(LayoutRect.Width);
        var ty = s.TranslateY.Resolve(LayoutRect.Height);
        if (float.IsNaN(tx)) tx = 0;
        if (float.IsNaN(ty)) ty = 0;
        if (scale == Vector2.One && rotate == 0) return Matrix3x2.CreateTranslation(position.X + tx, position.Y + ty);
        var pivot = LayoutRect.Size / 2f;
        return Matrix3x2.CreateTranslation(-pivot)
            * Matrix3x2.CreateScale(scale)
            * Matrix3x2.CreateRotation(rotate * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(pivot + position + new Vector2(tx, ty));
    }

    /// <summary>Asks for a new layout of this element and, since their sizes may follow from it, of its ancestors.</summary>
    public void MarkLayoutDirty()
    {
        for (var e = this; e is not null; e = e.Parent)
        {
            e.LayoutDirty = true;
            e.Cache.Clear();
        }
        Panel?.OnLayoutDirty();
    }

    /// <summary>Whether the element sizes itself from its content when it has no displayed children (text, images).</summary>
    protected internal virtual bool HasMeasure => false;

    /// <summary>
    /// The size of the element's content (inside padding and border) for the space offered. With
    /// <see cref="MeasureMode.Exactly"/> the answer on that axis should be the size given; with
    /// <see cref="MeasureMode.AtMost"/> at most it; with <see cref="MeasureMode.Undefined"/> the size is free.
    /// </summary>
    protected internal virtual Vector2 MeasureContent(float width, MeasureMode widthMode, float height, MeasureMode heightMode) => Vector2.Zero;
}
