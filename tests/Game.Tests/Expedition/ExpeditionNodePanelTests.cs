/*
 * Drives the expedition's node panel through clicks and checks its texts, style classes and battle
 * starts. The constructor builds the panel and replaces two of its delegates: one answers the
 * online check from _blocked, the other records a start in _started instead of entering a battle.
 * Tests set up the ladder, and any owned units, before opening a node; they then pick a squad
 * where they need one and read the panel or press start.
 */
using Flaglings.Engine.UI;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Dungeon;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using static Flaglings.Game.Tests.Expedition.ExpeditionScreensFixture;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>The node panel over the Expedition map, driven by clicks on its document.</summary>
public sealed class ExpeditionNodePanelTests : IDisposable
{
    private readonly ExpeditionScreensFixture _f = new();
    private readonly DungeonNodePanelView _panel;
    private readonly List<(DungeonBattleContext Context, CountryData? Country)> _started = [];
    /// <summary>
    /// Read through the constructor's lambda at each call, so a test can set it after the panel is
    /// built. Null means nothing blocks.
    /// </summary>
    private string? _blocked;

    public ExpeditionNodePanelTests()
    {
        _panel = DungeonNodePanelView.Build();
        _panel.OnlineBlockedCode = () => _blocked;
        _panel.StartCombat = (context, country) => _started.Add((context, country));
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private Element Find(string name) => _panel.Root!.Q(name)!;

    private string Text(string name) => ((TextElement)Find(name)).Text;

    private bool Shown(string name) => !Find(name).HasClass("hidden");

    private void Click(string name) => _f.Click(Find(name));

    /// <summary>
    /// Puts the node first on a new ladder, followed by any others given, and steps a frame before
    /// the caller reads the document.
    /// </summary>
    private void Open(DungeonNodeConfig node, params DungeonNodeConfig[] more)
    {
        _panel.Show(node, new DungeonService(new Ladder([node, .. more])));
        _f.Step();
    }

    /// <summary>
    /// Leaves the picker open, so callers close it themselves when they need the panel behind it.
    /// The order of the ids becomes the order of the squad.
    /// </summary>
    private void PickInPicker(params int[] ids)
    {
        Click("btn-add-units");
        foreach (var id in ids) Click("owned-unit-" + id);
    }

    /// <summary>
    /// Each row departs in one respect from a set-up that could start: node 5, energy 3, a squad
    /// and no block. With the ladder at 4 the playable node is 5, so 4 counts as completed and 6 is
    /// still out of reach. The messages live in different tables, so a row names its table too.
    /// </summary>
    public static TheoryData<int, int, bool, string?, string, string> StartCases => new()
    {
        // node, energy, squad picked, online block → banner key, table
        { 5, 3, false, null, "no_units_selected", "errors" },
        { 4, 3, true, null, "node_already_completed", "errors" },
        { 6, 3, true, null, "you_cant_join_battle", "errors" },
        { 5, 0, true, null, "try_after_time", "infos" },
        { 5, 3, true, OnlineActionGate.InternetRequiredCode, "no_internet_message", "ai_translation_1" },
        { 5, 3, true, OnlineActionGate.LoginRequiredCode, "capability.blocked.login_required", "ai_translation_1" },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void TheStartButtonRefusesWithTheFirstReasonThatApplies(int node, int energy, bool squad, string? blocked, string key, string table)
    {
        // Units are owned in each row, so the row without a squad is refused for its empty
        // selection and not for an empty collection.
        Own((Militia, 1), (LineInfantry, 2));
        SetLadder(currentNode: 4, energy);
        _blocked = blocked;
        Open(Node(node, Line(Levy, 2)));
        if (squad)
        {
            PickInPicker(Militia);
            Click("btn-picker-done");
        }

        Click("btn-start-battle");

        Assert.Empty(_started);
        Assert.Equal(Quorv.Frameworks.Texts.Get(key, table), Banner());
        Assert.True(_panel.IsVisible);
    }

    [Fact]
    public void AReadySquadStartsTheBattleInPickOrderAndClosesThePanel()
    {
        Own((Militia, 1), (LineInfantry, 3), (Grenadier, 2));
        // One point is just enough to start, and a charge made at the start would show as 0 below.
        SetLadder(currentNode: 4, energy: 1);
        Open(Node(5, Line(Levy, 3)));
        Assert.Equal("Level 5", Text("node-title"));

        // The picks differ from the order in which the units were given, so a squad listed in
        // collection order would fail the check below.
        PickInPicker(Grenadier, Militia, LineInfantry);
        Assert.Equal("(3/5)", Text("picker-squad-count"));
        Click("btn-picker-done");
        Click("btn-start-battle");

        var (context, _) = Assert.Single(_started);
        Assert.Equal(5, context.nodeId);
        Assert.Equal([Grenadier, Militia, LineInfantry], context.selectedUnitIds);
        Assert.False(_panel.IsVisible);
        // Nothing is charged until the battle ends.
        Assert.Equal(1, EnergyManager.Current);

        // The next opening starts with an empty squad again.
        Open(Node(5, Line(Levy, 3)));
        Assert.Empty(_panel.SelectedUnitIds);
        Assert.True(Shown("no-selection-hint"));
    }

    [Fact]
    public void ThePickerTakesFiveUnitsAtMostAndItsSquadGridRemovesByPosition()
    {
        Own((Militia, 1), (LineInfantry, 1), (Grenadier, 1), (Levy, 1), (Hussar, 1), (Guard, 1));
        SetLadder(0, 5);
        Open(Node(1, Line(Levy, 1)));

        // Rarest first, then by level: the Guard is legendary.
        Assert.Equal(Guard, DungeonNodePanelView.OrderedOwnedUnits()[0].unitId);
        // Six clicks for five places: the Guard comes last and is turned away, neither replacing
        // an earlier pick nor being marked as selected.
        PickInPicker(Militia, LineInfantry, Grenadier, Levy, Hussar, Guard);
        Assert.Equal([Militia, LineInfantry, Grenadier, Levy, Hussar], _panel.SelectedUnitIds);
        Assert.Equal("(5/5)", Text("picker-squad-count"));
        Assert.False(Find("owned-unit-" + Guard).HasClass("dungeon-unit-slot--selected"));

        // Index 1 is the second pick, the LineInfantry; those behind it move up in order.
        _f.Click(Find("picker-squad-grid").Children().ElementAt(1));
        Assert.Equal([Militia, Grenadier, Levy, Hussar], _panel.SelectedUnitIds);
        Assert.Equal("(4/5)", Text("picker-squad-count"));

        // Closing keeps the squad; the panel's five slots show it with one empty slot.
        Click("btn-picker-close");
        Assert.False(_panel.IsPickerOpen);
        var slots = Find("squad-slots-row").Children().ToList();
        Assert.Equal(5, slots.Count);
        Assert.Single(slots, s => s.HasClass("dungeon-unit-slot--empty"));
    }

    [Fact]
    public void WithoutUnitsTheWarningShowsAndThePickerStaysShut()
    {
        SetLadder(0, 5);
        Open(Node(1, Line(Levy, 1)));

        Assert.True(Shown("no-units-warning"));
        Assert.False(Shown("no-selection-hint"));
        Click("btn-add-units");
        Assert.False(_panel.IsPickerOpen);
        Assert.Equal(Quorv.Frameworks.Texts.Get("no_units", "errors"), Banner());
    }

    [Fact]
    public void PowerBarsCompareBothSidesAndAlliesCountForThePlayer()
    {
        Own((LineInfantry, 4));
        SetLadder(0, 5);
        var node = Node(1, Line(Levy, 3, level: 2), Line(Militia, 2, countryId: Prussia));
        // The same country twice gives two entries in the ally support row but only one pill among
        // the countries.
        node.allyCountries = [Prussia, Prussia];
        Open(node);

        var service = new DungeonService(new Ladder(node));
        var ally = service.CalculateAllyPower(node);
        var enemy = service.CalculateEnemyPower(node);
        Assert.True(ally > 0 && enemy > 0);
        Assert.Equal(DungeonNodePanelView.RoundEven(ally), Text("power-value-player"));
        Assert.Equal(DungeonNodePanelView.RoundEven(enemy), Text("power-value-enemy"));

        PickInPicker(LineInfantry);
        Click("btn-picker-done");
        var player = service.CalculatePlayerPower([LineInfantry]) + ally;
        Assert.Equal(DungeonNodePanelView.RoundEven(player), Text("power-value-player"));
        var width = Find("power-bar-player").Style.Width;
        // The bar's width is the player's share of both powers in percent, allies included: 30
        // against 10 would give 75.
        Assert.Equal(player / (player + enemy) * 100f, width!.Value.Value, 3);

        // One ally pill for the repeated id, the VS. label, one enemy pill; the tabs appear with allies.
        var pills = Find("enemy-countries-row").Children().ToList();
        Assert.Equal(["dungeon-country-pill--ally", "dungeon-matchup-vs", "dungeon-country-pill--enemy"],
            pills.Select(p => p.HasClass("dungeon-matchup-vs") ? "dungeon-matchup-vs" : p.HasClass("dungeon-country-pill--ally") ? "dungeon-country-pill--ally" : "dungeon-country-pill--enemy"));
        Assert.True(Shown("squad-tabs-row"));
        Assert.Equal(2, Find("ally-support-row").ChildCount);
        Assert.Equal(3, Find("enemy-units-grid").ChildCount);

        // A unit leaving the collection leaves the squad and the power drops back.
        PersistentUnitManager.ApplyUnitRemove(LineInfantry, 1);
        _f.Step();
        Assert.Empty(_panel.SelectedUnitIds);
        Assert.Equal(DungeonNodePanelView.RoundEven(ally), Text("power-value-player"));
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. The share is taken from the
    /// unrounded powers, 2.5 of 6 or about 41.67 percent, and two zero powers give 50 instead of
    /// dividing zero by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0", "0", 50f)]
    [InlineData(2.5f, 3.5f, "2", "4", 41.666f)]
    public void PowerNumbersRoundToEven(float p, float e, string shownP, string shownE, float percent)
    {
        Assert.Equal(shownP, DungeonNodePanelView.RoundEven(p));
        Assert.Equal(shownE, DungeonNodePanelView.RoundEven(e));
        Assert.Equal(percent, p + e > 0 ? p / (p + e) * 100f : 50f, 2);
    }

    /// <summary>
    /// A milestone alone brings no chest: the first row has chest type 0 and expects none. Either
    /// the chest kind or a chest type above 0 adds the icon, as the second and third rows show.
    /// </summary>
    public static TheoryData<string, bool, int, string, string[]> RewardCases => new()
    {
        // kind, milestone, chest type, blueprint kind (ignored for the icon) → icon classes after coins and blueprints
        { "coins_bp", true, 0, "melee", [] },
        { "coins_bp_chest", true, 0, "melee", ["reward-icon-chest-wooden"] },
        { "coins_bp", true, 2, "melee", ["reward-icon-chest-diamond"] },
        { "coins_bp_unit_choice", false, 0, "melee", ["reward-icon-unit-choice"] },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void TheRewardsRowFollowsTheNodesKind(string kind, bool milestone, int chest, string blueprint, string[] extra)
    {
        SetLadder(19, 5);
        var node = Node(20, Line(Levy, 1));
        node.isMilestone = milestone;
        node.milestoneChestType = chest;
        node.rewards!.rewardKind = kind;
        node.rewards.blueprintType = blueprint;
        Open(node);

        // Takes one icon class from each item's first child. The bare reward-icon-chest is passed
        // over because the rows name the class of the particular chest.
        var icons = Find("rewards-row").Children().Select(item => item.Children().First().ClassList.First(c => c.StartsWith("reward-icon-", StringComparison.Ordinal) && c != "reward-icon-chest")).ToList();
        // Node 20's blueprint kind comes from the ladder's formula, not the catalogue's.
        Assert.Equal(["reward-icon-coins", "reward-icon-blueprints-ranged", .. extra], icons);
        Assert.Equal(milestone ? "Level 20 | Milestone" : "Level 20", Text("node-title"));
    }

    /// <summary>
    /// The blueprint_ prefix and the letter case make no difference; siege and the empty kind fall
    /// back to the melee icon.
    /// </summary>
    [Theory]
    [InlineData("blueprint_ARCHER", "reward-icon-blueprints-archer")]
    [InlineData("Cavalry", "reward-icon-blueprints-cavalry")]
    [InlineData("siege", "reward-icon-blueprints-melee")]
    [InlineData("", "reward-icon-blueprints-melee")]
    public void BlueprintKindsMapToTheirIcons(string kind, string icon) => Assert.Equal(icon, DungeonNodePanelView.BlueprintIconClass(kind));
}
