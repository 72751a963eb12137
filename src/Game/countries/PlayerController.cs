namespace Quorv.Controllers;

/// <summary>The controller of the human player's country; one per campaign.</summary>
public partial class PlayerController
{
    public static PlayerController? Instance { get; private set; }

    /// <summary>The campaign's won and lost events come with the player's turn; until then only the instance is kept.</summary>
    public static void ResetStatics() => Instance = null;
}
