/*
 * Tests the military camp view with five invented units, four recipes and a simple upgrade price
 * table. The constructor puts this data into static catalogs and records a built camp, so Open can
 * tap the slot and get the camp view rather than the build panel. Craft and upgrade requests are
 * collected in lists, and tests answer them through the stored callbacks. Cards are checked for
 * order, tags, prices and button state, and Dispose puts the static data back.
 */
using Flaglings.Engine.UI;
using Quorv.Base;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using static Flaglings.Game.Tests.MetaUi.Base.BasePanelsFixture;

namespace Flaglings.Game.Tests.MetaUi.Base;

/// <summary>The military camp view: the forge's order, cards and requests, the unit level cap, and the camp upgrade.</summary>
public sealed class MilitaryCampBuildingViewTests : IDisposable
{
    /// <summary>
    /// Unit ids, also used in the names of card elements. Veteran has no recipe, so it appears in
    /// the forge only when owned.
    /// </summary>
    private const int Spear = 1, Bow = 2, Musket = 3, Lancer = 4, Veteran = 5;

    private readonly BasePanelsFixture _f = new();
    private readonly List<(UnitData Unit, Action<bool> Done)> _crafts = [];
    private readonly List<(UnitData Unit, Action<bool> Done)> _upgrades = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the list that was there
    /// before the test units replace it.
    /// </summary>
    private readonly List<UnitData>? _shippedUnits = UnitGetter.units;

    public MilitaryCampBuildingViewTests()
    {
        UnitGetter.units =
        [
            Unit(Spear, "Spear"), Unit(Bow, "Bow"), Unit(Musket, "Musket"), Unit(Lancer, "Lancer"), Unit(Veteran, "Veteran"),
        ];
        // Spear and Bow carry a price of 600 coins like any recipe; that their first craft is free
        // comes from the camp's rules, not from this data.
        MilitaryCampRecipeCatalog.Use(new MilitaryCampRecipeCatalogData
        {
            recipes =
            [
                new() { order = 1, unitId = Spear, blueprintCode = "BM", coins = 600, blueprints = 10 },
                new() { order = 2, unitId = Bow, blueprintCode = "BA", coins = 600, blueprints = 10 },
                new() { order = 5, unitId = Musket, blueprintCode = "BR", coins = 900, blueprints = 15 },
                new() { order = 6, unitId = Lancer, blueprintCode = "XX", coins = 1200, blueprints = 20 },
            ],
        });
        var table = new PersistentUnitUpgradeTable();
        // Prices grow with the level, so level 3 costs 300 coins, while blueprints stay at 5.
        foreach (var level in table.levels) (level.coinCost, level.blueprintCost) = (100 * level.level, 5);
        PersistentUnitUpgradeTable.UseTable(table);
        // The unit cap follows the camp in the record.
        PersistentUnitManager.MilitaryCampLevel = static () => BaseManager.GetBuilding(BuildingType.MilitaryCamp) is { state: BuildingState.Built } c ? c.level : 0;
        _f.Camp.CraftRequest = (u, done) => _crafts.Add((u, done));
        _f.Camp.UnitUpgradeRequest = (u, done) => _upgrades.Add((u, done));
        // Both buildings start at level 1: the camp is open, and its own upgrade still waits for
        // the government house.
        Set(BuildingType.GovernmentHouse, BuildingState.Built, 1);
        Set(BuildingType.MilitaryCamp, BuildingState.Built, 1);
    }

    public void Dispose()
    {
        UnitGetter.units = _shippedUnits;
        MilitaryCampRecipeCatalog.ResetStatics();
        PersistentUnitUpgradeTable.ResetStatics();
        PersistentUnitManager.ResetStatics();
        BlueprintWallet.ResetStatics();
        // The fixture goes last, after the static data that its views read has been reset.
        _f.Dispose();
    }

    private static UnitData Unit(int id, string name) => new() { Name = name, unitName = name, unitId = id, isCraftable = true };

    private void Open()
    {
        _f.Tap(BuildingType.MilitaryCamp);
        Assert.True(_f.Camp.IsVisible);
    }

    /// <summary>
    /// Looked up anew on each call, so a test reads the card as it is after the latest redraw.
    /// </summary>
    private Element Card(int unitId) => _f.Camp.Root!.Q("mc-forge-card-" + unitId)!;

    /// <summary>
    /// Null when the card has no button, as for a unit at its top level.
    /// </summary>
    private Button? ActionOf(int unitId) => Card(unitId).Q<Button>("mc-card-action-" + unitId);

    private string? Tag(int unitId) => Card(unitId).Q<Label>(className: "mc-corner-tag")?.Text;

    /// <summary>
    /// Cards come back in document order, and each carries its unit id as user data.
    /// </summary>
    private List<int> ForgeOrder() => [.. _f.Camp.Root!.Query(className: "mc-forge-card").Select(c => (int)c.UserData!)];

    private void Click(Element element)
    {
        _f.Ui.Click(element);
        _f.Step();
    }

    [Fact]
    public void ANewPlayerSeesTheFreeStartersFirstEvenWithNoCoins()
    {
        PlayerWallet.UpdateFromServer(0, 0, false);
        Open();
        // Free starters lead; the other two follow in recipe order.
        Assert.Equal([Spear, Bow, Musket, Lancer], ForgeOrder());
        foreach (var starter in new[] { Spear, Bow })
        {
            Assert.Equal(Texts.Get("free", "basics"), Tag(starter));
            Assert.NotNull(Card(starter).Q(className: "mc-req-free"));
            Assert.True(ActionOf(starter)!.HasClass("button-bg-green"));
            Assert.Equal(Texts.Get("craft_action", "ui"), ActionOf(starter)!.Text);
        }

        Assert.Null(Tag(Musket));
        // Musket needs 900 coins and 15 blueprints, and the player has neither.
        Assert.True(ActionOf(Musket)!.HasClass("button-bg-red"));
        // Blueprint codes pick their icon; an unknown one shows the melee icon.
        Assert.NotNull(Card(Musket).Q(className: "icon-blueprint-ranged"));
        Assert.NotNull(Card(Lancer).Q(className: "icon-blueprint-melee"));
        var missing = Card(Musket).Query(className: "mc-req-text--missing").Select(l => ((Label)l).Text);
        // Each missing requirement reads as what the player has over what the recipe needs.
        Assert.Equal(["0/900", "0/15"], missing);

        // The recipe lists 600 coins and the balance is 0, yet the craft is sent.
        Click(ActionOf(Spear)!);
        Assert.Equal(Spear, Assert.Single(_crafts).Unit.unitId.id);
    }

    [Fact]
    public void OwningAUnitKeepsTheFirstCraftFreeInTheSortAsOnTheCard()
    {
        // The server grants the first starter craft whatever else is owned; the forge says so in both places.
        PlayerWallet.UpdateFromServer(0, 0, false);
        PersistentUnitManager.ApplyUnitAdd(Veteran, 1);
        Open();
        // The owned unit comes after the free starters and before the recipes the player cannot
        // pay for.
        Assert.Equal([Spear, Bow, Veteran, Musket, Lancer], ForgeOrder());
        Assert.Equal(Texts.Get("free", "basics"), Tag(Spear));
        Assert.Equal(Texts.Get("shop_state_owned", "shop"), Tag(Veteran));
    }

    [Fact]
    public void AUnitAtTheTopLevelShowsOneLevelCellAndNoButton()
    {
        PersistentUnitManager.ApplyUnitAdd(Musket, 1);
        // Level 10 is the top, so the card has no next level to compare with.
        PersistentUnitManager.ApplyUnitUpgrade(Musket, 10, 1);
        Open();
        var card = Card(Musket);
        Assert.Single(card.Query(className: "mc-level-cell"));
        Assert.Equal(Texts.Get("max_level", "basics"), card.Q<Label>(className: "mc-max-pill")!.Text);
        Assert.NotNull(card.Q(className: "mc-corner-tag--max"));
        Assert.Null(ActionOf(Musket));
        // A finished unit sinks below the crafts, even those out of reach.
        Assert.Equal(Musket, ForgeOrder().Last());
    }

    [Fact]
    public void TheCampLevelCapsUnitLevelsOnTheCardAndOnTheClick()
    {
        PlayerWallet.UpdateFromServer(100_000, 0, false);
        // Coins and blueprints are ample, so only the camp level can hold the upgrade back.
        BlueprintWallet.UpdateFromServer(100, 100, 100, 100);
        Set(BuildingType.GovernmentHouse, BuildingState.Built, 3);
        Set(BuildingType.MilitaryCamp, BuildingState.Built, 3);
        PersistentUnitManager.ApplyUnitAdd(Musket, 1);
        PersistentUnitManager.ApplyUnitUpgrade(Musket, 3, 1);
        Open();
        // The unit stands at 3 and the camp at 3. The next level is 4, so the message asks for
        // camp level 4.
        var need4 = Texts.Get("military_camp_level_required", "errors", [4]);
        Assert.Equal(need4, Card(Musket).Q<Label>(className: "mc-card-inline-error")!.Text);
        Assert.True(ActionOf(Musket)!.HasClass("button-bg-red"));
        // The red button still reacts: the click repeats the card's reason as a banner and sends
        // nothing.
        Click(ActionOf(Musket)!);
        Assert.Equal(need4, Banner());
        Assert.Empty(_upgrades);

        // Below the cap the upgrade goes, and its success shows the new level.
        PersistentUnitManager.ApplyUnitUpgrade(Musket, 2, 1);
        _f.Step();
        Assert.Null(Card(Musket).Q(className: "mc-card-inline-error"));
        Click(ActionOf(Musket)!);
        var (_, done) = Assert.Single(_upgrades);
        // While the request is out, the button says so instead of naming the action.
        Assert.Equal(Texts.Get("working", "basics"), ActionOf(Musket)!.Text);
        // The unit leaves the collection before the answer: the dialog shows the level after the previous one.
        PersistentUnitManager.ApplyUnitRemove(Musket, 1);
        // The unit's level can no longer be read from the collection, so the view must have kept
        // the 2 from before the request and add one.
        done(true);
        _f.Step();
        var modal = Assert.IsType<UnitUpgradeSuccessModalContent>(_f.F.Modal.CurrentContent);
        // Reads a private field by its name, so renaming _newLevel breaks this test at run time
        // and not at compile time.
        Assert.Equal(3, typeof(UnitUpgradeSuccessModalContent).GetField("_newLevel", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(modal));
    }

    [Fact]
    public void OneRequestAtATimeAndAFailureSaysSo()
    {
        PlayerWallet.UpdateFromServer(0, 0, false);
        Open();
        // Spear is a free starter, so the craft goes out with an empty wallet.
        Click(ActionOf(Spear)!);
        Assert.Single(_crafts);
        // One running request disables the action on all cards, not only on its own.
        Assert.All(_f.Camp.Root!.Query(className: "mc-card-action"), b => Assert.False(b.EnabledSelf));
        Assert.Equal(Texts.Get("working", "basics"), ActionOf(Spear)!.Text);
        // A second card, even pressed directly, waits for the first answer.
        _f.Camp.HandleAction(UnitGetter.GetById(Bow), owned: false);
        // HandleAction was called without the button, so the view itself has to refuse while a
        // unit is busy.
        Assert.Single(_crafts);

        _crafts[0].Done(false);
        _f.Step();
        Assert.Equal(Texts.Get("military_camp_action_failed", "errors"), Banner());
        // -1 means that no request is running; a failure must release the view just as a success
        // does.
        Assert.Equal(-1, _f.Camp.BusyUnitId);
        Assert.True(ActionOf(Bow)!.EnabledSelf);
    }

    [Fact]
    public void TheUpgradePageWaitsForTheGovernmentAndThenUpgradesTheCamp()
    {
        var camp = new List<Action<bool, string>>();
        // The constructor leaves this request alone, so the test that needs it records it here.
        _f.Camp.CampUpgradeRequest = (_, done) => camp.Add(done);
        // More than the 900 coins of the next level, which leaves the government house as the only
        // obstacle.
        PlayerWallet.UpdateFromServer(5000, 0, false);
        Open();
        Click(_f.Camp.Root!.Q("btn-tab-upgrade")!);
        Assert.Equal(CampTab.Upgrade, _f.Camp.ActiveTab);
        Assert.True(_f.Camp.Root!.Q("scroll-forge")!.HasClass("hidden"));
        string Label(string name) => _f.Camp.Root!.Q<Label>(name)!.Text;
        Assert.Equal(Texts.Get("level_progress", "basics", [1, 3]), Label("lbl-upgrade-current-level"));
        // The unit cap equals the camp level: 1 now and 2 after the upgrade.
        Assert.Equal(Texts.Get("unit_cap_label", "ui") + ": 1", Label("lbl-upgrade-unit-cap"));
        Assert.Equal(Texts.Get("next_unit_cap_label", "ui") + ": 2", Label("lbl-upgrade-next-unit-cap"));
        Assert.Equal(Texts.Get("cost", "basics") + ": " + 900.ToString("N0"), Label("lbl-upgrade-cost"));
        // Level 2 takes 1800 seconds, which is half an hour.
        Assert.Equal(Texts.Get("build_time", "basics") + ": 00:30:00", Label("lbl-upgrade-time"));
        // This element and the button are fetched once and checked again after the record changes,
        // so the view has to update them in place rather than rebuild them.
        var requirement = _f.Camp.Root!.Q("lbl-upgrade-requirement")!;
        Assert.False(requirement.HasClass("hidden"));
        var button = _f.Camp.Root!.Q<Button>("btn-upgrade-building")!;
        Assert.True(button.HasClass("button-bg-red"));
        Click(button);
        Assert.Equal(Texts.Get("government_level_required", "errors", [2]), Banner());
        Assert.Empty(camp);

        Set(BuildingType.GovernmentHouse, BuildingState.Built, 2);
        // The open page picks up the new government level without another tap.
        _f.Step();
        Assert.True(requirement.HasClass("hidden"));
        Assert.True(button.HasClass("button-bg-green"));
        Click(button);
        Assert.Single(camp);
        Assert.False(button.EnabledSelf);
        // A refusal frees the button for another try, and its code selects the banner text.
        camp[0](false, "internet_required");
        _f.Step();
        Assert.True(button.EnabledSelf);
        Assert.Equal(Texts.Get("no_internet_message", "ai_translation_1"), Banner());
    }
}
