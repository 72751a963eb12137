namespace Quorv.PlayFab.Adapters;

/// <summary>
/// The social sign-in client. A stand-in: the desktop build has no such client, so it never reports itself
/// initialised and initialising it only counts the request.
/// </summary>
public static class FacebookLoginClient
{
    public static bool IsInitialized => false;

    public static int InitializeCount { get; private set; }

    public static void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        InitializeCount++;
    }

    public static void ResetStatics() => InitializeCount = 0;
}
