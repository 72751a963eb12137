/*
 * Checks the shipped unit content by loading it through the catalogues and testing what they
 * return. The constructor opens the content and fills the unit and tree lists that the tests
 * share, and Dispose resets the static catalogues, so a test starts from a fresh load. Most tests
 * gather their findings in a list of problems and assert once at the end, so one run reports many
 * faults. The two tests on server data also read JSON files from the Backend folder and compare
 * their unit ids with the loaded units. Power and the small cost helpers at the end give the
 * numbers that units are ranked by.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Text;
using Quorv.Data;
using Quorv.Dungeon;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Nodes;
using Quorv.Progression;
using System.Text.Json;

namespace Flaglings.Game.Tests.Content;

/// <summary>The shipped units, unit trees and upgrade chains, loaded through the real catalogues.</summary>
public sealed class UnitContentTests : IDisposable
{
    private static readonly string ContentFolder = ShippedContent.Folder;

    /// <summary>
    /// These names are matched against the Name of the loaded trees: a name listed here with no
    /// such tree is a problem, while a loaded tree that is not listed is still checked by the same
    /// rules.
    /// </summary>
    private static readonly string[] CultureTrees = ["European", "Ottoman", "Asian", "African", "Americas", "Tribal"];
    /// <summary>
    /// Besides being required, these names decide which trees must hold only cannons; a new cannon
    /// tree has to be added here or it is reported as mixed.
    /// </summary>
    private static readonly string[] CannonTrees = ["Cannons", "TribalCannons"];

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the sink is already attached while
    /// the content loads and its messages can be asserted on.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly List<UnitData> _units;
    private readonly List<RegimentsGraph> _trees;

    /// <summary>
    /// xUnit builds a new instance for each test, so this load runs before every one. The content
    /// must be open before the two LoadAll calls, and the lists are read only after them.
    /// </summary>
    public UnitContentTests()
    {
        ShippedContent.Open();
        UnitGetter.LoadAll();
        RegimentsGetter.LoadAll();
        _units = UnitGetter.GetAll()!;
        _trees = RegimentsGetter.GetAllRegiments()!;
    }

    /// <summary>
    /// The catalogues are static and would outlive the test, so they are emptied before the content
    /// closes; the log sink goes last and still captures what the earlier steps write.
    /// </summary>
    public void Dispose()
    {
        UnitGetter.ResetStatics();
        RegimentsGetter.ResetStatics();
        ShippedContent.Close();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void EveryUnitBesideTheGunsHasATreeTierAndTheStartersFitTheRoot()
    {
        // A unit without tiers can be owned but never put into the custom unit tree; a new player owns only a starter.
        Assert.Empty(_units.Where(u => u.unitType != UnitData.Type.Cannon && u.treeTier == 0).Select(u => u.Name));
        // The lowest bit of treeTier is the root's tier, so the test is on that bit and not on
        // equality: a value of 5 (binary 101) fits the root, 6 (binary 110) does not.
        Assert.All(StarterUnitCategory.StarterBlueprintType.Keys, id => Assert.True(((int)UnitGetter.GetById(id)!.treeTier & 1) != 0, $"{id} does not fit the root"));
    }

    [Fact]
    public void EveryUnitIsCompleteAndNamedInEnglish()
    {
        var problems = new List<string>();
        foreach (var unit in _units)
        {
            var where = unit.Name;
            if (unit.unitName != unit.Name) problems.Add($"{where}: unitName '{unit.unitName}' differs from its file name");
            if (unit.iconSquare is null || unit.iconRect is null) problems.Add($"{where}: an icon is missing");
            if (unit.prefab is null) problems.Add($"{where}: no soldier template");
            // A unit without weaponData also ends up here, since the null carries through to the
            // sprite. The projectile check below matches only weapon data that exists, so such a
            // unit is reported once.
            if (unit.weaponData?.sprite is null) problems.Add($"{where}: no weapon to hold");
            if (unit.weaponData is { weaponType: not WeaponData.WeaponType.Melee, projectileSprite: null })
                problems.Add($"{where}: fires with no projectile");
            if (unit.baseUnitAmount < 1 || unit.baseHealth <= 0 || unit.baseAttack <= 0) problems.Add($"{where}: a unit that cannot fight");
            if (unit.turnsToRecruit < 1) problems.Add($"{where}: recruits in {unit.turnsToRecruit} turns");
            if (!unit.recruitCost.Any(c => c.costType == CostType.Money && c.amount > 0)) problems.Add($"{where}: recruits for no money");
            if (unit.unlockCost is null) problems.Add($"{where}: no unlock price");
            if (!LocalizationDatabase.Shared.TryGetEntry(unit.unitNameLocal.table, unit.unitNameLocal.entry, out _))
                problems.Add($"{where}: no English text for {unit.unitNameLocal.table}/{unit.unitNameLocal.entry}");
        }
        // Units are grouped by id and a group of two or more becomes one problem that names all
        // its units. Other tests build a dictionary on this id, which throws on a duplicate.
        problems.AddRange(_units.GroupBy(u => u.unitId.id).Where(g => g.Count() > 1).Select(g => $"unit id {g.Key} is given to {string.Join(", ", g.Select(u => u.Name))}"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryUpgradeChainRunsFromItsRootThroughEveryLevel()
    {
        var problems = new List<string>();
        foreach (var unit in _units)
        {
            var chain = unit.upgradeGraph;
            if (chain is null) { problems.Add($"{unit.Name}: no upgrade chain"); continue; }
            var levels = new List<UnitUpgradeNode>();
            // The count limit ends the walk if the chain loops back. With 3 nodes in a circle it
            // stops after adding a fourth, and 4 differs from 3, so the loop is reported below; a
            // branch or a loose node shows as too few.
            for (var node = chain.GetRootNode<UnitUpgradeNode>(); node is not null && levels.Count <= chain.Nodes.Count; node = node.GetNext())
                levels.Add(node);
            if (levels.Count != chain.Nodes.Count) problems.Add($"{unit.Name}: the chain from the root reaches {levels.Count} of {chain.Nodes.Count} levels");
            for (var i = 0; i < levels.Count; i++)
            {
                var upgrade = levels[i].upgrade;
                // Index 0 is the first upgrade, which is reported as level 2, hence the i + 2 in
                // the messages.
                if (upgrade.traits.Length == 0 || upgrade.traits.Any(t => t.value <= 0)) problems.Add($"{unit.Name} level {i + 2}: adds nothing");
                // Money must rise strictly, and the first upgrade must cost more than 0: prices of
                // 100, 200, 200 report the third one, as level 4.
                if (Money(upgrade.costs) <= (i == 0 ? 0 : Money(levels[i - 1].upgrade.costs))) problems.Add($"{unit.Name} level {i + 2}: no dearer than the level before");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void BanditIsFoundByNameAndBelongsToNoTree()
    {
        var bandit = UnitGetter.GetByName("Bandit");

        Assert.NotNull(bandit);
        Assert.DoesNotContain(_trees.SelectMany(t => t.GetNodes()), n => n.unitData == bandit);
        // A lookup can succeed and still leave a "not found" message, so the log is checked as
        // well as the result.
        Assert.DoesNotContain(_log.Texts(LogLevel.Info), l => l.Contains("not found"));
    }

    [Fact]
    public void EveryTreeIsRootedInItsCheapestUnitAndGrowsDearerAndStrongerAlongItsBranches()
    {
        var problems = new List<string>();
        foreach (var name in CultureTrees.Concat(CannonTrees))
            if (_trees.All(t => t.Name != name)) problems.Add($"Regiments/{name}: missing");
        problems.AddRange(_trees.GroupBy(t => t.uniqueId.id).Where(g => g.Count() > 1).Select(g => $"tree id {g.Key} is shared"));

        foreach (var tree in _trees)
        {
            var nodes = tree.GetNodes();
            var where = tree.Name;
            foreach (var node in nodes.Where(n => n.unitData is null || !_units.Contains(n.unitData)))
                problems.Add($"{where}: the node at {node.Position} names no catalogued unit");
            // The list is shared by the whole test, so an earlier problem of any kind, even a
            // missing tree, skips the comparisons from here on. They read unitData without a null
            // check and rely on the node check above.
            if (problems.Count > 0) continue;

            var roots = nodes.Where(n => n.GetPrevious() is null).ToList();
            // An empty tree has 0 roots and stops at the first condition, before Nodes[0] is read.
            // Passing this check is what lets the loop below skip the first node and use
            // GetPrevious() without a null check.
            if (roots.Count != 1 || !ReferenceEquals(tree.GetRootNode<UnitNode>(), tree.Nodes[0]))
            {
                problems.Add($"{where}: {roots.Count} roots; the tree's one root must be its first node");
                continue;
            }
            var root = roots[0].unitData!;
            foreach (var node in nodes.Skip(1))
            {
                var unit = node.unitData!;
                var previous = node.GetPrevious()!.unitData!;
                // Against the root both prices must be strictly higher, but against the previous
                // unit equal is enough. With a root at 100 and a previous unit at 150, a unit at
                // 150 passes both checks and one at 100 fails both.
                if (RecruitMoney(unit) <= RecruitMoney(root) || UnlockMoney(unit) <= UnlockMoney(root))
                    problems.Add($"{where}: {unit.Name} is no dearer than the root {root.Name}");
                if (RecruitMoney(unit) < RecruitMoney(previous) || UnlockMoney(unit) < UnlockMoney(previous) || Level(unit) < Level(previous))
                    problems.Add($"{where}: {unit.Name} is cheaper or lower than {previous.Name} before it");
                // Power must rise strictly even where the price stays equal. Stats are capped at
                // their full mark, so raising one beyond it does not help: attack 300 and attack
                // 400 both count as 1 per soldier.
                if (Power(unit) <= Power(previous))
                    problems.Add($"{where}: {unit.Name} ({Power(unit):0.00}) is no stronger than {previous.Name} ({Power(previous):0.00}) before it");
            }

            // The rules tell a cannon tree by its first node; so a tree is all cannons or none.
            var cannonTree = CannonTrees.Contains(where);
            // The two operators group from the left: whether the unit is a cannon is worked out
            // first, then compared with what the tree should hold.
            if (nodes.Any(n => n.unitData!.unitType == UnitData.Type.Cannon != cannonTree))
                problems.Add($"{where}: mixes cannons with other units");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryHatAndCoatDrawingHasItsDefinition()
    {
        var store = ContentStore.Current;
        var problems = new List<string>();
        // Hat definitions are drawn from two atlases, so the Hats folder is listed twice; the
        // sprite's name is also the name of its definition.
        foreach (var (folder, atlas) in new[] { ("Hats", "Art/Hats"), ("Hats", "Art/Units/Headgear"), ("Coats", "Art/Coats") })
        {
            foreach (var sprite in store.Load<SpriteAtlas>(atlas)!.Sprites)
            {
                var path = $"{folder}/{sprite.Name}";
                var drawn = folder == "Hats" ? store.Load<HatData>(path)?.front : store.Load<CoatData>(path)?.sprite;
                // A missing definition gives null, which differs from the sprite, so one
                // comparison covers both faults.
                if (drawn != sprite) problems.Add($"{path}: missing or drawn with another sprite");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheServersUnitListsNameShippedUnitsAndTheDiamondChestFeaturesOne()
    {
        // The element reads from its JsonDocument, so the document is not disposed here.
        static JsonElement Backend(string file) => JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, "Backend", file))).RootElement;
        static IEnumerable<int> UnitIds(JsonElement list) => list.EnumerateArray().Select(e => e.GetProperty("unitId").GetInt32());

        var shipped = _units.ToDictionary(u => u.unitId.id);
        var chests = Backend("ChestConfig.json");
        var pool = chests.GetProperty("unitPool").EnumerateArray().ToDictionary(e => e.GetProperty("unitId").GetInt32(), e => e.GetProperty("rarity").GetInt32());
        var recipes = UnitIds(Backend("MilitaryCampRecipeCatalog.json").GetProperty("recipes")).ToHashSet();
        var problems = new List<string>();
        foreach (var (list, ids) in new[] { ("camp recipes", recipes.AsEnumerable()), ("chest pool", pool.Keys), ("shop", UnitIds(Backend("ShopCatalog.json").GetProperty("shop_units"))) })
            problems.AddRange(ids.Where(id => !shipped.ContainsKey(id)).Select(id => $"{list}: unit id {id} is no shipped unit"));
        // The check works both ways: a craftable unit needs a camp recipe, and a unit with a
        // recipe must be marked craftable.
        problems.AddRange(_units.Where(u => u.isCraftable != recipes.Contains(u.unitId.id)).Select(u => $"{u.Name}: craftable is {u.isCraftable} but a camp recipe {(u.isCraftable ? "is missing" : "exists")}"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // The drop-rate dialog features this unit only when the catalogue holds it; the server must be able to draw it too.
        var featured = UnitGetter.GetById(ChestDropRateModalBuilder.SpaceFighterUnitId);
        Assert.NotNull(featured);
        Assert.True(featured.isChestDiamondChest && featured.isCraftable);
        var diamondUnitDrop = chests.GetProperty("chests").EnumerateArray().Single(c => c.GetProperty("chestType").GetInt32() == (int)ChestType.DiamondChest)
            .GetProperty("dropTable").EnumerateArray().First(d => d.GetProperty("rewardType").GetString() == "unit");
        // A chest draws by rarity, so the unit's rarity in the pool must be among those the unit
        // drop allows. The lookup throws if the unit is not in the pool at all.
        Assert.Contains(pool[featured.unitId.id], diamondUnitDrop.GetProperty("allowedRarities").EnumerateArray().Select(r => r.GetInt32()));
        try
        {
            ChestConfigCache.LoadFromResourcesFallback();
            Assert.Same(featured, ChestDropRateModalBuilder.BuildLegendaryUnitPreview(ChestConfigCache.GetDropRates(ChestType.DiamondChest))?.UnitData);
        }
        finally
        {
            // The cache is static, so it is cleared even when the assertion fails; otherwise the
            // loaded rates would carry over into other tests.
            ChestConfigCache.Use(null);
        }
    }

    [Fact]
    public void ThePremiumMilestoneUnitsAreShippedGrantedOnlyAndAsStrongAsTheEliteUnits()
    {
        static JsonElement Backend(string file) => JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, "Backend", file))).RootElement;
        static IEnumerable<int> UnitIds(JsonElement list) => list.EnumerateArray().Select(e => e.GetProperty("unitId").GetInt32());

        var ids = DungeonRewardKind.PremiumNodeUnitIds.Values.SelectMany(v => v).ToHashSet();
        var chests = Backend("ChestConfig.json");
        var elsewhere = UnitIds(chests.GetProperty("unitPool")).Concat(UnitIds(Backend("ShopCatalog.json").GetProperty("shop_units")))
            .Concat(UnitIds(Backend("MilitaryCampRecipeCatalog.json").GetProperty("recipes"))).ToHashSet();
        var inTrees = _trees.SelectMany(t => t.GetNodes()).Select(n => n.unitData).ToHashSet();
        // The premium units are left out of the group they are measured against, or they would
        // stretch the range and always fit in it.
        var elite = _units.Where(u => u.rarity >= Rarity.Epic && !ids.Contains(u.unitId.id)).Select(Power).ToList();
        var problems = new List<string>();
        foreach (var id in ids)
        {
            if (UnitGetter.GetById(id) is not { } unit) { problems.Add($"premium unit id {id} is no shipped unit"); continue; }
            var where = $"{unit.Name} ({id})";
            if (unit.unitType == UnitData.Type.Cannon || unit.rarity < Rarity.Epic) problems.Add($"{where}: a cannon or below epic");
            if (unit.isCraftable || unit.isShopAcquirable || unit.isChestWoodenCrate || unit.isChestGoldenChest || unit.isChestDiamondChest || elsewhere.Contains(id))
                problems.Add($"{where}: offered by a chest, the shop or the camp");
            // In no unit tree, so no country recruits it in a campaign.
            if (inTrees.Contains(unit)) problems.Add($"{where}: recruitable from a unit tree");
            // Both ends of the range are allowed. Min and Max throw on an empty list, so the
            // catalogue must hold at least one other unit of epic rarity or above.
            if (Power(unit) < elite.Min() || Power(unit) > elite.Max()) problems.Add($"{where}: power {Power(unit):0.00} outside the elite's {elite.Min():0.00} to {elite.Max():0.00}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A unit's power as the rules weigh armies: each stat against its full mark, times the soldiers.</summary>
    private static float Power(UnitData unit) =>
        (Math.Clamp(unit.baseAttack / 300f, 0, 1) + Math.Clamp(unit.baseDefense / 600f, 0, 1) + Math.Clamp(unit.basePenetration / 500f, 0, 1) +
         Math.Clamp(unit.baseHealth / 1100f, 0, 1) + Math.Clamp(unit.baseAttackSpeed / 500f, 0, 1) + Math.Clamp(unit.baseRange / 700f, 0, 1)) * unit.baseUnitAmount;

    /// <summary>
    /// Other cost types are ignored and several money entries add up: money 100, money 50 and a
    /// level requirement of 3 give 150. A list without money gives 0.
    /// </summary>
    private static int Money(IEnumerable<Cost> costs) => costs.Where(c => c.costType == CostType.Money).Sum(c => c.amount);

    private static int RecruitMoney(UnitData unit) => Money(unit.recruitCost);

    /// <summary>
    /// The unlock price is taken as present here; EveryUnitIsCompleteAndNamedInEnglish is the test
    /// that reports a unit without one.
    /// </summary>
    private static int UnlockMoney(UnitData unit) => Money(unit.unlockCost!.costs);

    /// <summary>
    /// A unit with no level requirement counts as 0, so it may not follow one that has a
    /// requirement in a tree.
    /// </summary>
    private static int Level(UnitData unit) => unit.unlockCost!.costs.Where(c => c.costType == CostType.LevelReq).Sum(c => c.amount);
}
