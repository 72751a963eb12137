namespace Quorv.PlayFab.Adapters;

/// <summary>The backend facade the game talks to: sign-in state, cloud saves and challenges. Without the backend client nobody is signed in.</summary>
public static partial class GamePlayFabManager
{
    public static bool IsLoggedIn => false;

    public static bool LoggedIn => IsLoggedIn;

    /// <summary>The facade's state comes with the backend client; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
