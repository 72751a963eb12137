using System.Diagnostics;
using System.Globalization;
using Flaglings.Engine.Logging;

namespace Quorv.World.Recording;

/// <summary>
/// Turns a take's numbered PNG frames into an H.264 video with ffmpeg. ffmpeg is an outside program: when it is not
/// on PATH the frames stay as they are and the recording still counts as done.
/// </summary>
public sealed class VideoEncoder
{
    public const string ProgramName = "ffmpeg";

    private VideoEncoder(string? programPath) => ProgramPath = programPath;

    /// <summary>The ffmpeg found, or none.</summary>
    public string? ProgramPath { get; }

    public bool IsAvailable => ProgramPath is not null;

    /// <summary>An encoder that never encodes (ffmpeg left out on purpose).</summary>
    public static VideoEncoder None { get; } = new(null);

    /// <summary>The ffmpeg of the PATH environment variable (or of <paramref name="pathVariable"/>), if there is one.</summary>
    public static VideoEncoder FromPath(string? pathVariable = null)
    {
        var path = pathVariable ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        var names = OperatingSystem.IsWindows() ? new[] { ProgramName + ".exe" } : new[] { ProgramName };
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        foreach (var name in names)
        {
            var candidate = Path.Combine(folder.Trim(), name);
            if (File.Exists(candidate)) return new VideoEncoder(candidate);
        }

        return None;
    }

    /// <summary>
    /// Encodes <paramref name="framesFolder"/>'s frames at <paramref name="fps"/> into <paramref name="videoPath"/>;
    /// false, with the reason logged, when ffmpeg is missing or fails. Runs the program directly (no shell), so no
    /// file name is read as a command.
    /// </summary>
    public bool Encode(string framesFolder, int fps, string videoPath)
    {
        if (ProgramPath is null)
        {
            Log.Warning($"[Recorder] {ProgramName} is not on PATH: the frames in '{framesFolder}' stay as PNG files and no video is made.");
            return false;
        }

        var start = new ProcessStartInfo(ProgramPath)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var arg in new[]
                 {
                     "-y", "-loglevel", "error", "-framerate", Math.Max(1, fps).ToString(CultureInfo.InvariantCulture),
                     "-i", Path.Combine(framesFolder, RecordingPaths.FramePattern),
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", "-vf", "pad=ceil(iw/2)*2:ceil(ih/2)*2", videoPath,
                 })
            start.ArgumentList.Add(arg);

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                Log.Warning($"[Recorder] {ProgramName} did not start.");
                return false;
            }

            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode == 0 && File.Exists(videoPath)) return true;
            Log.Warning($"[Recorder] {ProgramName} failed with exit code {process.ExitCode}: {errors.Result.Trim()}");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning($"[Recorder] {ProgramName} could not be run: {e.Message}");
            return false;
        }
    }
}
