namespace Quorv.PlayFab.Core;

/// <summary>
/// What the player must be told about the meta game's records at this start: that they were brought back from a
/// backup, or why the meta game can't be reached at all. The app sets it when its backend opens; screens read it
/// and listen to <see cref="Changed"/> (raised on the main thread).
/// </summary>
public static class MetaGameNotice
{
    /// <summary>Why the meta game is not available this run, in the player's words; null while it may be.</summary>
    public static string? UnavailableReasonKey { get; private set; }

    /// <summary>When the backup that replaced a missing or damaged store was taken; null when none was restored.</summary>
    public static DateTime? RestoredFromBackupUtc { get; private set; }

    /// <summary>The restore message has been shown; it is shown once a run.</summary>
    public static bool RestoredShown { get; set; }

    /// <summary>
    /// The automatic sign-in found signs of an earlier account on this device but no account for it, and made
    /// none: the player chooses between signing in and starting again as a guest.
    /// </summary>
    public static bool ProgressNotFound { get; private set; }

    public static event Action? Changed;

    public static void SetProgressNotFound(bool notFound)
    {
        if (ProgressNotFound == notFound) return;
        ProgressNotFound = notFound;
        Changed?.Invoke();
    }

    /// <summary>Unavailable for the reason that the text key of table "main_menu" gives ("metaUnavailable…").</summary>
    public static void SetUnavailable(string? reasonKey)
    {
        UnavailableReasonKey = reasonKey;
        Changed?.Invoke();
    }

    public static void SetRestored(DateTime backupUtc)
    {
        RestoredFromBackupUtc = backupUtc;
        RestoredShown = false;
        Changed?.Invoke();
    }

    public static void Reset()
    {
        UnavailableReasonKey = null;
        RestoredFromBackupUtc = null;
        RestoredShown = false;
        ProgressNotFound = false;
        Changed = null;
    }
}
