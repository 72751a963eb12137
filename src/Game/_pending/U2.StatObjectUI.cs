/*
 * Shows a figure as text with an icon, skipping widgets that are not assigned.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

/// <summary>A figure with its icon.</summary>
public partial class StatObjectUI : Component
{
    public Image? iconImage;
    public Text? statTextMesh;

    public void Setup(string text)
    {
        if (statTextMesh is not null) statTextMesh.Value = text ?? "";
    }

    /// <summary>
    /// A null icon clears the picture, while the overload without an icon leaves it unchanged.
    /// </summary>
    public void Setup(string text, Sprite? icon)
    {
        if (iconImage is not null) iconImage.Sprite = icon;
        Setup(text);
    }
}
