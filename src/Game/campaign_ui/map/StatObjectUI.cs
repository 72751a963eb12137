using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

/// <summary>A figure with its icon; turns red while the owner marks it unaffordable.</summary>
public partial class StatObjectUI : Component
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    public Image? iconImage;
    public Text? statTextMesh;

    /// <summary>The text's colour from before it was marked unaffordable; all zero until then.</summary>
    public Color originalTextColor;

    public void Setup(string text)
    {
        if (statTextMesh is not null) statTextMesh.Value = text ?? "";
    }

    public void Setup(float amount) => Setup(amount.ToString(CultureInfo.CurrentCulture));

    public void Setup(string text, Sprite? icon)
    {
        if (iconImage is not null) iconImage.Sprite = icon;
        Setup(text);
    }

    public void SetColorGreen()
    {
        if (statTextMesh is not null) statTextMesh.Color = Green;
    }

    /// <summary>Owners alternate the two states: a second "false" in a row would store red as the original colour.</summary>
    public void SetAffordable(bool canAfford)
    {
        if (!canAfford)
        {
            if (statTextMesh is not null)
            {
                originalTextColor = statTextMesh.Color;
                statTextMesh.Color = Red;
            }

            if (iconImage is not null) iconImage.Color = Red;
            return;
        }

        if (statTextMesh is not null && originalTextColor != default) statTextMesh.Color = originalTextColor;
        if (iconImage is not null) iconImage.Color = Color.White;
    }
}
