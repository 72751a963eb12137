namespace Quorv.PlayFab.Core;

public static partial class PlayFabServiceManager
{
    /// <summary>Whether a sign-in service is registered; none is without the backend client.</summary>
    public static bool HasAuthService => false;
}
