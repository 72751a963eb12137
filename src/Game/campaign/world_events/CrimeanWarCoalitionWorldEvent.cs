/*
 * Forms a coalition around the Ottoman Empire against the Russian Empire and, when the chosen
 * territory allows it, opens a battle there. CanTrigger asks that both main countries be found and
 * hold territory; the three allies are optional. Trigger creates the coalition first, then builds
 * attackers and defenders through AddSide from the unit lists, and ends with FlyTo and the
 * announcement.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Utils;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>The Ottoman Empire and its allies stand against the Russian Empire, and fight it over Crimea.</summary>
[DataAsset("CrimeanWarCoalitionWorldEvent")]
public class CrimeanWarCoalitionWorldEvent : WorldEventData
{
    public const string OttomanName = "Ottoman Empire";
    public const string RussiaName = "Russian Empire";
    public const string BritainName = "Great Britain";
    public const string FranceName = "Second French Republic";
    public const string SardiniaName = "Sardinia";

    /// <summary>One side's troops for the battle over Crimea.</summary>
    [Serializable]
    public struct UnitInfo
    {
        public UnitData? unitData;
        public int level;
        public int count;
    }

    public UnitInfo[] ottomanUnits = [];
    public UnitInfo[] britishUnits = [];
    public UnitInfo[] frenchUnits = [];
    public UnitInfo[] sardinianUnits = [];
    public UnitInfo[] russianUnits = [];
    /// <summary>
    /// Id of the contested territory, resolved by TerritoryOf; if it matches none, the coalition
    /// still forms but no battle or announcement follows.
    /// </summary>
    public Color32 crimeaTerritoryColor;

    public override bool CanTrigger() =>
        Find(OttomanName) is { } ottoman && HoldsTerritory(ottoman) && Find(RussiaName) is { } russia && HoldsTerritory(russia);

    public override void Trigger()
    {
        if (Find(OttomanName) is not { } ottoman || Find(RussiaName) is not { } russia) return;
        // An ally that Find does not return is dropped, so the list holds zero to three countries.
        var allies = new[] { BritainName, FranceName, SardiniaName }.Select(Find).Where(c => c is not null).Select(c => c!).ToList();
        CoalitionUtils.CreateCoalition(ottoman, allies, [russia], false);

        if (TerritoryOf(crimeaTerritoryColor) is not { } crimea) return;
        // A battle already under way or another owner skips just the battle; FlyTo and the
        // announcement still follow.
        if (!crimea.HasBattle && crimea.Owner == russia)
        {
            var attackers = new List<BattleParticipant>();
            AddSide(attackers, ottoman, ottomanUnits);
            AddSide(attackers, Find(BritainName), britishUnits);
            AddSide(attackers, Find(FranceName), frenchUnits);
            AddSide(attackers, Find(SardiniaName), sardinianUnits);
            var defenders = new List<BattleParticipant>();
            AddSide(defenders, russia, russianUnits);
            var battle = BattleUtils.Create(attackers, defenders, [crimea], new Battle.MetaData { isConstructed = true, isSpecialBattle = true });
            ottoman.AddBattle(battle);
        }

        FlyTo(crimea);
        Announce(this);
    }

    private static void AddSide(List<BattleParticipant> side, Country? country, UnitInfo[] units)
    {
        if (!Exists(country)) return;
        var troops = new List<UnitDeploy>();
        // A count of 3 yields three separate UnitDeploy entries of that level; a count of 0 or
        // less, or an entry without unit data, yields none.
        foreach (var entry in units ?? [])
            if (entry.unitData is { } type)
                for (var i = 0; i < entry.count; i++) troops.Add(new UnitDeploy(type, entry.level, country!.Data));
        // A country that exists joins even with no troops listed.
        side.Add(new BattleParticipant(country!, troops));
    }
}
