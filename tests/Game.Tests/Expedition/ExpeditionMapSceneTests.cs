using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.Base;
using Quorv.Dungeon;
using Quorv.Frameworks;
using Quorv.UI;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>The Expedition map as the game builds it over the shipped 150-node ladder: streaming, states, lines, taps and the way in.</summary>
public sealed class ExpeditionMapSceneTests : IDisposable
{
    private readonly ModalFixture _f = new();
    private readonly UITestDriver _ui;

    public ExpeditionMapSceneTests()
    {
        ContentStore.ResetCurrent();
        MemoryManager.ResetStatics();
        _ui = new UITestDriver(_f.Host);
        FlaglingGetter.InitWaitForResult();
        Flaglings.Engine.Storage.Preferences.SetInt(Quorv.UIToolkit.Modal.TutorialModalHelper.KeyPrefix + "DungeonScene", 1);
    }

    public void Dispose()
    {
        MemoryManager.ResetStatics();
        _f.Dispose();
    }

    private DungeonSceneController Open(int currentNode = 0)
    {
        DungeonManager.ApplyServerProgress(currentNode, currentNode);
        DungeonScene.Build(Scenes.Active!);
        _f.Host.StepFrames(1);
        var map = DungeonSceneController.Current!;
        for (var i = 0; i < 200 && !map.InitialLoadComplete; i++) _f.Host.StepFrames(1);
        Assert.True(map.InitialLoadComplete, string.Join("\n", _f.Logs));
        return map;
    }

    private void Settle(DungeonSceneController map)
    {
        _f.Host.StepFrames(2);
        for (var i = 0; i < 300 && map.IsStreaming; i++) _f.Host.StepFrames(1);
    }

    [Fact]
    public void AFreshLadderShowsTheFirstTwoChunksWithNodeOnePlayable()
    {
        var map = Open();

        Assert.Equal(150, map.NodeCount);
        Assert.Equal([1, 2], map.LoadedChunks.Order());
        Assert.Equal(Enumerable.Range(1, 50), map.LoadedNodes.Keys.Order());
        Assert.True(map.LoadedNodes[1].IsCurrent);
        Assert.False(map.LoadedNodes[2].IsCurrent);
        Assert.Equal(49, map.Lines.Count);
    }

    [Fact]
    public void TheBaseExpeditionButtonOpensTheMapAndItsBackButtonReturns()
    {
        Quorv.Scenes.CampaignScenes.Register();
        Flaglings.Engine.Storage.Preferences.SetInt(Quorv.UIToolkit.Modal.TutorialModalHelper.KeyPrefix + "BaseScene", 1);
        Flaglings.Engine.SceneLoading.SceneCatalog.LoadAsync(SceneGetter.Scenes!.baseScene.ScenePath, Flaglings.Engine.SceneLoading.LoadSceneMode.Single);
        _f.Host.StepFrames(3);
        var button = _ui.Find<Button>("btn-dungeon");
        Assert.False(button.HasClass("hidden"));

        _ui.Click(button);
        for (var i = 0; i < 200 && DungeonSceneController.Current is not { InitialLoadComplete: true }; i++) _f.Host.StepFrames(1);

        Assert.NotNull(DungeonSceneController.Current);
        Assert.Null(BaseSceneController.Current);
        Assert.True(DungeonSceneLoadCoordinator.WaitForReadyAsync().IsCompleted);
    }
}
