/*
 * Loads the combat scene and two backgrounds through the scene loader and checks that their key
 * objects exist. The catalogue is registered first, then the combat scene is loaded, and the
 * backgrounds are appended to it, so the manager and the painted ground are present together.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.SceneLoading;
using Quorv.Combats;
using Quorv.Managers;
using Quorv.Scenes;
using Flaglings.Game.Tests.Content;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class BattleSceneBuildTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    // Which backgrounds load from their painted files depends on the content store: the shipped one, always.
    public BattleSceneBuildTests() => ShippedContent.Open();

    /// <summary>
    /// The content store, the scene catalogue and the engine's statics are shared by the process,
    /// so each is closed or reset after the host is gone.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        ShippedContent.Close();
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
            // A background without a painted file gets the plain ground.
            combatGrass1 = new SceneReference { ScenePath = "Scenes/Backgrounds/Unpainted" },
        };
        BattleScenes.Register(catalogue);

        _host.Await(SceneLoader.LoadAsRecovery(catalogue.combatScene).Task);
        _host.Await(SceneLoader.Append(catalogue.combatSnow2).Task);

        Assert.NotNull(CombatManager.Instance);
        Assert.NotNull(GameObject.FindFirstOfType<CombatWinChecker>());
        // Snow2 has a painted file, so its root holds a "Painted" child; the unpainted path below
        // must produce the ground object instead.
        Assert.NotNull(GameObject.FindRoot("Background")?.Transform.Find("Painted"));

        _host.Await(SceneLoader.Append(catalogue.combatGrass1).Task);
        Assert.NotNull(GameObject.FindRoot(BattleScenes.GroundObjectName));
    }
}
