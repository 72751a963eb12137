namespace Quorv.PlayFab.Core;

/// <summary>The registry of the backend services, initialised when the backend client starts.</summary>
public static partial class PlayFabServiceManager
{
    /// <summary>The registry comes with the backend client; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
