using System.Numerics;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

/// <summary>Where a text block sits against its object's origin.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A font a device knows how to draw; null in a <see cref="TextBlock"/> is the device's built-in font.</summary>
public interface IFontSource
{
    string Name { get; }
}

/// <summary>A stretch of text in one look. <see cref="Size"/> is the height of a line in world units.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold = false, bool Underline = false);

/// <summary>
/// What a text draw command carries: runs in reading order ('\n' breaks lines), the font, the block's size
/// and anchor. The device lays the runs out in the x-y plane of the command's matrix, y up, lines going down.
/// </summary>
public sealed class TextBlock
{
    public List<TextRun> Runs { get; } = [];
    public IFontSource? Font { get; set; }
    public float Size { get; set; } = 1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Line advance as a multiple of a line's size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Raised by <see cref="MarkChanged"/>; devices keep a block's layout until it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Call after changing the runs or the settings, so devices lay the block out again.</summary>
    public void MarkChanged() => Version++;

    public int CharacterCount
    {
        get
        {
            var n = 0;
            foreach (var run in Runs) n += run.Text.Length;
            return n;
        }
    }
}

/// <summary>
/// A text label in the world. This base draws <see cref="Text"/> as one run in <see cref="Color"/>; rich
/// text, fonts and measuring come from subclasses overriding <see cref="BuildRuns"/> and
/// <see cref="EstimateSize"/>. The window host draws runs with its built-in font.
/// </summary>
public class TextRenderer : Renderer
{
    private readonly TextBlock _block = new();
    private string _text = "";
    private Color _color = Color.White;
    private float _size = 1f;
    private TextAnchor _anchor = TextAnchor.MiddleCenter;
    private IFontSource? _font;

    public string Text
    {
        get => _text;
        set => Change(ref _text, value ?? "");
    }

    public Color Color
    {
        get => _color;
        set => Change(ref _color, value);
    }

    /// <summary>Line height in world units.</summary>
    public float FontSize
    {
        get => _size;
        set => Change(ref _size, value);
    }

    public TextAnchor Anchor
    {
        get => _anchor;
        set => Change(ref _anchor, value);
    }

    public IFontSource? Font
    {
        get => _font;
        set => Change(ref _font, value);
    }

    /// <summary>The block as the device gets it, rebuilt when a property changed.</summary>
    public TextBlock Block
    {
        get
        {
            if (GeometryDirty) Rebuild();
            return _block;
        }
    }

    /// <summary>Marks the runs stale, for subclasses whose runs depend on more than the base properties.</summary>
    protected void SetDirty() => GeometryDirty = true;

    /// <summary>Fills the runs; the base gives the whole text as one run.</summary>
    protected virtual void BuildRuns(List<TextRun> runs)
    {
        if (_text.Length > 0) runs.Add(new TextRun(_text, _color, _size));
    }

    /// <summary>
    /// The block's width and height in world units, for culling. The base's guess is generous: a character is
    /// never wider than the line height.
    /// </summary>
    protected virtual Vector2 EstimateSize(TextBlock block)
    {
        float width = 0, lineWidth = 0, height = 0, lineHeight = 0;
        foreach (var run in block.Runs)
        foreach (var c in run.Text)
        {
            if (c == '\n')
            {
                width = MathF.Max(width, lineWidth);
                height += MathF.Max(lineHeight, block.Size) * block.LineSpacing;
                lineWidth = lineHeight = 0;
                continue;
            }

            lineWidth += run.Size;
            lineHeight = MathF.Max(lineHeight, run.Size);
        }

        return new Vector2(MathF.Max(width, lineWidth), height + MathF.Max(lineHeight, block.Size) * block.LineSpacing);
    }

    public override Bounds2D Bounds
    {
        get
        {
            var size = EstimateSize(Block);
            var (ax, ay) = AnchorFractions(_anchor);
            var min = new Vector3(-ax * size.X, -ay * size.Y, 0);
            return WorldBounds(min, min + new Vector3(size, 0), Transform.LocalToWorldMatrix);
        }
    }

    protected internal override bool TryGetDrawCommand(out DrawCommand command)
    {
        var block = Block;
        if (block.Runs.Count == 0)
        {
            command = default;
            return false;
        }

        command = new DrawCommand(this, DrawKind.Text, Transform.LocalToWorldMatrix, SharedMaterial, PropertyBlock, default, null, block);
        return true;
    }

    /// <summary>The anchor as fractions of the block from its bottom-left: (0, 0) lower left, (1, 1) upper right.</summary>
    public static (float X, float Y) AnchorFractions(TextAnchor anchor)
    {
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        return (column * 0.5f, 1f - row * 0.5f);
    }

    private void Rebuild()
    {
        GeometryDirty = false;
        _block.Runs.Clear();
        _block.Font = _font;
        _block.Size = _size;
        _block.Anchor = _anchor;
        BuildRuns(_block.Runs);
        _block.MarkChanged();
    }
}
