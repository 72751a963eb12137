using System.Numerics;
using System.Runtime.InteropServices;
using Flaglings.Engine.Fonts;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// A screen surface that keeps the calls drawn on it, to be drawn later onto another (<see cref="DrawInto"/>) and
/// compared with another frame's: the screen pass of a frame that draws what it drew last time changes no pixel.
/// Sizes and measurements are those of the surface it stands for.
/// </summary>
public sealed class ScreenDrawingRecord(IRenderer2D surface) : IRenderer2D, ITextDrawer
{
    private readonly List<Call> _calls = [];

    public IRenderer2D Surface { get; } = surface ?? throw new ArgumentNullException(nameof(surface));

    public int Width => Surface.Width;
    public int Height => Surface.Height;

    /// <summary>True when nothing was drawn.</summary>
    public bool IsEmpty => _calls.Count == 0;

    public void Clear() => _calls.Clear();

    public void Clear(Color color) => _calls.Add(new Call(CallKind.Clear, default, default, 0, color, null));

    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        _calls.Add(new Call(CallKind.Rectangle, new Vector2(x, y), new Vector2(width, height), 0, color, null));

    public void FillCircle(Vector2 centre, float radius, Color color) => _calls.Add(new Call(CallKind.Circle, centre, default, radius, color, null));

    public void DrawText(string text, Vector2 position, float size, Color color) => _calls.Add(new Call(CallKind.Text, position, default, size, color, text));

    public Vector2 MeasureText(string text, float size) => Surface.MeasureText(text, size);

    /// <summary>A laid-out text, kept only where the surface it stands for draws such texts.</summary>
    public void DrawLayout(TextLayout layout, Vector2 topLeft)
    {
        if (Surface is ITextDrawer) _calls.Add(new Call(CallKind.Layout, topLeft, default, 0, default, null) { Layout = layout });
    }

    /// <summary>Draws the kept calls onto <paramref name="target"/>, in order.</summary>
    public void DrawInto(IRenderer2D target)
    {
        foreach (var call in _calls)
        {
            switch (call.Kind)
            {
                case CallKind.Clear: target.Clear(call.Color); break;
                case CallKind.Rectangle: target.FillRectangle(call.At.X, call.At.Y, call.Size.X, call.Size.Y, call.Color); break;
                case CallKind.Circle: target.FillCircle(call.At, call.Radius, call.Color); break;
                case CallKind.Text: target.DrawText(call.Text!, call.At, call.Radius, call.Color); break;
                case CallKind.Layout: (target as ITextDrawer)?.DrawLayout(call.Layout!, call.At); break;
            }
        }
    }

    /// <summary>True when both hold the same calls in the same order.</summary>
    public bool SameAs(ScreenDrawingRecord other) => CollectionsMarshal.AsSpan(_calls).SequenceEqual(CollectionsMarshal.AsSpan(other._calls));

    /// <summary>Copies <paramref name="other"/>'s calls over these.</summary>
    public void CopyFrom(ScreenDrawingRecord other)
    {
        _calls.Clear();
        _calls.AddRange(other._calls);
    }

    private enum CallKind : byte
    {
        Clear,
        Rectangle,
        Circle,
        Text,
        Layout,
    }

    // Radius doubles as a text's size.
    private readonly record struct Call(CallKind Kind, Vector2 At, Vector2 Size, float Radius, Color Color, string? Text)
    {
        public TextLayout? Layout { get; init; }
    }
}
