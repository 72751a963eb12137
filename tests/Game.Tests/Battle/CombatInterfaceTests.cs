using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Combats;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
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

    [Fact]
    public void AFallenUnitsTileShowsTheUnitsPictureAndItsCountrysFlag()
    {
        var root = RectTransform.Create("Root", null).Stretch();
        var panel = BattleInterfaceScenes.BuildResultPanel(root.Transform);
        var picture = Flaglings.Engine.Content.Sprite.Create(new Flaglings.Engine.Content.Texture2D(4, 4), new Rect(0, 0, 4, 4));
        var unit = new UnitDeploy(new UnitData { unitName = "Militia", iconRect = picture }, 1, _c["Player"].Data);
        var result = new BattleResult { winnerSide = BattleResult.WinnerSide.Defenders };
        result.winners.Add(_c["Enemy"]);
        result.attackersLostUnits[_c["Player"]] = [unit];

        panel.Setup(_c["Player"], result, null);

        var tile = Assert.Single(panel.attackerLostUnitsVisuals);
        Assert.Same(picture, tile.unitIconImage!.Sprite);
        Assert.Same(_c["Player"].Data.Icon, tile.belongsImage!.Sprite);
    }
}
