namespace Quorv.PlayFab.Adapters;

// Stand-in sign-in events of the backend facade, for the start-up router; nothing raises them until the backend
// client exists.
public static partial class GamePlayFabManager
{
    public static event Action? OnLoginSuccess;
    public static event Action<Exception>? OnLoginFailure;
    public static event Action? OnAccountStateRestoreComplete;

    /// <summary>No cloud restore runs without the backend client.</summary>
    public static bool IsAccountStateRestoreInProgress => false;

    internal static void RaiseLoginSuccess() => OnLoginSuccess?.Invoke();

    internal static void RaiseLoginFailure(Exception error) => OnLoginFailure?.Invoke(error);

    internal static void RaiseAccountStateRestoreComplete() => OnAccountStateRestoreComplete?.Invoke();
}

public static partial class GamePlayFabManager
{
    /// <summary>The social sign-in client is ready; without the backend client there is nothing to link it to.</summary>
    public static void OnFacebookInitialized()
    {
    }
}

public static partial class GamePlayFabManager
{
    /// <summary>Whether the login-time sync has finished or failed; with no backend client there is none to wait for.</summary>
    public static bool IsBootstrapSyncResolved => true;
}

public static partial class GamePlayFabManager
{
    /// <summary>Marks a record dirty and sends it at once; without the backend client nothing is sent.</summary>
    public static void CloudSaveDirtyDurable(Quorv.PlayFab.Core.CloudSaveKey keys) => CloudSaveDirty(keys);
}

public static partial class GamePlayFabManager
{
    /// <summary>The signed-in player's display name; nobody is signed in without the backend client.</summary>
    public static string UserDisplayName => "";
}
