namespace Quorv.World;

/// <summary>The main menu's animated dressing.</summary>
public class MainMenuAnimation
{
    /// <summary>The dressing's shared state comes with the main menu; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
