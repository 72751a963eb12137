using System.Runtime;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Flaglings.App;

/// <summary>
/// Most of a start-up's time is the runtime compiling the game's code for the first time. The runtime can record
/// which methods a start-up compiled and, at the next launch, compile them again on other cores ahead of the main
/// thread; this keeps that record in the data folder's cache (rewritten by each launch whose start-up completes, so
/// it follows the build). Recording stops, which writes the record, headless when the start-up's steps are done
/// (before the start-up is reported complete, so a launch ended right then still leaves it whole), and in the window
/// once the first screen after the start-up has drawn its first frames, so that the record covers what they
/// compiled; it is written on a pool thread then, out of the frames' way. A missing or stale record only
/// means a launch compiles as it would without one. A launch that ends before then (a run of a few frames) drops
/// its part of a record rather than have the runtime write it at exit, method by method, only to be thrown away.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";
    public const string FolderName = "cache";

    // What this launch plays back and records: a copy of the kept record. The runtime also writes its record when
    // the process ends, and a launch ended before its start-up completed (a run of a few frames, a crash) must not
    // replace the whole start-up's record with the part it saw. The copy is in a folder of its own, so that a launch
    // that ends early can take the folder away and leave the runtime nowhere to write it.
    internal const string RunFileName = FileName + ".run";
    internal const string RunFolderName = "jit-run";

    private static string? _folder;
    private static Task? _stopping;

    // Writing the record takes a tenth of a second or so; a stuck disk does not keep the process from ending.
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(10);

    /// <summary>Compiles what the last start-up recorded on other cores, and records this one.</summary>
    public static void Start(string dataFolder)
    {
        try
        {
            var folder = Path.Combine(dataFolder, FolderName);
            Directory.CreateDirectory(folder);
            var kept = Path.Combine(folder, FileName);
            var runFolder = Path.Combine(folder, RunFolderName);
            Directory.CreateDirectory(runFolder);
            var run = Path.Combine(runFolder, RunFileName);
            if (File.Exists(kept)) File.Copy(kept, run, overwrite: true);
            else File.Delete(run);
            // Where earlier builds recorded; nothing reads it now.
            File.Delete(Path.Combine(folder, RunFileName));
            ProfileOptimization.SetProfileRoot(runFolder);
            ProfileOptimization.StartProfile(RunFileName);
            _folder = folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[App] The start-up's compile record could not be kept in '{dataFolder}': {e.Message}");
        }
    }

    /// <summary>Ends the recording, writes it and keeps it as the record the next launch starts from; nothing when none runs.</summary>
    public static void Stop()
    {
        if (Interlocked.Exchange(ref _folder, null) is not { } folder) return;
        ProfileOptimization.StartProfile(null);
        try
        {
            AtomicFile.Commit(Path.Combine(folder, RunFolderName, RunFileName), Path.Combine(folder, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[App] The start-up's compile record could not be kept in '{folder}': {e.Message}");
        }
    }

    /// <summary>As <see cref="Stop"/>, on a pool thread; the launch's end waits for it (<see cref="Abandon"/>).</summary>
    public static void StopOnPool() => _stopping = Task.Run(Stop);

    /// <summary>
    /// At the launch's end: a record being written is finished first. One never stopped (a launch ending before its
    /// start-up completed) has its folder taken away, so the runtime's write of the partial record at exit finds no
    /// place and the kept record stays as it is.
    /// </summary>
    public static void Abandon()
    {
        _stopping?.Wait(StopWait);
        if (Interlocked.Exchange(ref _folder, null) is not { } folder) return;
        try
        {
            // The playback read the copy when recording started; the runtime holds nothing open in the folder.
            Directory.Delete(Path.Combine(folder, RunFolderName), recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It is written then, and only ever replaced by the next launch's copy.
        }
    }
}
