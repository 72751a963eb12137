using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;

// Nothing in this desktop game calls it: a debugging overlay that no scene or developer command adds.
/// <summary>A debugging overlay listing the loaded assets, most referenced first; drawn only while <see cref="Visible"/>.</summary>
public sealed class MemoryManagerOverlayMono : Component, IScreenDrawable
{
    public const float RowWidth = 1000f;
    public const float RowHeight = 20f;
    public const float RowStep = 18f;

    private static readonly Color DefaultTextColor = new(0.9f, 0.9f, 0.9f, 1f);
    private static readonly Color Background = new(0f, 0f, 0f, 0.4f);

    public bool Visible;
    public int MaxLines = 12;
    public int FontSize = 12;
    public Vector2 Offset = new(10f, 10f);
    [NonSerialized] private TextStyle? style;

    /// <summary>Over everything else: it is a diagnostic.</summary>
    public int DrawOrder => int.MaxValue;

    protected override void Awake() => style = new TextStyle(FontSize, Color.White);

    public void Draw(IRenderer2D renderer)
    {
        if (!Visible) return;
        style ??= new TextStyle(FontSize, DefaultTextColor);
        foreach (var (text, position) in Rows())
        {
            renderer.FillRectangle(position.X, position.Y, RowWidth, RowHeight, Background);
            renderer.DrawText(text, position, style.FontSize, style.TextColor);
        }
    }

    /// <summary>The rows the overlay draws, in order, with their top-left corners.</summary>
    public List<(string Text, Vector2 Position)> Rows()
    {
        var rows = new List<(string, Vector2)>();
        var snapshot = MemoryManager.GetLoadedAssetsSnapshot();
        for (var i = 0; i < snapshot.Count && i < MaxLines; i++)
        {
            var info = snapshot[i];
            rows.Add((string.Format("{0} {1} Ref:{2}", info.TypeName, info.Address, info.RefCount), new Vector2(Offset.X, Offset.Y + i * RowStep)));
        }

        return rows;
    }

    private sealed record TextStyle(int FontSize, Color TextColor);
}
