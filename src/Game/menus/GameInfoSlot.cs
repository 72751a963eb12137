/*
 * Fills the icon and text of a top-bar slot: the numeric Setup overloads format the value and go
 * through Show, which adds an income arrow and picks the colour, while the text overload writes
 * the string directly.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>One icon-and-value slot of the campaign map's top bar.</summary>
public class GameInfoSlot : Component
{
    public const string DownArrow = "<sprite name=down>";
    public const string UpArrow = "<sprite name=up>";

    private static readonly Color Red = new(1, 0, 0, 1);

    public Image? iconImage;
    public Text? slotText;

    /// <summary>
    /// Leaves the text colour as it was, unlike the numeric overloads.
    /// </summary>
    public void Setup(string text, Sprite? icon)
    {
        if (slotText is not null) slotText.Value = text ?? "";
        SetIcon(icon);
    }

    /// <summary>
    /// With redWhenZero set, 0 and negative values turn red, so 0 and -3 do and 1 does not.
    /// </summary>
    public void Setup(int value, Sprite? icon, bool redWhenZero, bool withArrows, float income) =>
        Show(value.ToString(CultureInfo.CurrentCulture), icon, redWhenZero && value < 1, withArrows, income);

    /// <param name="colour">The figure's colour when it is not red for zero; white without one.</param>
    public void Setup(float value, Sprite? icon, bool redWhenZero, bool withArrows, float income, Color? colour = null) =>
        Show(GameUtils.KFormatter(value), icon, redWhenZero && value <= 0f, withArrows, income, colour);

    private void Show(string text, Sprite? icon, bool red, bool withArrows, float income, Color? colour = null)
    {
        // Income of exactly 0 adds no arrow; -0.5 adds the down arrow and 2 the up arrow.
        if (withArrows && income != 0f) text += income < 0f ? DownArrow : UpArrow;
        if (slotText is not null)
        {
            slotText.Value = text;
            // Red wins over a colour passed by the caller.
            slotText.Color = red ? Red : colour ?? Color.White;
        }

        SetIcon(icon);
    }

    private void SetIcon(Sprite? icon)
    {
        if (iconImage is not null) iconImage.Sprite = icon;
    }
}
