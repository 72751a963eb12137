using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.SceneLoading;
using Quorv.Combats;
using Quorv.Managers;
using Quorv.Scenes;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class BattleSceneBuildTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        SceneCatalog.Reset();
        PlayModeReset.ResetAllStatics();
    }

    [Fact]
    public void TheBattleSceneAndEveryBackgroundOfTheCatalogueCanBeLoaded()
    {
        var catalogue = new AllScenesData
        {
            combatScene = new SceneReference { ScenePath = "Scenes/Combat" },
            combatSnow2 = new SceneReference { ScenePath = "Scenes/Backgrounds/Snow2" },
        };
        BattleScenes.Register(catalogue);

        _host.Await(SceneLoader.LoadAsRecovery(catalogue.combatScene).Task);
        _host.Await(SceneLoader.Append(catalogue.combatSnow2).Task);

        Assert.NotNull(CombatManager.Instance);
        Assert.NotNull(GameObject.FindFirstOfType<CombatWinChecker>());
        Assert.NotNull(GameObject.FindRoot(BattleScenes.GroundObjectName));
    }
}
