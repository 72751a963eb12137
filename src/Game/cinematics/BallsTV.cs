namespace Quorv.World;

/// <summary>The preview scene in which Flaglings are filmed for popups; its places come from <see cref="PreviewSlots"/>.</summary>
public class BallsTV
{
    /// <summary>The preview's shared state comes with the preview scenes; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
