using System.Globalization;
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;

namespace Quorv.World.Recording;

/// <summary>One camera take of a recording job: which camera films it, how many frames it lasts, how its session starts.</summary>
public sealed class RecordingTake
{
    public required string Id { get; init; }
    public string CameraStyle { get; init; } = "";
    public required Camera Camera { get; init; }
    public required int DurationFrames { get; init; }

    /// <summary>Starts the session filmed by this take (a new session per take, so every take shows the whole run).</summary>
    public required Func<IRecordingSession> Begin { get; init; }
}

/// <summary>
/// The recording driver shared by the recorders. It runs the engine at a fixed frame time of 1 ÷ fps, starts each
/// take's session, writes exactly the take's number of frames as PNG files under
/// data folder / generated public root / slug / take id / frames, encodes each take with ffmpeg when it is on PATH,
/// and writes the manifest the recorder builds and the progress record beside them.
/// </summary>
public sealed class RecordingJob<TState, TTake> where TState : RecordingState<TTake>, new() where TTake : RecordingTakeOutput, new()
{
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = true };

    public RecordingJob(string toolName, string generatedPublicRoot, string slug, int fps, int width, int height, string? dataFolder = null)
    {
        ToolName = toolName;
        GeneratedPublicRoot = generatedPublicRoot;
        Fps = Math.Max(1, fps);
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Slug = RecordingPaths.Sanitize(slug, toolName.Replace('_', '-'));
        OutputRoot = RecordingPaths.OutputRoot(generatedPublicRoot, Slug, dataFolder);
        State.jobId = Guid.NewGuid().ToString("N");
        State.slug = Slug;
        State.outputRoot = OutputRoot;
        State.manifestPath = Path.Combine(OutputRoot, RecordingPaths.ManifestFileName);
        State.manifestPublicPath = RecordingPaths.PublicPath(generatedPublicRoot, Slug, RecordingPaths.ManifestFileName);
    }

    public string ToolName { get; }
    public string GeneratedPublicRoot { get; }
    public string Slug { get; }
    public string OutputRoot { get; }
    public int Fps { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>ffmpeg, or <see cref="VideoEncoder.None"/> to keep the frames only.</summary>
    public VideoEncoder Encoder { get; init; } = VideoEncoder.FromPath();

    public TState State { get; } = new();

    /// <summary>The progress record is written every this many frames, and at every stage.</summary>
    public int StateEveryFrames { get; init; } = 60;

    /// <summary>
    /// Copies the music file (a path under the content folder, with or without a leading "Assets/") into the output
    /// folder and names it in the state; a file that is not there is noted in the log and left out.
    /// </summary>
    public string UseMusic(string? sourcePath)
    {
        State.musicFile = "";
        if (string.IsNullOrWhiteSpace(sourcePath)) return "";
        var relative = sourcePath.Replace('\\', '/');
        var candidates = new[] { relative, relative.StartsWith("Assets/", StringComparison.Ordinal) ? relative["Assets/".Length..] : relative }
            .Select(p => Path.Combine(PlatformPaths.ContentFolder, p));
        if (candidates.FirstOrDefault(File.Exists) is not { } found)
        {
            Log.Info($"[Recorder] {ToolName}: no music at '{sourcePath}'; the manifest names none.");
            return "";
        }

        Directory.CreateDirectory(OutputRoot);
        var name = Path.GetFileName(found);
        File.Copy(found, Path.Combine(OutputRoot, name), overwrite: true);
        State.musicFile = name;
        State.exportedFiles.Add(name);
        return name;
    }

    /// <summary>
    /// Records every take in order, then encodes and writes <paramref name="buildManifest"/>'s record. True when every
    /// take was recorded; a failed session stops the job with its reason in the state.
    /// </summary>
    public async Task<bool> RunAsync(IReadOnlyList<RecordingTake> takes, Func<IReadOnlyList<TTake>, object> buildManifest, CancellationToken cancellation = default)
    {
        var loop = EngineLoop.Require();
        var previousDelta = loop.FixedFrameDelta;
        var previousRate = loop.TargetFrameRate;
        State.status = RecordingStatus.Running;
        State.stage = RecordingStage.Setup;
        State.startedAtUtc = Stamp();
        State.totalTakes = takes.Count;
        State.takes.Clear();
        Directory.CreateDirectory(OutputRoot);
        WriteState();
        Log.Info($"[Recorder] {ToolName}: recording {takes.Count} take(s) at {Fps} fps, {Width}x{Height}, into '{OutputRoot}'.");

        try
        {
            // Every frame from here on lasts 1 ÷ fps, however long it takes to draw and write.
            loop.FixedFrameDelta = 1.0 / Fps;
            loop.TargetFrameRate = 0;
            await Async.NextFrame(cancellation);

            for (var t = 0; t < takes.Count; t++)
            {
                if (!await RecordTake(takes[t], t, cancellation)) return Finish(false);
            }
        }
        catch (OperationCanceledException)
        {
            State.error = "The recording was cancelled.";
            return Finish(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            State.error = "Writing the recording failed: " + e.Message;
            return Finish(false);
        }
        finally
        {
            loop.FixedFrameDelta = previousDelta;
            loop.TargetFrameRate = previousRate;
        }

        State.stage = RecordingStage.Encoding;
        WriteState();
        foreach (var take in State.takes)
        {
            var framesFolder = RecordingPaths.FramesFolder(OutputRoot, take.id);
            var video = take.id + RecordingPaths.VideoExtension;
            var encoder = Encoder;
            var encoded = await Async.RunOnThreadPool(() => encoder.Encode(framesFolder, Fps, Path.Combine(OutputRoot, video)), cancellation);
            take.file = encoded ? video : Path.GetRelativePath(OutputRoot, Path.Combine(framesFolder, RecordingPaths.FramePattern)).Replace('\\', '/');
            if (encoded) State.exportedFiles.Add(video);
        }

        State.stage = RecordingStage.Manifest;
        try
        {
            var manifest = buildManifest(State.takes);
            File.WriteAllText(State.manifestPath, JsonSerializer.Serialize(manifest, manifest.GetType(), JsonOptions));
            State.exportedFiles.Add(RecordingPaths.ManifestFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            State.error = "Writing the manifest failed: " + e.Message;
            return Finish(false);
        }

        return Finish(true);
    }

    private async Task<bool> RecordTake(RecordingTake take, int index, CancellationToken cancellation)
    {
        var id = RecordingPaths.Sanitize(take.Id, "take-" + (index + 1).ToString(CultureInfo.InvariantCulture));
        var folder = RecordingPaths.FramesFolder(OutputRoot, id);
        Directory.CreateDirectory(folder);
        // A shorter run must not leave the frames of an earlier, longer one behind.
        foreach (var old in Directory.EnumerateFiles(folder, "frame_*.png")) File.Delete(old);

        State.stage = RecordingStage.Recording;
        State.currentTakeId = id;
        State.currentTakeIndex = index;
        State.currentFrame = 0;
        State.totalFrames = Math.Max(0, take.DurationFrames);
        WriteState();

        using var capture = new FrameCapture(take.Camera, Width, Height);
        var session = take.Begin();
        for (var frame = 0; frame < take.DurationFrames; frame++)
        {
            // Resumes after the frame the session just stepped has been drawn.
            await Async.NextFrame(cancellation);
            if (session.HasFailed)
            {
                State.error = session.FailureReason;
                Log.Warning($"[Recorder] {ToolName}: take '{id}' stopped at frame {frame}: {session.FailureReason}");
                return false;
            }

            capture.WriteFrame(RecordingPaths.FramePath(folder, frame));
            State.currentFrame = frame + 1;
            if ((frame + 1) % Math.Max(1, StateEveryFrames) == 0) WriteState();
        }

        State.takes.Add(new TTake { id = id, cameraStyle = take.CameraStyle, durationFrames = Math.Max(0, take.DurationFrames) });
        return true;
    }

    private bool Finish(bool success)
    {
        State.status = success ? RecordingStatus.Completed : RecordingStatus.Failed;
        State.stage = success ? RecordingStage.Done : State.stage;
        State.finishedAtUtc = Stamp();
        WriteState();
        if (success) Log.Info($"[Recorder] {ToolName}: done, {State.takes.Sum(t => t.durationFrames)} frame(s) in '{OutputRoot}'.");
        else Log.Warning($"[Recorder] {ToolName}: failed: {State.error}");
        return success;
    }

    private void WriteState()
    {
        try
        {
            Directory.CreateDirectory(OutputRoot);
            File.WriteAllText(Path.Combine(OutputRoot, RecordingPaths.StateFileName), JsonSerializer.Serialize(State, JsonOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Recorder] {ToolName}: the progress record could not be written: {e.Message}");
        }
    }

    private static string Stamp() => EngineClock.UtcNow.ToString("O", CultureInfo.InvariantCulture);
}
