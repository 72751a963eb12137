using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

/// <summary>Keeps an unreadable save record beside its place, dated, so the next write cannot replace what it still holds.</summary>
internal static class UnreadableSaveFile
{
    /// <summary>
    /// Moves the record's file to "&lt;file&gt;.unreadable-yyyyMMddHHmmss" (UTC) and warns with <paramref name="logPrefix"/>;
    /// false when it is still in place. A store that is not a folder of files has nothing to move.
    /// </summary>
    public static bool MoveAside(ISaveFileStore store, string name, string logPrefix, string what)
    {
        if (store is not FileSaveFileStore files) return false;
        var path = files.PathOf(name);
        var aside = $"{path}.unreadable-{EngineClock.UtcNow:yyyyMMddHHmmss}";
        try
        {
            if (File.Exists(path)) File.Move(path, aside, overwrite: false);
            Log.Warning($"{logPrefix} The unreadable {what} was moved to '{aside}'.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{logPrefix} The unreadable {what} could not be moved aside: {e.Message}");
            return false;
        }
    }
}
