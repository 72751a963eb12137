namespace Quorv.PlayFab.Core;

/// <summary>Registers the backend services and the post-login handlers once the backend client starts.</summary>
public static class PlayFabBootstrap
{
    /// <summary>The registrations come with the backend client; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
