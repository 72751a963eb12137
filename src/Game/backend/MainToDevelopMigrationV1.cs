namespace Quorv.PlayFab.Core;

/// <summary>
/// Carries the progress of the older, account-less generation of the game into the first account that signs in
/// on the device: a snapshot of the old unscoped records is taken at start-up, before any profile record is read.
/// </summary>
public static class MainToDevelopMigrationV1
{
    /// <summary>
    /// Takes the snapshot when the device holds old progress. No build of this game ever wrote the old records,
    /// so there is never anything to capture; the merge into an account comes with the cloud saves.
    /// </summary>
    public static void CaptureBeforeScopedDataLoad()
    {
    }

    /// <summary>Whether a captured snapshot waits for its account; never, as nothing is ever captured.</summary>
    public static bool HasPendingSnapshot() => Flaglings.Engine.Storage.Preferences.HasKey(ScopedPlayerPrefs.MigrationSnapshotKey);

    /// <summary>Merges a pending snapshot into the signed-in profile; with none captured there is nothing to apply.</summary>
    public static bool TryApplyToCurrentProfile(string? currentPlayFabId, out CloudSaveKey appliedKeys)
    {
        appliedKeys = CloudSaveKey.None;
        return false;
    }

    /// <summary>Records that the merged records were saved for that account; nothing is pending without a snapshot.</summary>
    public static void MarkCompletedForCurrentProfile(string? currentPlayFabId)
    {
    }
}
