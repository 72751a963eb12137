using System.Reflection;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Game.Tests.UI;

namespace Flaglings.Game.Tests;

/// <summary>
/// A window test on the shipped content: <see cref="Use"/> switches to it on the loop's thread, and disposing puts
/// back the content folder and store an earlier test left, with the game's statics reset.
/// </summary>
public sealed class ShippedContentScope(WindowFixture window) : IDisposable
{
    private readonly string _previousContent = PlatformPaths.ContentFolder;
    private readonly ContentStore _previousStore = ContentStore.Current;

    /// <summary>Statics reset, the shipped folder and a fresh store of it (whatever store was current), and the engine's and these assemblies' components.</summary>
    public void Use(params Assembly[] assemblies)
    {
        global::PlayModeReset.ResetAllStatics();
        PlatformPaths.UseContentFolder(ModalFixture.ContentFolder);
        ContentStore.Current = new ContentStore(ModalFixture.ContentFolder);
        ComponentTypes.RegisterAssemblies([typeof(GameObject).Assembly, .. assemblies]);
    }

    public void Dispose()
    {
        window.Loop?.Invoke(() => global::PlayModeReset.ResetAllStatics());
        PlatformPaths.UseContentFolder(_previousContent);
        ContentStore.Current = _previousStore;
    }
}
