using System.Numerics;

namespace Flaglings.Engine.Fonts;

/// <summary>A surface that draws laid-out text; positions are the top-left of the layout's box, y down.</summary>
public interface ITextDrawer
{
    void DrawLayout(TextLayout layout, Vector2 topLeft);
}
