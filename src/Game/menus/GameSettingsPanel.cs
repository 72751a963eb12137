namespace Quorv.UI;

/// <summary>The game options and settings panel.</summary>
public class GameSettingsPanel
{
    /// <summary>The panel's shared state comes with the settings screen; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
