using System.Numerics;
using Flaglings.Engine.UI.Shared;

namespace Flaglings.Engine.UI;

public enum PanelScaleMode
{
    /// <summary>One panel pixel is <see cref="PanelSettings.Scale"/> screen pixels.</summary>
    ConstantPixelSize,

    /// <summary>The panel keeps the reference resolution's proportions: the scale follows the screen's width and height, blended by <see cref="PanelSettings.Match"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>How a panel's pixels relate to the screen's.</summary>
public sealed class PanelSettings
{
    public PanelScaleMode ScaleMode { get; set; } = PanelScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 follows the screen's width only, 1 its height only, 0.5 both equally (in log space).</summary>
    public float Match { get; set; } = 0.5f;

    /// <summary>The scale of <see cref="PanelScaleMode.ConstantPixelSize"/>.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The player's UI scale option, multiplied into every panel's scale (kept by <see cref="UIScale.Player"/>).</summary>
    public static float GlobalScale
    {
        get => UIScale.Player;
        set => UIScale.Player = value;
    }

    public static void ResetStatics() => UIScale.Reset();

    /// <summary>Screen pixels per panel pixel for a screen of this size.</summary>
    public float ScaleFor(Vector2 screenSize)
    {
        if (ScaleMode == PanelScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0)
            return UIScale.Apply(Scale, followsScreenSize: false);
        var logWidth = MathF.Log2(screenSize.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        var match = Math.Clamp(Match, 0f, 1f);
        return UIScale.Apply(MathF.Pow(2f, logWidth + (logHeight - logWidth) * match), followsScreenSize: true);
    }
}
