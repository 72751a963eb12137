using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;

namespace Quorv.Managers;

/// <summary>
/// What the player is told when the campaign cannot go to disk: a write that failed (a full disk, a folder that
/// can't be written), or a new campaign with every save slot taken. Each shows a box through the popup layer; a
/// failed write's box is kept through scene loads, so a failure just before a battle is still read after the
/// battle scene opens.
/// </summary>
public static class SaveFailureNotice
{
    public const string ErrorsTable = "errors";
    public const string SaveFailedTitleKey = "save_failed_title";
    public const string SaveFailedDescKey = "save_failed_desc";
    public const string SlotsFullTitleKey = "slots_full_title";
    public const string SlotsFullDescKey = "slots_full_desc";

    /// <summary>A write failed: the reason, and that play goes on from memory.</summary>
    public static void WriteFailed(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        PopupRequests.ShowError(Texts.Get(SaveFailedTitleKey, ErrorsTable), Texts.Get(SaveFailedDescKey, ErrorsTable, [Reason(failure)]), outlivesScenes: true);
    }

    /// <summary>
    /// A new campaign refused because every slot is taken; the box offers the load screen, where a slot can be
    /// deleted, in place of <paramref name="from"/>.
    /// </summary>
    public static void SlotsFull(SceneReference? from)
    {
        var title = Texts.Get(SlotsFullTitleKey, ErrorsTable);
        var description = Texts.Get(SlotsFullDescKey, ErrorsTable, [SaveSystem.MaxSlots]);
        Log.Warning($"[SaveFailureNotice] A new campaign was refused: all {SaveSystem.MaxSlots} save slots are taken.");
        if (PopupUtils.PromptShow(title, description, () => OpenLoadScreen(from)) is null) PopupRequests.ShowError(title, description);
    }

    /// <summary>The player's words for why a write failed.</summary>
    public static string Reason(Exception failure) => failure switch
    {
        UnauthorizedAccessException => "the save folder can't be written to.",
        IOException io when IsDiskFull(io) => "the disk is full.",
        IOException io when IsReadOnlyDisk(io) => "the save folder is on a disk that can't be written to.",
        _ => failure.Message.TrimEnd('.') + ".",
    };

    // ENOSPC on Linux and macOS; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static bool IsDiskFull(IOException io) =>
        (OperatingSystem.IsWindows() ? (io.HResult & 0xFFFF) is 39 or 112 : io.HResult == 28)
        || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    // EROFS on Linux and macOS; ERROR_WRITE_PROTECT on Windows.
    private static bool IsReadOnlyDisk(IOException io) =>
        (OperatingSystem.IsWindows() ? (io.HResult & 0xFFFF) == 19 : io.HResult == 30)
        || io.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase);

    private static void OpenLoadScreen(SceneReference? from)
    {
        if (from is not null) SceneLoader.Remove(from);
        if (SceneLoader.CanAppend(LoadGameScreen.Scene)) SceneLoader.Append(LoadGameScreen.Scene);
    }
}
