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
}
