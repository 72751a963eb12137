/*
 * Replaces Prussia with the German Empire once Prussia owns the whole territory set. CanTrigger
 * and Trigger both rest on UnificationOwner, so the ownership rule is kept in one place. Trigger
 * clears the empire, copies Prussia's standing and goods into it, moves the army and the land, and
 * only then empties Prussia. That order matters, because ResetState destroys what the earlier
 * steps read.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>Prussia, holding every territory of the set, becomes the German Empire with all it has.</summary>
[DataAsset("GermanUnificationWorldEvent")]
public class GermanUnificationWorldEvent : WorldEventData
{
    public const string PrussiaName = "Prussia";
    public const string GermanEmpireName = "German Empire";

    public TerritorySetData? germanEmpireTerritorySet;

    public override bool CanTrigger() =>
        Campaign is not null
        && !Alive(GermanEmpireName)
        && Find(PrussiaName) is { } prussia && Exists(prussia)
        && germanEmpireTerritorySet?.territories is not null
        && UnificationOwner() == prussia;

    public override void Trigger()
    {
        var prussia = Find(PrussiaName);
        if (!Exists(prussia) || germanEmpireTerritorySet is null) return;
        if (UnificationOwner() != prussia) return;

        if (FindOrRevive(GermanEmpireName) is not { } empire)
        {
            Log.Error("Failed to create German Empire. It doesn't exist in the campaign!");
            return;
        }

        // The empire may already be in the campaign without land, still holding goods or units;
        // the Add calls below would pile onto them.
        ResetState(empire);
        // Each maximum is passed for both the current and the maximum limit, so the empire starts
        // with full attack and diplomacy limits. Happiness is raised to at least 100: 80 becomes
        // 100, while 120 stays 120.
        empire.Setup(prussia!.LevelSystem.Level, prussia.LevelSystem.Experience, prussia.Economy.Value, Math.Max(100f, prussia.Happiness.Value),
            prussia.AttackLimitMax, prussia.AttackLimitMax, prussia.DiplomacyLimitMax, prussia.DiplomacyLimitMax, prussia.UnitJoinLimitMax,
            prussia.BattleWonAmount, prussia.BattleLostAmount, prussia.Score);
        foreach (var (product, amount) in prussia.Stockpile.GetAllStuff()) empire.Stockpile.Add(product, amount);
        foreach (var (product, info) in prussia.Tradepost.GetAllStuff()) empire.Tradepost.Add(product, info);

        // Must come before ResetState(prussia), which removes whatever units are still in the old
        // army, those in training included.
        MoveUnits(prussia, empire, pending: true);
        HandOver(prussia, empire);
        ResetState(prussia);

        Finish(empire);
        CountryEntered(empire);
        FlyTo(empire);
        Announce(this, a0: prussia.Data.NameLocal);
    }

    /// <summary>The one owner of every territory of the set; none when a territory is missing, unowned or owned by another.</summary>
    public Country? UnificationOwner()
    {
        if (TerritoryManager.Instance is null)
        {
            Log.Error("German Unification requires TerritoryManager.");
            return null;
        }

        // Stays null when the set is missing or empty, as the loop then never runs, so
        // CanTrigger's comparison with Prussia fails. With owners A, A, B the third territory ends
        // the search with null.
        Country? owner = null;
        foreach (var id in germanEmpireTerritorySet?.territories ?? [])
        {
            if (TerritoryOf(id)?.Owner is not { } holder) return null;
            if (owner is null) owner = holder;
            else if (holder != owner) return null;
        }

        return owner;
    }

    /// <summary>Money and goods go, the army too; level, limits, score and diplomacy stay.</summary>
    public static void ResetState(Country country)
    {
        country.Economy.Value = 0f;
        // Removes exactly the amount held of each product, which leaves none.
        foreach (var product in Enum.GetValues<Product>()) country.Stockpile.Remove(product, country.Stockpile.GetProduct(product));
        // This loop and the two below walk a ToList copy, because removing entries from a
        // collection while enumerating it can throw.
        foreach (var (product, info) in country.Tradepost.GetAllStuff().ToList()) country.Tradepost.Remove(product, info);
        foreach (var unit in country.Army.GetUnits().ToList()) country.Army.RemoveUnit(unit);
        foreach (var pending in country.Army.GetUnitsPending().ToList()) country.Army.RemoveUnitPending(pending);
    }
}
