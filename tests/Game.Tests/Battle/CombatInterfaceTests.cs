/*
 * Checks the battle's interface as built in code: the starter controls, the translated texts and
 * the result panel. The first test loads the interface as a scene beside a combat manager; the
 * others call the builders directly under a bare root and read the child objects by path. The
 * campaign fixture provides the host and two countries, Player and Enemy. Paths and object names
 * are therefore part of what is tested, and renaming a built object breaks these tests.
 */
using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Foundation;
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

    /// <summary>
    /// The scene catalogue and time scale are global, so they are put back before the campaign and
    /// its host are disposed.
    /// </summary>
    public void Dispose()
    {
        SceneCatalog.Reset();
        Time.TimeScale = 1f;
        _c.Dispose();
    }

    [Fact]
    public void TheInterfaceSceneHasItsPartsAndTheStarterControlsGoWhenTheFightBegins()
    {
        // The manager is created before the interface is loaded, so the interface's parts can find
        // it when they start.
        var manager = new GameObject("CombatManager").AddComponent<CombatManager>();
        var ui = new SceneReference { ScenePath = "Scenes/UI/CombatUI" };
        // Registration links the scene path to its builder, so it must come before the load.
        BattleInterfaceScenes.Register(new AllScenesData { combatUI = ui });
        _c.Host.Await(SceneLoader.Append(ui).Task);
        _c.Host.StepFrame();

        Assert.NotNull(CombatMinimap.Instance);
        Assert.NotNull(GameObject.FindFirstOfType<CombatTopLeftButtons>());
        var starter = CombatStarterArea.Instance!;
        Assert.True(starter.startCombatButton.IsAlive());

        // Sets the state by hand in place of the manager's own initialization, so that StartCombat
        // can be called right away.
        manager.state = CombatManager.State.Initialized;
        manager.StartCombat();
        // The starter buttons are checked one frame after the fight begins, which gives their
        // removal time to take effect.
        _c.Host.StepFrame();

        Assert.False(starter.startCombatButton.IsAlive());
        Assert.False(starter.deployAllButton.IsAlive());
    }

    [Fact]
    public void TheBattlesTextsFollowALanguageChosenDuringTheBattle()
    {
        // Disposed when the method ends, which is after the finally block has let go of the
        // database reading from it.
        using var content = new TempContent();
        content.WriteTable("en", "combat", """{ "settings": "Settings", "deploy_all": "Deploy all", "start_battle": "Start battle", "units_in_pool": "Reserve", "paused": "Paused", "deploy_undo": "Undo" }""");
        // Each French text differs from its English one, even where the word would be the same
        // ("Reserve fr"), so a label that was not updated cannot pass.
        content.WriteTable("fr", "combat", """{ "settings": "Options", "deploy_all": "Tout deployer", "start_battle": "Lancer la bataille", "units_in_pool": "Reserve fr", "paused": "En pause", "deploy_undo": "Annuler" }""");
        content.WriteTable("en", "battle", """{ "camera_left": "Left", "fire": "Fire", "stat_attack": "Attack" }""");
        content.WriteTable("fr", "battle", """{ "camera_left": "Gauche", "fire": "Feu", "stat_attack": "Attaque" }""");
        content.WriteTable("en", "units", """{ "militia": "Militia" }""");
        content.WriteTable("fr", "units", """{ "militia": "Milice" }""");
        LocalizationDatabase.UseShared(new LocalizationDatabase(content.Path));
        try
        {
            var root = RectTransform.Create("Root", null).Stretch();
            BattleInterfaceScenes.BuildStarterArea(root.Transform);
            BattleInterfaceScenes.BuildTopBar(root.Transform);
            var cards = BattleCommandsUI.Build(root.Transform);
            // A unit's card in the bar and the helper card it opens, both set up before the change.
            var militia = new UnitDeploy(new UnitData { unitName = "Militia", unitNameLocal = new Quorv.Utils.LocalizedStringReference("units", "militia") }, 1, _c["Player"].Data);
            // The card is a copy of the bar's template, renamed so that the path in the table
            // below finds it, and activated before Setup fills in its texts.
            var card = GameObject.Instantiate(cards.cardTemplate!, cards.cardsSpawnParent!);
            card.Name = "MilitiaCard";
            card.SetActive(true);
            card.GetComponent<Quorv.UI.Units.UnitVisual>()!.Setup(militia, 1, true, null);
            cards.helperCard!.Setup(militia);
            // A deployed group's undo button is a copy of its template, made before the change.
            var undo = GameObject.Instantiate(CombatUnitGroupDeployCanvas.BuildTemplate(null), root.Transform);
            undo.Name = "Undo";
            undo.SetActive(true);
            (string Path, string English, string French)[] labels =
            [
                ("CombatTopBar/SettingsButton/Label", "Settings", "Options"),
                ("CombatStarterArea/DeployAllButton/Label", "Deploy all", "Tout deployer"),
                ("CombatStarterArea/StartCombatButton/Label", "Start battle", "Lancer la bataille"),
                ("CombatTopBar/CombatUnitInformations/units_in_pool", "Reserve", "Reserve fr"),
                ("CombatTopBar/PausedText", "Paused", "En pause"),
                ("Undo/UndoButton/Label", "Undo", "Annuler"),
                ("BattleCommands/CameraButtons/CameraLeftButton/Label", "Left", "Gauche"),
                ("BattleCommands/PlayerCombatCommands/AttackCommands/FireButton/Label", "Fire", "Feu"),
                ("BattleCommands/HelperCard/stat_attackLabel", "Attack", "Attaque"),
                ("BattleCommands/CardBar/CardRowView/CardRow/MilitiaCard/Name", "Militia", "Milice"),
                ("BattleCommands/HelperCard/Name", "Militia", "Milice"),
            ];
            // Reads the text at a path under the root. A missing object throws with its path,
            // which tells more than a null reference would.
            string Shown(string path) => (root.Transform.Find(path) ?? throw new InvalidOperationException(path + " is not built")).GameObject.GetComponent<Text>()!.Value;
            // Checking the English first proves that the labels were filled before the change, so
            // the later French comes from the change of language.
            Assert.Equal(labels.Select(l => l.English), labels.Select(l => Shown(l.Path)));

            // Index 3 has to be French, the only other language written above; a new order in
            // Locales.All would break this test.
            LocalizationDatabase.Shared.SetLocale(Locales.All[3]);
            // The paused text, the attack commands and the helper card wait hidden until they are wanted, after the change.
            foreach (var sleeper in new[] { "CombatTopBar/PausedText", "BattleCommands/PlayerCombatCommands/AttackCommands", "BattleCommands/HelperCard" })
                root.Transform.Find(sleeper)!.GameObject.SetActive(true);

            Assert.Equal(labels.Select(l => l.French), labels.Select(l => Shown(l.Path)));
        }
        finally
        {
            // Clears the shared database even when an assertion fails, so later tests do not read
            // from the temporary content.
            LocalizationDatabase.UseShared(null);
        }
    }

    [Fact]
    public void AFallenUnitsTileShowsTheUnitsPictureAndItsCountrysFlag()
    {
        var root = RectTransform.Create("Root", null).Stretch();
        var panel = BattleInterfaceScenes.BuildResultPanel(root.Transform);
        // A sprite made just for this test, so the reference comparison below can only succeed if
        // the tile took it from the unit's data.
        var picture = Flaglings.Engine.Content.Sprite.Create(new Flaglings.Engine.Content.Texture2D(4, 4), new Rect(0, 0, 4, 4));
        var unit = new UnitDeploy(new UnitData { unitName = "Militia", iconRect = picture }, 1, _c["Player"].Data);
        // The defenders win, and the player's loss is listed on the attackers' side, so the tile
        // is expected among the attackers' visuals.
        var result = new BattleResult { winnerSide = BattleResult.WinnerSide.Defenders };
        result.winners.Add(_c["Enemy"]);
        result.attackersLostUnits[_c["Player"]] = [unit];

        panel.Setup(_c["Player"], result, null);

        // One lost unit gives exactly one tile.
        var tile = Assert.Single(panel.attackerLostUnitsVisuals);
        Assert.Same(picture, tile.unitIconImage!.Sprite);
        Assert.Same(_c["Player"].Data.Icon, tile.belongsImage!.Sprite);
    }

    /// <summary>
    /// The amount is positive in both rows and the sign comes from the outcome: 21 won shows as
    /// "21", while 22 lost is stored as -22 and shows as "-22".
    /// </summary>
    [Theory]
    [InlineData(true, 21, "21")]
    [InlineData(false, 22, "-22")]
    public void TheMoneyWonOrLostShowsAsAPriceWithTheCoinsPicture(bool won, float money, string shown)
    {
        var root = RectTransform.Create("Root", null).Stretch();
        var panel = BattleInterfaceScenes.BuildResultPanel(root.Transform);
        var result = new BattleResult { winnerSide = won ? BattleResult.WinnerSide.Attackers : BattleResult.WinnerSide.Defenders };
        result.winners.Add(won ? _c["Player"] : _c["Enemy"]);
        // Earnings are stored as positive and expenses as negative amounts, each in its own
        // dictionary under the participant, so only one of the two holds an entry for the player.
        if (won) result.winnersEarnings[_c["Player"]] = money;
        else result.losersExpenses[_c["Player"]] = -money;

        panel.Setup(_c["Player"], result, null);

        // The single amount must appear in the first cost line, Cost0, which also has to be
        // active.
        var line = root.Transform.Find("CombatResultPanel/GainsLostPanel/Money/Cost0")!;
        Assert.True(line.GameObject.ActiveSelf);
        Assert.Equal(shown, line.Find("Amount")!.GameObject.GetComponent<Text>()!.Value);
        // The picture says what the amount is: no word of one language beside it.
        Assert.DoesNotContain(root.GameObject.GetComponentsInChildren<Text>(includeInactive: true), t => t.Value.Contains("gold", StringComparison.OrdinalIgnoreCase));
    }
}
