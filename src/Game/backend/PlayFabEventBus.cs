namespace Quorv.PlayFab.Core;

/// <summary>The backend client's event bus, on which sign-in and sync events are published.</summary>
public static partial class PlayFabEventBus
{
    /// <summary>The bus comes with the backend client; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
