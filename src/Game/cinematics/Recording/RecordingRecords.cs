namespace Quorv.World.Recording;

/// <summary>One recorded take as the video project finds it: its id, file, camera style and length in frames.</summary>
public class RecordingTakeOutput
{
    public string id = "";
    public string file = "";
    public string cameraStyle = "";
    public int durationFrames;
}

/// <summary>Status words of a <see cref="RecordingState{TTake}"/>.</summary>
public static class RecordingStatus
{
    public const string Running = "running";
    public const string Completed = "completed";
    public const string Failed = "failed";
}

/// <summary>Stage words of a <see cref="RecordingState{TTake}"/>, in the order a job passes them.</summary>
public static class RecordingStage
{
    public const string Setup = "setup";
    public const string Recording = "recording";
    public const string Encoding = "encoding";
    public const string Manifest = "manifest";
    public const string Done = "done";
}

/// <summary>
/// The progress record of a recording job, written beside its frames while it works so a watcher can follow it.
/// Every recorder's state has these fields; each names its own take record.
/// </summary>
public class RecordingState<TTake> where TTake : RecordingTakeOutput
{
    public string jobId = "";
    public string status = "";
    public string stage = "";
    public string error = "";
    public string presetPath = "";
    public string scenePath = "";
    public string slug = "";
    public string outputRoot = "";
    public string manifestPath = "";
    public string manifestPublicPath = "";
    public string musicFile = "";
    public string startedAtUtc = "";
    public string finishedAtUtc = "";
    public int currentFrame;
    public int totalFrames;
    public string currentTakeId = "";
    public int currentTakeIndex;
    public int totalTakes;
    public List<TTake> takes = [];
    public List<string> exportedFiles = [];
}
