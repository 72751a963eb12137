/*
 * Brings one country back onto the map with money, goods, units and land. CanTrigger holds only
 * while that country can be found and holds no territory. Trigger then works in a set order
 * through the WorldEventSteps helpers: a fixed start, a bonus picked by difficulty from the fields
 * below, and last the territories of the set, followed by FlyTo and the announcement.
 */
using Flaglings.Engine.Content;
using Quorv.Data;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>The United States, gone from the map, rise again over the territories of the set, armed by difficulty.</summary>
[DataAsset("AmericanRevolutionWorldEvent")]
public class AmericanRevolutionWorldEvent : WorldEventData
{
    public const string UnitedStatesName = "United States";

    public TerritorySetData? territorySetData;
    public UnitInfo[] unitsInfo = [];
    public int moneyAddition;
    public int foodAddition;
    public int woodAddition;
    public int ironAddition;
    public int coalAddition;
    public int diamondAddition;
    public UnitInfo[] unitsInfoEasy = [];
    public int moneyAdditionEasy;
    public int foodAdditionEasy;
    public int woodAdditionEasy;
    public int ironAdditionEasy;
    public int coalAdditionEasy;
    public int diamondAdditionEasy;
    public UnitInfo[] unitsInfoNormal = [];
    public int moneyAdditionNormal;
    public int foodAdditionNormal;
    public int woodAdditionNormal;
    public int ironAdditionNormal;
    public int coalAdditionNormal;
    public int diamondAdditionNormal;

    public override bool CanTrigger() => Find(UnitedStatesName) is { } us && !HoldsTerritory(us);

    public override void Trigger()
    {
        // Looked up again because CanTrigger keeps no result; without the country nothing is
        // changed.
        if (Find(UnitedStatesName) is not { } us) return;
        SetupStart(us, level: 3, money: 10000f);
        AddProducts(us, food: 100, wood: 100, coal: 100, diamond: 3);
        Finish(us);

        // ByDifficulty takes the unsuffixed value first, then Easy, then Normal. The three share a
        // type, so swapped arguments would still compile and hand out the wrong bonus.
        AddUnits(us, ByDifficulty(unitsInfo, unitsInfoEasy, unitsInfoNormal));
        us.Economy.Add(ByDifficulty(moneyAddition, moneyAdditionEasy, moneyAdditionNormal));
        AddProducts(us,
            food: ByDifficulty(foodAddition, foodAdditionEasy, foodAdditionNormal),
            wood: ByDifficulty(woodAddition, woodAdditionEasy, woodAdditionNormal),
            iron: ByDifficulty(ironAddition, ironAdditionEasy, ironAdditionNormal),
            coal: ByDifficulty(coalAddition, coalAdditionEasy, coalAdditionNormal),
            diamond: ByDifficulty(diamondAddition, diamondAdditionEasy, diamondAdditionNormal));

        var territories = TerritoriesOf(territorySetData);
        foreach (var territory in territories) Take(us, territory);
        // With an empty set the country keeps the money, goods and units given above, but nothing
        // is flown to or announced.
        if (territories.Count == 0) return;
        FlyTo(us);
        Announce(this);
    }
}
