using Flaglings.Engine;
using Quorv.World;
using Quorv.World.CountryShowcase;
using Quorv.World.UnitParade;

namespace Flaglings.App;

// The content tool scenes for developers: open one by name; with "wait", the reply comes when the tool is done.
public sealed partial class AgentBridge
{
    public const string OpenToolCommand = "open_tool";

    private sealed record ToolReply(string Name, bool Opened, bool Done, string Scene, string Output, int Frames);

    private async Task<ToolReply> OpenTool(Args a)
    {
        var name = a.String("name") ?? throw new ArgsException($"{OpenToolCommand} needs \"name\": one of {string.Join(", ", ToolScenes.Names)}.");
        if (ToolScenes.ScenePathOf(name) is not { } scene) throw new ArgsException($"No tool named '{name}' (tools: {string.Join(", ", ToolScenes.Names)}).");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");

        // The scene shown before goes with the load: wait for the tool's own scene before asking whether it is done.
        var before = Flaglings.Engine.SceneLoading.SceneCatalog.GetSceneByPath(scene);
        ToolScenes.Open(name);
        var frames = 0;
        var done = false;
        if (a.Bool("wait"))
        {
            for (; frames < maxFrames && !(done = Loaded(scene, before) && ToolDone()); frames++) await Async.NextFrame();
        }

        var output = name switch
        {
            CountryShowcaseConstants.ToolName => ShowcaseOutput(),
            UnitParadeConstants.ToolName => Quorv.World.Recording.RecordingPaths.OutputRoot(UnitParadeConstants.GeneratedPublicRoot, UnitParadeConstants.DefaultSlug),
            _ => CaptureFiles.DataFolder,
        };
        return new ToolReply(name, true, done, scene, output, frames);
    }

    private static bool Loaded(string scene, Scene? before) =>
        Flaglings.Engine.SceneLoading.SceneCatalog.GetSceneByPath(scene) is { IsLoaded: true } now && now != before;

    // A tool counts as done once its scene is up and its component says so.
    private static bool ToolDone()
    {
        var showcase = GameObject.FindFirstOfType<CountryShowcaseRecordingDriver>();
        if (showcase is not null) return showcase.IsDone;
        if (GameObject.FindFirstOfType<UnitParadeRecordingDriver>() is { } parade) return parade.IsDone;
        if (GameObject.FindFirstOfType<UnitGreenScreenImageHandler>() is { } green) return green.IsDone;
        if (GameObject.FindFirstOfType<UnitsIconAssigner>() is { } icons) return icons.IsDone;
        if (GameObject.FindFirstOfType<UnitsShowcaseSpawner>() is { } showcaseUnits) return showcaseUnits.IsDone;
        return GameObject.FindFirstOfType<ScreenshotTaker>() is { IsDone: true };
    }

    private static string ShowcaseOutput() =>
        Quorv.World.Recording.RecordingPaths.OutputRoot(CountryShowcaseConstants.GeneratedPublicRoot, CountryShowcaseConstants.DefaultSlug);
}
