/*
 * Checks the campaign panel and its pages against a small campaign in which the player owns p1 and
 * p2 and Rome owns r1. One test drives the page life cycle with a counting page; the others mostly
 * build the panel with OpenPanel, click a tab and compare labels with the country's state. Where a
 * test needs the panel twice, it destroys the first and steps a frame, because objects are found
 * by name across the host. The turn log and the scene loader are static, so the tests that use
 * them reset them.
 */
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Objectives;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>The campaign panel runs its pages' life steps; the government pages read and set the player's country.</summary>
public sealed class CampaignPanelTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome");
    private readonly UITestDriver _ui;
    private readonly IDisposable _texts = Countries.DiplomacyTestKit.ShippedTexts();
    private readonly Country _player;

    public CampaignPanelTests()
    {
        // Each pair is a border: p1 touches p2, and p2 touches r1.
        _c.Map("p1-p2 p2-r1");
        _c.Rules(autoAnswer: false);
        _c.Owns("Player", "p1 p2").Owns("Rome", "r1");
        _c.PlayerControl();
        _player = _c["Player"];
        _ui = new UITestDriver(_c.Host);
    }

    public void Dispose()
    {
        _texts.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Counts the two life steps separately, so that building a page can be told apart from showing
    /// it.
    /// </summary>
    private sealed class CountingTab : CampaignPanelTab
    {
        public int Built;
        public int Shown;

        public override void OnInit() => Built++;

        public override void OnTabEnabled() => Shown++;
    }

    [Fact]
    public void APageBuildsOnceAndRefreshesOnEveryOpeningHoweverItIsOpened()
    {
        var obj = new GameObject("Panel");
        var tab = obj.AddComponent<CountingTab>();
        var panel = obj.AddComponent<CampaignPanel>();
        // The second slot is null on purpose: pressing it must neither throw nor refresh the first
        // page.
        panel.campaignTabs = [tab, null];

        // The page is opened once by itself and then twice through the panel, so both ways share
        // one build.
        tab.Init();
        panel.OnTabPressed(0);
        panel.OnTabPressed(0);
        panel.OnTabPressed(1);

        // One build, and three refreshes: one from Init and one from each press of page 0.
        Assert.Equal((1, 3), (tab.Built, tab.Shown));
    }

    /// <summary>
    /// Builds the panel without its scene and steps a frame before clicking the tab; the root is
    /// returned so that a test can search within it and destroy it.
    /// </summary>
    private GameObject OpenPanel(string tab)
    {
        var root = CampaignPanelScenes.BuildCampaignPanel();
        _c.Host.StepFrame();
        _ui.Click(_ui.FindObject(tab));
        return root;
    }

    /// <summary>
    /// Reads the Value text of a row by its path under the page, so renaming a page or a row breaks
    /// the lookup.
    /// </summary>
    private string Text(GameObject root, string page, string row) =>
        root.Transform.Find($"Frame/{page}Page/{row}/Value")!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void RaisingTaxesChangesTheForecastOfTheComingTurn()
    {
        var controller = _player.Controller!;
        // Starting from 5 leaves room for two presses below the limit of 10, which gives 7.
        controller.TaxIncomeSetting = 5;
        var root = OpenPanel("TabManage");
        var manage = root.GetComponentInChildren<GovernmentManageTab>(includeInactive: true)!;
        // The forecast is taken before the clicks, because it is computed from the current
        // setting.
        var before = GameUtils.GetMoneyPredictedIncome(_player);

        _ui.Click(manage.taxAdjustable!.plus!.GameObject);
        _ui.Click(manage.taxAdjustable.plus.GameObject);

        Assert.Equal(7, controller.TaxIncomeSetting);
        var after = GameUtils.GetMoneyPredictedIncome(_player);
        Assert.True(after > before, $"{after} after, {before} before");
        Assert.Contains(GameUtils.GetSymbolPlusMinus(controller.TaxSystem.GetReport()) + controller.TaxSystem.GetReport(), manage.moneyTextMesh!.Value);

        _ui.Click(_ui.FindObject("TabReport"));
        // The report page has to show the money held together with the new forecast, not the one
        // from before the tax rise.
        Assert.Equal(GameUtils.KFormatter(_player.Economy.Value) + " " + GameUtils.GetIncomeFormattedString(after, true), Text(root, "TabReport", "Money"));
    }

    [Fact]
    public void TheSettingStopsAtTenAndTheFiguresStillRefresh()
    {
        _player.Controller!.FoodConsumeSetting = 10;
        var root = OpenPanel("TabManage");
        var manage = root.GetComponentInChildren<GovernmentManageTab>(includeInactive: true)!;
        // The setting stays at 10 when plus is pressed, so its number cannot reveal a refresh; the
        // planted text can, because it must be overwritten.
        manage.foodConsumptionAdjustable!.valueTextMesh!.Value = "stale";

        _ui.Click(manage.foodConsumptionAdjustable.plus!.GameObject);

        Assert.Equal(10, _player.Controller.FoodConsumeSetting);
        Assert.NotEqual("stale", manage.foodConsumptionAdjustable.valueTextMesh.Value);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    public void ObjectivesFillTheSlotsTheyHaveAndACompletedOneIsGreen(int objectives, int shown)
    {
        // 500 money meets the first target of 100 but not the 1000 of the others, so the first
        // result is green and the second stays white.
        _player.Economy.Value = 500;
        _c.Registry.objectives = Enumerable.Range(0, objectives)
            .Select(i => (Objective)new HaveMoneyObjective { targetMoneyAmount = i == 0 ? 100 : 1000 }).ToArray();

        var root = OpenPanel("TabObjectives");
        var tab = root.GetComponentInChildren<GovernmentObjectivesTab>(includeInactive: true)!;

        Assert.Equal(shown, tab.objectiveObjects.Count(o => o!.ActiveSelf));
        Assert.Equal(new Color(0, 1, 0, 1), tab.objectiveResults[0]!.Color);
        Assert.Equal(Color.White, tab.objectiveResults[1]!.Color);
        Assert.False(tab.noObjectivesObject!.ActiveSelf);
    }

    [Fact]
    public void TheReportCountsRebellionsOutOfThreeAndThePuppetsPageSaysSo()
    {
        _player.Controller!.RebellionCount = 1;
        // Rome is the superior here and the player its puppet.
        _c.Puppet("Rome", "Player");

        var root = OpenPanel("TabReport");
        Assert.Equal("1/3", Text(root, "TabReport", "Rebellions"));

        _ui.Click(_ui.FindObject("TabInfo"));
        var info = root.GetComponentInChildren<GovernmentInfoTab>(includeInactive: true)!;
        Assert.Equal(Texts.Get("puppet_state", "diplomacy"), info.countryIndependentTextMesh!.Value);
        Assert.Equal("1/3", info.rebellionTextMesh!.Value);
    }

    [Fact]
    public void TheLogPageShowsTheTurnLogOrSaysThatNothingIsWritten()
    {
        // The log outlives a campaign in static state, so it is emptied first for the page to be
        // blank, and again at the end for later tests.
        Quorv.Cinematics.TurnLogs.ResetStatics();
        var first = OpenPanel("TabLogs");
        Assert.Equal(Texts.Get("logs_empty", "campaign"), first.GetComponentInChildren<LogsTab>(includeInactive: true)!.logsTextMesh!.Value);
        GameObject.Destroy(first);
        _c.Host.StepFrame();

        Quorv.Cinematics.TurnLogs.Instance.Add("Rome fell");
        Quorv.Cinematics.TurnLogs.Instance.Add("Gaul rose");
        var second = OpenPanel("TabLogs");
        // Entries appear in the order they were added, one to a line.
        Assert.Equal("Rome fell\nGaul rose", second.GetComponentInChildren<LogsTab>(includeInactive: true)!.logsTextMesh!.Value);
        Quorv.Cinematics.TurnLogs.ResetStatics();
    }

    [Fact]
    public void TheRelationsPageSaysWhenNoOneCaresAndListsTheCountriesThatDo()
    {
        var first = OpenPanel("TabRelations");
        _c.Host.StepFrame();
        var page = first.Transform.Find("Frame/TabRelationsPage/RelationsTab/Relations")!;
        // No relation has been set yet, so the page shows its empty note.
        Assert.True(page.Find("Empty")!.GameObject.ActiveSelf);
        GameObject.Destroy(first);
        _c.Host.StepFrame();

        // One relation other than neutral is enough to replace the note with a row for that
        // country.
        _c.Relations.Set(_player, _c["Rome"], -20);
        var second = OpenPanel("TabRelations");
        _c.Host.StepFrame();
        page = second.Transform.Find("Frame/TabRelationsPage/RelationsTab/Relations")!;
        Assert.False(page.Find("Empty")!.GameObject.ActiveSelf);
        // Single fails when no row or more than one is visible; inactive children are left out of
        // the count.
        var row = page.Find("Content")!.Children.Single(c => c.GameObject.ActiveSelf);
        Assert.Equal(_c["Rome"].Data.NameLocal, row.Find("Name")!.GameObject.GetComponent<Text>()!.Value);
        var value = row.Find("Relations")!.GameObject.GetComponent<Text>()!;
        Assert.Contains("-20", value.Value);
        Assert.True(value.RichText);
    }

    [Fact]
    public void TheCloseButtonRemovesThePanelsScene()
    {
        Quorv.Scenes.SceneLoader.ResetStatics();
        CampaignPanelScenes.Register(new Quorv.Scenes.AllScenesData());
        try
        {
            // Opened twice before a frame has run: the second call must not add another panel
            // while the first is still loading.
            CampaignPanelScenes.OpenCampaignPanel();
            CampaignPanelScenes.OpenCampaignPanel();
            _c.Host.StepFrames(3);
            Assert.Single(GameObject.FindAllOfType<CampaignPanel>());

            _ui.Click(_ui.FindObject("CloseButton"));
            _c.Host.StepFrames(3);
            Assert.Empty(GameObject.FindAllOfType<CampaignPanel>());
        }
        finally
        {
            // Runs even when an assertion fails, so that the scene does not stay registered for
            // other tests.
            Flaglings.Engine.SceneLoading.SceneCatalog.Unregister(CampaignPanelScenes.CampaignPanelScene.ScenePath);
            Quorv.Scenes.SceneLoader.ResetStatics();
        }
    }
}
