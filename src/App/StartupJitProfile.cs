using System.Runtime;
using Flaglings.Engine.Logging;

namespace Flaglings.App;

/// <summary>
/// Most of a start-up's time is the runtime compiling the game's code for the first time. The runtime can record
/// which methods a start-up compiled and, at the next launch, compile them again on other cores ahead of the main
/// thread; this keeps that record in the data folder's cache (rewritten by each launch, so it follows the build).
/// Recording stops when the start-up's steps are done, which writes the record (before the start-up is reported
/// complete, so a launch ended right then still leaves it whole); a missing or stale record only means a launch
/// compiles as it would without one.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";
    public const string FolderName = "cache";

    private static bool _recording;

    /// <summary>Compiles what the last start-up recorded on other cores, and records this one.</summary>
    public static void Start(string dataFolder)
    {
        try
        {
            var folder = Path.Combine(dataFolder, FolderName);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
            _recording = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[App] The start-up's compile record could not be kept in '{dataFolder}': {e.Message}");
        }
    }

    /// <summary>Ends the recording and writes it; nothing when none runs.</summary>
    public static void Stop()
    {
        if (!_recording) return;
        _recording = false;
        ProfileOptimization.StartProfile(null);
    }
}
