using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Quorv.UI;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// Every scene file under content/Scenes opens as --scene opens it: built from the engine's, the game's and the
/// samples' components (the assemblies the app registers), then run for a few frames so that the components' start
/// runs, without an exception logged. A scene whose component moved to another assembly, or was renamed, fails here
/// by its path.
/// </summary>
public sealed class SceneFilesTests : IDisposable
{
    private static readonly string Content = ShippedContent.Folder;

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-scenes-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly CapturingLogSink _log;

    public SceneFilesTests()
    {
        PlayModeReset.ResetAllStatics();
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly, typeof(PopupSamples).Assembly);
        Preferences.UseMemory();
        Directory.CreateDirectory(_dataFolder);
        PlatformPaths.UseUserDataFolder(_dataFolder);
        PlatformPaths.UseContentFolder(Content);
        ContentStore.ResetCurrent();
        LocalizationDatabase.UseShared(new LocalizationDatabase(Content));
        _host = new HeadlessHost();
        _log = CapturingLogSink.Attach();
        Popups.AutoAnswer = true;
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        PlayModeReset.ResetAllStatics();
        LocalizationDatabase.UseShared(null);
        ContentStore.ResetCurrent();
        PlatformPaths.UseContentFolder(null);
        PlatformPaths.UseUserDataFolder(null);
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string> ScenePaths()
    {
        var paths = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Content, "Scenes"), "*" + SceneCatalog.SceneFileExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            paths.Add(Path.ChangeExtension(Path.GetRelativePath(Content, file), null).Replace('\\', '/'));
        return paths;
    }

    [Theory]
    [MemberData(nameof(ScenePaths))]
    public void EverySceneFileLoadsAndRunsItsFirstFrames(string path)
    {
        var operation = SceneCatalog.LoadAsync(path);
        Assert.True(_host.StepUntil(() => operation.IsDone, maxFrames: 600), $"{path} did not finish loading");
        Assert.True(operation.Exception is null, $"{path}: {operation.Exception}");
        Assert.NotNull(operation.Scene);

        _host.StepFrames(5);

        var failures = _log.Lines.Where(l => l.Exception is not null).Select(l => $"{l.Text}: {l.Exception!.GetType().Name}: {l.Exception.Message}").ToList();
        Assert.True(failures.Count == 0, $"{path}:\n" + string.Join("\n", failures));
    }
}
