namespace Flaglings.Engine.UI.Shared;

/// <summary>
/// The one place where the screen's density and the player's UI scale meet the UI. Both layers ask it for their
/// final scale: a document panel in <see cref="PanelSettings.ScaleFor"/>, a screen canvas in
/// <see cref="Canvas.Canvas.ScaleFactor"/>. <see cref="Player"/> multiplies every layer; <see cref="Display"/> only
/// those of a constant pixel size, since a layer that follows the screen's size already grows with a dense screen.
/// </summary>
public static class UIScale
{
    // Per engine context: one host's scale never reaches another's.
    private static readonly ContextLocal<float?> PlayerLocal = new();
    private static readonly ContextLocal<float?> DisplayLocal = new();

    private static float PlayerScale => PlayerLocal.Value ?? 1f;
    private static float DisplayScale => DisplayLocal.Value ?? 1f;

    /// <summary>The player's UI scale option.</summary>
    public static float Player
    {
        get => PlayerScale;
        set => PlayerLocal.Value = Valid(value);
    }

    /// <summary>Screen pixels per logical pixel of the display, as the host reports it (1 on an ordinary screen).</summary>
    public static float Display
    {
        get => DisplayScale;
        set => DisplayLocal.Value = Valid(value);
    }

    /// <summary>The final scale of a layer whose own scale is <paramref name="layerScale"/>.</summary>
    public static float Apply(float layerScale, bool followsScreenSize) =>
        Math.Max(layerScale * (followsScreenSize ? 1f : DisplayScale) * PlayerScale, 1e-4f);

    public static void Reset()
    {
        PlayerLocal.Reset();
        DisplayLocal.Reset();
    }

    private static float Valid(float value) =>
        float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A UI scale must be above 0.");
}
