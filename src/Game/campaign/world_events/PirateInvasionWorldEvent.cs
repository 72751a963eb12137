using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>Pirates land in a seaport and seize a few territories around it.</summary>
[DataAsset("PirateInvasionWorldEvent")]
public class PirateInvasionWorldEvent : WorldEventData
{
    public const string PiratesName = "Pirates";

    public UnitData? pirateCrew1;
    public UnitData? pirateCrew2;
    public UnitData? captain;

    /// <summary>
    /// Only asks: the Pirates are in the campaign, or could be brought back, and hold no land. Bringing them back
    /// waits for the event to fire, so a test that fails leaves the country list as it was.
    /// </summary>
    public override bool CanTrigger()
    {
        if (Find(PiratesName) is { } pirates) return !HoldsTerritory(pirates);
        return Campaign?.GetCountriesPersistent().FirstOrDefault(c => c.Data.Name == PiratesName) is { } former && !HoldsTerritory(former);
    }

    public override void Trigger()
    {
        var pirates = Find(PiratesName);
        if (pirates is null)
        {
            pirates = Campaign?.AddCountry(PiratesName);
            if (pirates is null) return;
            DiplomacyManager.Instance?.ResetDiplomacy(pirates);
        }

        SetupStart(pirates, level: 3, money: 10000f);
        AddProducts(pirates, food: 100, wood: 100, coal: 100, iron: 100, diamond: 3);
        Finish(pirates);

        var level = (Difficulty)Get.Diff is Difficulty.Hard or Difficulty.Nightmare ? 5 : 1;
        AddUnits(pirates, pirateCrew1, 3, level);
        AddUnits(pirates, pirateCrew2, 2, level);
        AddUnits(pirates, captain, 1, level);

        var candidates = TerritoryManager.GetAll().Where(t => t.hasSeaport && !t.HasBattle).ToList();
        if (candidates.Count == 0) return;
        var landing = candidates[UtilsClass.RandValue(0, candidates.Count)];
        var chosen = new List<Territory> { landing };
        var attempts = UtilsClass.RandValue(2, 5);
        for (var i = 0; i < attempts; i++)
        {
            var neighbors = landing.GetNeighborsNoSeaports();
            if (neighbors.Count == 0) break;
            var pick = neighbors[UtilsClass.RandValue(0, neighbors.Count)];
            if (!chosen.Contains(pick) && !pick.HasBattle) chosen.Add(pick);
        }

        foreach (var territory in chosen)
        {
            if (territory.Owner is { } owner && owner != pirates) DeclareWar(pirates, owner);
            territory.Transfer(pirates);
        }

        FlyTo(landing);
        Announce(this);
    }
}
