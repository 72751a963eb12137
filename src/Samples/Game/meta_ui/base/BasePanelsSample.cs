/*
 * Stages a home base in memory and opens its build panel on the building that the chosen state is
 * about. Start does the work in a fixed order: wallets and default buildings first, then the
 * building records for the state, then a scene controller with its own configuration, and last the
 * panel. Opening is left to SampleOpener, a small component on the same host that waits for its
 * second update.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Base;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The development way into the home base's panels (scenes under Scenes/BasePanelSamples): a base record in memory
/// over the title backdrop, with the build panel or the camp view open. <see cref="state"/> "hq" is a new base's
/// free headquarters, "construction" a headquarters upgrade under way, "tax" a tax center with income waiting,
/// "locked" the camp before the headquarters, "forge" and "upgrade" the camp view's tabs.
/// </summary>
public sealed class BasePanelsSample : Component
{
    /// <summary>
    /// "hq", "locked" and unknown names leave the default buildings untouched; they differ only in
    /// the building the panel opens on.
    /// </summary>
    public string state = "hq";

    /// <summary>
    /// Each levels list begins with level 1: the second GovernmentHouse entry takes 3600 seconds,
    /// the same duration Start gives the upgrade to level 2. A change to that time belongs in both
    /// places.
    /// </summary>
    private const string SampleConfig = """
        {"buildings": [
          {"type": "GovernmentHouse", "levels": [
            {"coinCost": 0, "gemCostToSkip": 5, "buildTimeSeconds": 60},
            {"coinCost": 1500, "gemCostToSkip": 20, "buildTimeSeconds": 3600},
            {"coinCost": 4000, "gemCostToSkip": 45, "buildTimeSeconds": 10800}]},
          {"type": "MilitaryCamp", "levels": [
            {"coinCost": 800, "gemCostToSkip": 10, "buildTimeSeconds": 600},
            {"coinCost": 2000, "gemCostToSkip": 25, "buildTimeSeconds": 3600},
            {"coinCost": 5000, "gemCostToSkip": 50, "buildTimeSeconds": 14400}]},
          {"type": "TaxCenter", "levels": [
            {"coinCost": 600, "gemCostToSkip": 8, "buildTimeSeconds": 300},
            {"coinCost": 1800, "gemCostToSkip": 20, "buildTimeSeconds": 3600}],
           "incomePerLevel": [{"coinsPerHour": 40, "maxCapacity": 320}, {"coinsPerHour": 90, "maxCapacity": 900}]}
        ]}
        """;

    protected override void Start()
    {
        Popups.EnsureLayer();
        UnitGetter.InitWaitForResult();
        StartMenus.BuildBackdrop(Flaglings.Engine.Scenes.Active!);
        PlayerWallet.UpdateFromServer(2400, 35, false);
        BlueprintWallet.UpdateFromServer(24, 8, 12, 3);
        // Runs before the records below are written, so the states that write none still have a
        // base to show.
        BaseManager.EnsureDefaultBuildings();
        // Read once, so all the timestamps below are measured from the same moment.
        var now = EngineClock.UtcNow;
        // Ages are given in seconds before now and stored as round-trip ("o") UTC text. A duration
        // of 0 leaves the construction start empty, and a negative collectedAgo leaves the
        // collection time empty, while 0 would mean collected just now.
        void Set(BuildingType type, BuildingState s, int level, int pending = 0, double startedAgo = 0, float duration = 0, double collectedAgo = -1) =>
            BaseManager.UpdateBuilding(new BuildingInstance
            {
                buildingType = type, state = s, level = level, pendingLevel = pending,
                constructionStartUtc = duration > 0 ? now.AddSeconds(-startedAgo).ToString("o") : "",
                constructionDurationSeconds = duration,
                lastIncomeCollectUtc = collectedAgo >= 0 ? now.AddSeconds(-collectedAgo).ToString("o") : "",
            });

        if (state is "construction" or "tax" or "forge" or "upgrade")
        {
            Set(BuildingType.GovernmentHouse, BuildingState.Built, 1);
            Set(BuildingType.MilitaryCamp, BuildingState.Built, 1);
            // 9000 seconds is 2.5 hours; at the first level's 40 coins an hour that makes 100
            // coins, well under the capacity of 320.
            Set(BuildingType.TaxCenter, BuildingState.Built, 1, collectedAgo: 9000);
        }

        // Follows the block above, which recorded the same building as built. With 1234 of 3600
        // seconds gone, 2366 remain on the timer.
        if (state == "construction") Set(BuildingType.GovernmentHouse, BuildingState.InConstruction, 1, pending: 2, startedAgo: 1234, duration: 3600);
        if (state is "forge" or "upgrade")
        {
            // Uses the first recipe's unit so that the camp has one of its own units to list; with
            // no recipes the id falls back to 0.
            PersistentUnitManager.ApplyUnitAdd(MilitaryCampRecipeCatalog.Recipes.FirstOrDefault()?.unitId ?? 0, 2);
        }

        var host = new GameObject("BaseSceneSample");
        // The host stays inactive while the controller is added and configured, so it is switched
        // on with buildingsConfig already in place.
        host.SetActive(false);
        var controller = host.AddComponent<BaseSceneController>();
        controller.buildingsConfig = new BuildingsConfig
        {
            jsonConfig = new TextAsset(SampleConfig),
            buildings =
            [
                Entry(BuildingType.GovernmentHouse, "Government House", "The seat of your rule. Its level is the highest any other building may reach."),
                Entry(BuildingType.MilitaryCamp, "Military Camp", "Crafts and trains the units that stay with you between campaigns."),
                Entry(BuildingType.TaxCenter, "Tax Center", "Gathers coins while you are away, up to what its vaults hold."),
            ],
        };
        host.SetActive(true);
        var panel = BuildPanelView.Build(controller);
        // Only "upgrade" also asks for the upgrade tab; "forge" and "locked" open the camp the
        // same way and differ in the records written above.
        var open = state switch
        {
            "construction" => BuildingType.GovernmentHouse,
            "tax" => BuildingType.TaxCenter,
            "locked" or "forge" or "upgrade" => BuildingType.MilitaryCamp,
            _ => BuildingType.GovernmentHouse,
        };
        host.AddComponent<SampleOpener>().Init(panel, open, state == "upgrade");
    }

    // The shipped buildings configuration names its buildings through the string tables; the sample's own stay here.
    private static BuildingEntry Entry(BuildingType type, string name, string description) => new()
    {
        buildingType = type,
        buildingName = LocalizedStringReference.StoredText("basics", name),
        buildingDescription = LocalizedStringReference.StoredText("basics", description),
    };

    // The panels find their services once the base scene has started; they open a frame later.
    private sealed class SampleOpener : Component
    {
        private BuildPanelView? _panel;
        private BuildingType _type;
        private bool _upgradeTab;
        private int _frames;

        public void Init(BuildPanelView panel, BuildingType type, bool upgradeTab) => (_panel, _type, _upgradeTab) = (panel, type, upgradeTab);

        protected override void Update()
        {
            // The first update counts to 1 and returns, the second reaches 2 and opens the panel.
            // Clearing _panel at the end turns later updates into no-ops, so a panel the user
            // closes is not reopened.
            if (_panel is null || ++_frames < 2) return;
            _panel.OpenFor(_type);
            // The tab is switched after OpenFor, once the camp's view is the one on show.
            if (_upgradeTab) _panel.militaryCampBuilding.OrNull()?.ShowUpgradeTab();
            _panel = null;
        }
    }
}
