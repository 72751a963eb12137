using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.SceneLoading;

namespace Flaglings.Game.Tests.Foundation;

/// <summary>
/// A content folder with three icon pictures (label "icons"), a text, an object template and an alias holding "|",
/// a headless host, a hand-moved clock for access times, and the change events of the manager collected.
/// </summary>
public abstract class MemoryManagerFixture : IDisposable
{
    protected const string Star = "Icons/Star";
    protected const string Coin = "Icons/Coin";
    protected const string Relic = "Templates/Relic";

    private readonly TempContent Content = new();
    protected readonly HeadlessHost Host = new();
    protected readonly ManualClock Clock = new();
    protected readonly List<AssetChangedEvent> AssetEvents = [];
    protected readonly List<LabelChangedEvent> LabelEvents = [];

    protected MemoryManagerFixture()
    {
        foreach (var name in new[] { "Coin", "Gem", "Star" }) WriteBytes($"Icons/{name}.png", new Texture2D(2, 2).EncodeToPng());
        Write("Texts/Segment.txt", "segment");
        Write("Templates/Relic.template", """{"name": "Relic"}""");
        Write("addressables.json", """{"aliases": {"Odd|Star": "Icons/Star"}, "labels": {"icons": ["Icons"]}}""");
        ContentStore.Current = new ContentStore(Content.Path);
        Addressables.Reset();
        MemoryManager.ResetStatics();
        MemoryManager.Clock = Clock;
        MemoryManager.OnAssetChanged += AssetEvents.Add;
        MemoryManager.OnLabelChanged += LabelEvents.Add;
        // Initialised up front, so that the first of two overlapping loads is the one that starts the platform load.
        Finish(Start(() => MemoryManager.InitializeAsync()));
    }

    public virtual void Dispose()
    {
        MemoryManager.ResetStatics();
        SceneCatalog.Reset();
        Host.Dispose();
        Addressables.Reset();
        ContentStore.ResetCurrent();
        Content.Dispose();
    }

    protected void Write(string relativePath, string text) => WriteBytes(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    protected void WriteBytes(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Content.Path, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Starts async work from a frame, as game code would.</summary>
    protected Task<T> Start<T>(Func<Task<T>> work) => Host.Run(work);

    protected Task Start(Func<Task> work) => Host.Run(work);

    protected T Finish<T>(Task<T> task)
    {
        Host.Await(task);
        return task.GetAwaiter().GetResult();
    }

    protected void Finish(Task task) => Host.Await(task).GetAwaiter().GetResult();

    protected T Load<T>(string address) where T : class => Finish(Start(() => MemoryManager.LoadAssetAsync<T>(address)))!;

    protected static Exception FailureOf(Task task) => task.Exception?.InnerException ?? throw new InvalidOperationException($"The task is {task.Status}, not faulted.");

    protected List<AssetChangeKind> AssetKinds() => AssetEvents.Select(e => e.Kind).ToList();
}

public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2024, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public void Advance(TimeSpan by) => Now += by;

    public override DateTimeOffset GetUtcNow() => Now;
}
