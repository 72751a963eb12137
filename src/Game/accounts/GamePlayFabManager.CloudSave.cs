using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;

namespace Quorv.PlayFab.Adapters;

// The cloud-save triggers every profile record calls after a change, and the flushes. A trigger that cannot send
// now (signed out, no service) still keeps its keys marked, so the next flush after sign-in sends them.
public static partial class GamePlayFabManager
{
    private static GameUserDataAdapter? _userDataAdapter;
    private static bool _skipLocalBackupPreference;

    /// <summary>The cloud-save adapter; none before <see cref="Initialize"/>.</summary>
    public static GameUserDataAdapter? UserDataAdapter => _userDataAdapter;

    /// <summary>Set while an account merge runs: the cloud's records then win over local backups.</summary>
    public static bool ShouldSkipLocalBackupPreference => _skipLocalBackupPreference;

    internal static void SetSkipLocalBackupPreference(bool skip) => _skipLocalBackupPreference = skip;

    public static IPlayFabUserDataService? GetUserDataService() => PlayFabServiceManager.Find<IPlayFabUserDataService>();

    internal static void CreateUserDataAdapter()
    {
        _userDataAdapter ??= new GameUserDataAdapter();
        FlaglingGetter.CloudSaveDirtyRequested -= MarkCollectionDirty;
        FlaglingGetter.CloudSaveDirtyRequested += MarkCollectionDirty;
    }

    private static void MarkCollectionDirty(CloudSaveKey keys) => CloudSaveDirty(keys);

    /// <summary>Marks records changed and asks for a throttled save of the changed keys when signed in.</summary>
    public static void CloudSaveDirty(CloudSaveKey keys, Action? onSuccess = null)
    {
        if (_userDataAdapter is { } adapter)
        {
            adapter.MarkDirty(keys);
            if (GetUserDataService() is { } service && IsLoggedIn)
            {
                service.SaveDirtyData(adapter, onSuccess, null);
                return;
            }
        }

        onSuccess?.Invoke();
    }

    /// <summary>Marks records changed in the set kept across restarts, and sends the changed keys at once.</summary>
    public static void CloudSaveDirtyDurable(CloudSaveKey keys, Action? onSuccess = null)
    {
        if (_userDataAdapter is not { } adapter)
        {
            onSuccess?.Invoke();
            return;
        }

        adapter.MarkDurable(keys);
        FlushPendingCloudSaveImmediate(onSuccess, null);
    }

    /// <summary>A throttled save of the changed keys; the callback runs whatever the outcome.</summary>
    public static void FlushPendingCloudSave(Action? onSuccess)
    {
        if (GetUserDataService() is { } service && IsLoggedIn && _userDataAdapter is { } adapter && adapter.HasDirtyKeys())
        {
            service.SaveDirtyData(adapter, onSuccess, _ => onSuccess?.Invoke());
            return;
        }

        onSuccess?.Invoke();
    }

    public static void FlushPendingCloudSaveImmediate(Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (GetUserDataService() is { } service && IsLoggedIn && _userDataAdapter is { } adapter && adapter.HasDirtyKeys())
        {
            service.SaveDirtyDataImmediate(adapter, onSuccess, onFailure);
            return;
        }

        onSuccess?.Invoke();
    }

    /// <summary>Saves every cloud-saved record when signed in.</summary>
    public static void CloudSave(Action? onSuccess)
    {
        if (GetUserDataService() is { } service && IsLoggedIn && _userDataAdapter is { } adapter)
        {
            service.SaveDataImmediate(adapter, onSuccess, null);
            return;
        }

        onSuccess?.Invoke();
    }

    public static void SaveAllUserData(Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (GetUserDataService() is { } service && _userDataAdapter is { } adapter) service.SaveDataImmediate(adapter, onSuccess, onFailure);
    }

    /// <summary>Applies the cloud-saved keys of a bootstrap-sync reply.</summary>
    public static void ApplyUserDataFromBootstrapSync(BootstrapSyncResponse? response) => _userDataAdapter?.ApplyFromBootstrapSync(response);

    /// <summary>Reads user-data keys of any player; other players' profiles read "profileSummary" this way.</summary>
    public static void GetData(string playFabId, string key, Action<string?>? onSuccess, Action<PlayFabError>? onFailure) =>
        GetUserDataService()?.GetData(playFabId, key, onSuccess, onFailure);

    public static void GetData(string playFabId, IEnumerable<string?> keys, Action<Dictionary<string, string?>>? onSuccess, Action<PlayFabError>? onFailure) =>
        GetUserDataService()?.GetData(playFabId, keys, onSuccess, onFailure);

    private static void ResetCloudSave()
    {
        FlaglingGetter.CloudSaveDirtyRequested -= MarkCollectionDirty;
        _userDataAdapter = null;
        _skipLocalBackupPreference = false;
    }
}
