using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Combats;
using Quorv.Managers;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Xunit;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class CombatInterfaceTests : IDisposable
{
    private readonly Campaign.TestCampaign _c = new("Player Enemy");

    public void Dispose()
    {
        SceneCatalog.Reset();
        Time.TimeScale = 1f;
        _c.Dispose();
    }

    [Fact]
    public void TheInterfaceSceneHasItsPartsAndTheStarterControlsGoWhenTheFightBegins()
    {
        var manager = new GameObject("CombatManager").AddComponent<CombatManager>();
        var ui = new SceneReference { ScenePath = "Scenes/UI/CombatUI" };
        BattleInterfaceScenes.Register(new AllScenesData { combatUI = ui });
        _c.Host.Await(SceneLoader.Append(ui).Task);
        _c.Host.StepFrame();

        Assert.NotNull(CombatMinimap.Instance);
        Assert.NotNull(GameObject.FindFirstOfType<CombatTopLeftButtons>());
        var starter = CombatStarterArea.Instance!;
        Assert.True(starter.startCombatButton.IsAlive());

        manager.state = CombatManager.State.Initialized;
        manager.StartCombat();
        _c.Host.StepFrame();

        Assert.False(starter.startCombatButton.IsAlive());
        Assert.False(starter.deployAllButton.IsAlive());
    }
}
