/*
 * Checks how a Country is built, loses land, dies, rebels and keeps its regiment trees, by acting
 * on one country and then reading its state back. xUnit creates a new instance of the class for
 * each test case, so the countries, map and battles in `_c` start fresh every time. A test first
 * lays out territories, owners and diplomacy on `_c`, then makes its units, then calls the method
 * under test. Events are counted through handlers attached before that call. The random source is
 * static and outlives the instance, so Dispose has to restore it.
 */
using Flaglings.Engine;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Foundation;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Nodes;
using Quorv.Territories;

namespace Flaglings.Game.Tests.Countries;

public sealed class CountryTests : IDisposable
{
    private readonly TestCampaign _c = new("Rome Gaul Iberia");

    public void Dispose()
    {
        // A rebellion case installs a scripted random source globally; left in place, its single
        // prepared number would be served to whichever test draws next.
        GameRandom.Reset();
        _c.Dispose();
    }

    [Fact]
    public void ConstructingWithoutADefinitionFailsWithItsId()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new Country(null, 42, 0));
        Assert.Equal("[Country] Cannot construct Country: CountryData for id 42 is null.", error.Message);
    }

    /// <summary>
    /// Setup takes happiness as given, so 250 is readable at once. The cap applies on the next Add:
    /// 250 + 1 = 251 comes back as 200.
    /// </summary>
    [Fact]
    public void SetupStoresHappinessUnclampedUntilTheNextChange()
    {
        var rome = _c["Rome"];
        rome.Setup(3, 7, -20f, 250f, 1, 2, 3, 4, 5, 6, 7, 8);

        Assert.Equal((3, 7, -20f, 250f), (rome.LevelSystem.Level, rome.LevelSystem.Experience, rome.Economy.Value, rome.Happiness.Value));
        Assert.Equal((1, 2, 3, 4, 5, 6, 7, 8),
            (rome.AttackLimit, rome.AttackLimitMax, rome.DiplomacyLimit, rome.DiplomacyLimitMax, rome.UnitJoinLimitMax,
                rome.BattleWonAmount, rome.BattleLostAmount, rome.Score));
        rome.Happiness.Add(1f);
        Assert.Equal(200f, rome.Happiness.Value);
    }

    [Fact]
    public void LosingTheLastTerritoryReportsTheLossThenDiesOnceAndLeavesTheCampaign()
    {
        _c.Map("t1-t2 t2-t3").Owns("Rome", "t1 t2").Owns("Gaul", "t3").War("Rome", "Gaul").Puppet("Rome", "Iberia");
        var rome = _c["Rome"];
        var events = new List<string>();
        rome.OnTerritoryLost += t => events.Add("lost " + t.Name);
        rome.OnDied += (_, _) => events.Add("died");

        rome.RemoveTerritory(_c.T("t1"));
        // Gaul owns t3, so this call must do nothing: no loss event, and no death while Rome still
        // holds t2.
        rome.RemoveTerritory(_c.T("t3"));
        Assert.Equal(["lost t1"], events);

        rome.RemoveTerritory(_c.T("t2"));

        Assert.Equal(["lost t1", "lost t2", "died"], events);
        Assert.DoesNotContain(rome, _c.Registry.GetCountries());
        Assert.False(_c.Diplomacy.IsEnemy(rome, _c["Gaul"]));
        Assert.Null(_c["Iberia"].Diplomacy.Superior);
        Assert.Equal(0, rome.Diplomacy.PuppetCount);
    }

    [Fact]
    public void KillEndsTheCountrysBattlesLeavesOthersAndDropsItsLandAndUnits()
    {
        _c.Map("t1-t2 t2-t3 t3-t4").Owns("Rome", "t1 t2").Owns("Gaul", "t3").Owns("Iberia", "t4");
        var own = _c.RealBattle("Rome", "Gaul", "t3");
        var other = _c.RealBattle("Iberia", "Rome", "t2");
        var gaulUnits = _c.Units("Gaul", 1);
        // A unit in a battle is held by the participant entry, not by its army. Moving it by hand
        // copies that state, so the later check on Gaul's army proves that ending the battle sends
        // survivors home.
        _c["Gaul"].Army.RemoveUnit(gaulUnits[0]);
        own.Defenders[0].units.AddRange(gaulUnits);
        _c.Units("Rome", 3);
        var rome = _c["Rome"];
        var deaths = 0;
        rome.OnDied += (_, _) => deaths++;

        rome.Kill(true);

        // Rome attacks in one battle and defends in the other, so an empty list shows that both
        // roles end with its death.
        Assert.Empty(Battle.All);
        Assert.Empty(rome.Battles);
        Assert.Empty(_c["Iberia"].Battles);
        Assert.Null(_c.T("t3").MyBattle);
        Assert.Equal(gaulUnits, _c["Gaul"].Army.GetUnits());
        Assert.Empty(rome.Territories);
        Assert.All(_c.Ts("t1 t2"), t => Assert.Null(t.Owner));
        Assert.Equal(0, rome.Army.UnitCount);
        Assert.Equal(1, deaths);
    }

    public static TheoryData<int, int, float, float> RebelCases() => new()
    {
        // battle-free territories, units, money before, money after
        { 2, 1, 100f, 50f },
        { 3, 4, -40f, 0f },
        { 6, 5, 101f, 50.5f },
    };

    /// <summary>
    /// All halves round down in the country's favour. Five units lose 5 / 2 = 2 and keep 3, one
    /// unit loses none, 5 food becomes 3 and 1 diamond stays 1. Money is halved without rounding
    /// (101 gives 50.5), but a debt of 40 becomes 0 instead of 20. Happiness goes from 3 to 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(RebelCases))]
    public void RebelTakesUpToHalfTheFreeLandAndHalvesUnitsMoneyAndStock(int freeTerritories, int unitCount, float money, float moneyAfter)
    {
        var labels = string.Join(" ", Enumerable.Range(1, freeTerritories + 1).Select(i => "t" + i));
        _c.Map(string.Join(" ", Enumerable.Range(1, freeTerritories).Select(i => $"t{i}-t{i + 1}")));
        // There is one more territory than the free count because t1 is under battle and must stay
        // with Rome whatever is drawn.
        _c.Owns("Rome", labels).Battle("t1");
        var rome = _c["Rome"];
        var units = _c.Units("Rome", unitCount);
        rome.Setup(1, 0, money, 3f, 0, 0, 0, 0, 0, 0, 0, 0);
        rome.Stockpile.Add(Product.Food, 5);
        rome.Stockpile.Add(Product.Diamond, 1);
        // Scripts the highest number the draw may return. With six free territories that is 2, so
        // t2 and t3 lose their owner; the upper bound of the recorded range is exclusive.
        var random = new ScriptedRandom([freeTerritories / 2 - 1]);
        GameRandom.Use(random);

        rome.Rebel();

        // k is drawn from 0 to n/2 - 1: with two or three free territories it can only be 0.
        var taken = freeTerritories / 2 - 1;
        Assert.Equal([(0, freeTerritories / 2)], random.Ranges);
        Assert.Equal(freeTerritories + 1 - taken, rome.Territories.Count);
        Assert.All(_c.Ts(labels).Skip(1).Take(taken), t => Assert.Null(t.Owner));
        Assert.Same(rome, _c.T("t1").Owner);
        Assert.Equal(units.Skip(unitCount / 2), rome.Army.GetUnits());
        Assert.Equal(moneyAfter, rome.Economy.Value);
        Assert.Equal(100f, rome.Happiness.Value);
        Assert.Equal(3, rome.Stockpile.GetProduct(Product.Food));
        Assert.Equal(1, rome.Stockpile.GetProduct(Product.Diamond));
    }

    /// <summary>
    /// The units are lost before the superior matters: 3 / 2 = 1, taken from the front of the army.
    /// With nobody to receive it the unit goes to no one, and neither a war nor the event follows.
    /// </summary>
    [Fact]
    public void RebelFromSuperiorWithoutSuperiorLosesHalfTheUnitsAndStops()
    {
        _c.Map("t1-t2").Owns("Gaul", "t1 t2");
        var gaul = _c["Gaul"];
        var units = _c.Units("Gaul", 3);
        var purposely = 0;
        gaul.OnPlayerRebelPurposely += (_, _) => purposely++;

        gaul.RebelFromSuperior(true);

        Assert.Equal(100f, gaul.Happiness.Value);
        Assert.Equal(units.Skip(1), gaul.Army.GetUnits());
        Assert.Empty(_c["Rome"].Army.GetUnits());
        Assert.Empty(gaul.Diplomacy.GetEnemies());
        Assert.Equal(0, purposely);
    }

    /// <summary>
    /// The same front half as without a superior, 4 / 2 = 2 units, now joins the former superior's
    /// army instead of vanishing.
    /// </summary>
    [Fact]
    public void RebelFromSuperiorHandsHalfTheUnitsOverAndGoesToWarWithTheFormerSuperior()
    {
        _c.Map("t1-t2").Owns("Rome", "t1").Owns("Gaul", "t2").Puppet("Rome", "Gaul");
        var (rome, gaul) = (_c["Rome"], _c["Gaul"]);
        var units = _c.Units("Gaul", 4);
        var purposely = 0;
        gaul.OnPlayerRebelPurposely += (_, _) => purposely++;

        gaul.RebelFromSuperior(true);

        Assert.Equal(units.Take(2), rome.Army.GetUnits());
        Assert.Equal(units.Skip(2), gaul.Army.GetUnits());
        Assert.Null(gaul.Diplomacy.Superior);
        Assert.False(rome.Diplomacy.IsPuppet(gaul));
        Assert.True(_c.Diplomacy.IsEnemy(gaul, rome));
        // Released with relations reset, then the war (-5) and the rebellion itself (-3).
        Assert.Equal(-8, _c.Relations.GetRelations(rome, gaul));
        Assert.Equal(1, purposely);
    }

    [Fact]
    public void InfantryTreesSkipCannonTreesAndFallBackToTheDefinitionsTree()
    {
        var infantry = Tree(UnitData.Type.Infantry);
        var second = Tree(UnitData.Type.Mounted);
        var cannon = Tree(UnitData.Type.Cannon);
        var data = TestCampaign.Definition("Carthage");
        data.SetRegiments(infantry);
        data.SetCannonRegiments(Tree(UnitData.Type.Cannon));
        var country = new Country(data, 7);
        Assert.Equal("Carthage", country.ToString());
        Assert.Equal([infantry], country.Regiments);

        // Clearing the list and adding a lone cannon tree leaves the country without an infantry
        // tree of its own, which triggers the fallback to the definition. Repeated and null trees
        // are ignored.
        country.Regiments.Clear();
        country.AddRegiment(cannon);
        country.AddRegiment(cannon);
        country.AddRegiment(null);
        Assert.Equal([cannon], country.Regiments);
        Assert.Equal([infantry], country.GetInfantryRegiments());
        Assert.Same(infantry, country.GetInfantryRegiment());
        Assert.Same(cannon, country.GetCannonRegiment());

        // A mounted tree counts as infantry here, since the split is cannon against everything
        // else. Once the country has such trees, the definition's tree is no longer used as a
        // fallback.
        country.AddRegiment(second);
        country.AddRegiment(infantry);
        Assert.Equal([second, infantry], country.GetInfantryRegiments());
        Assert.False(Country.IsCannonGraph(new RegimentsGraph()));
    }

    private static RegimentsGraph Tree(UnitData.Type type)
    {
        var graph = new RegimentsGraph();
        // One unit node is enough to classify a tree; a graph with no nodes is not a cannon tree.
        graph.AddNode<UnitNode>().unitData = new UnitData { unitType = type };
        return graph;
    }
}
