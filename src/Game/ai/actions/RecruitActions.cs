/*
 * Turns the unit types a country has unlocked into recruits through Barracks. OnEnter builds the
 * list of candidate types and Execute consumes it, so they must run in that order. The artillery,
 * regiment and puppet actions share RecruitWalkAction, which keeps a count per type and settles on
 * one candidate per attempt. The basic and rule-bound actions filter lists of their own: the first
 * stops at its first success, the second may go round several times under its caps.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Utils;

namespace Quorv.AI.Actions;

/// <summary>
/// Recruits at most one unit per decision from a list of unlocked types, walked in full every try: a type already
/// held more than <see cref="sameUnitRecruitLimit"/> times is tried only by chance, and the last type that
/// qualifies is the one recruited.
/// </summary>
public abstract class RecruitWalkAction : Action
{
    /// <summary>
    /// Upper bound on attempts; a further one is made only after Barracks has refused the previous
    /// candidate.
    /// </summary>
    public int recruitTryCount = 3;
    /// <summary>
    /// The comparison is strict: at 3, a type held 3 times is still judged by CanRecruit, and one
    /// held 4 times is left to chance.
    /// </summary>
    public int sameUnitRecruitLimit = 3;
    public int recruitRepeatedUnitChance = 20;

    /// <summary>
    /// Starts from the army's real counts, but the walk raises an entry whenever its type
    /// qualifies, recruited or not, so it can run ahead of the army.
    /// </summary>
    [NonSerialized] public Dictionary<UnitData, int> unitAmountDictionary = [];
    [NonSerialized] public List<UnitData> unitsUnlocked = [];

    public override void OnExit()
    {
    }

    /// <summary>The unit the walk must try at every position, or none.</summary>
    protected virtual UnitData? Dictated => null;

    /// <summary>
    /// Keeps the unlocked types without duplicates, shuffles them and records how many of each the
    /// army holds. The shuffle decides the outcome, because the last qualifying type wins the walk.
    /// Old dictionary entries are overwritten but not removed.
    /// </summary>
    protected void BuildCache(IEnumerable<UnitData> types)
    {
        var country = this.country!;
        var seen = new List<UnitData>();
        unitsUnlocked = [];
        foreach (var type in types)
        {
            // A repeated type would take up two positions in the walk and have its count raised
            // twice per attempt.
            if (seen.Contains(type)) continue;
            seen.Add(type);
            if (Barracks.IsUnlocked(country, type)) unitsUnlocked.Add(type);
        }

        UtilsClass.ShuffleList(unitsUnlocked, 3);
        foreach (var type in unitsUnlocked) unitAmountDictionary[type] = ActionSteps.ArmyCountOf(country, type);
    }

    /// <summary>
    /// Example with a limit of 3: A is held 4 times and passes its chance roll, B is held once and
    /// can be recruited, C cannot. A becomes the candidate, B replaces it, C changes nothing, and
    /// only B goes to TryRecruit.
    /// </summary>
    protected async Task RecruitWalk()
    {
        var country = this.country!;
        if (unitsUnlocked.Count == 0)
        {
            RecruitErrors.NothingToRecruit(country);
            return;
        }

        // An ordered unit that is not unlocked is ignored, and the ordinary walk takes over.
        var dictated = Dictated is { } d && unitsUnlocked.Contains(d) ? d : null;
        for (var attempt = 0; attempt < recruitTryCount; attempt++)
        {
            UnitData? candidate = null;
            foreach (var type in unitsUnlocked)
            {
                if (dictated is not null)
                {
                    // The order bypasses both the chance roll and CanRecruit and leaves the counts
                    // alone, so each attempt offers Barracks the same unit.
                    candidate = dictated;
                    continue;
                }

                var held = unitAmountDictionary.GetValueOrDefault(type);
                var qualifies = held > sameUnitRecruitLimit
                    ? UtilsClass.TestChance(recruitRepeatedUnitChance, 100)
                    : Barracks.CanRecruit(country, type);
                if (!qualifies) continue;
                // Raised even if a later type replaces this one. With 2 held and a limit of 3, two
                // qualifying attempts bring the count to 4, and the third attempt is left to
                // chance.
                unitAmountDictionary[type] = held + 1;
                candidate = type;
            }

            if (candidate is null) break;
            if (Barracks.TryRecruit(country, candidate)) break;
        }

        await Async.NextFrame();
    }
}

internal static class RecruitErrors
{
    public static void NothingToRecruit(Country country) => Log.Error("No units to recruit for " + country.Data?.NameLocal + "!");
}

/// <summary>Recruits from the artillery tree.</summary>
[DataAsset("RecruitArtilleryAction")]
public class RecruitArtilleryAction : RecruitWalkAction
{
    public override void OnEnter()
    {
        unitAmountDictionary = [];
        BuildCache(ActionSteps.ArtilleryTypes(country!));
    }

    public override Task Execute() => RecruitWalk();
}

/// <summary>Recruits from the regiment trees.</summary>
[DataAsset("RecruitUnitAction")]
public class RecruitUnitAction : RecruitWalkAction
{
    public override void OnEnter()
    {
        unitAmountDictionary = [];
        RebuildUnitsCache();
    }

    public void RebuildUnitsCache() => BuildCache(ActionSteps.RegimentTypes(country!));

    public override Task Execute()
    {
        // Refreshes unlocks and counts that may have changed since OnEnter, and shuffles again.
        RebuildUnitsCache();
        return RecruitWalk();
    }
}

/// <summary>Recruits as <see cref="RecruitUnitAction"/>, except that the unit the superior ordered comes first.</summary>
[DataAsset("RecruitUnitPuppet")]
public class RecruitUnitPuppet : RecruitWalkAction
{
    [NonSerialized] public UnitData? _targetUnitChosenBySuperior;

    protected override UnitData? Dictated => _targetUnitChosenBySuperior;

    public override void OnEnter()
    {
        unitAmountDictionary = [];
        BuildCache(ActionSteps.RegimentTypes(country!));
        // Read anew on each entry and cleared in OnExit, so an order lasts for one decision.
        _targetUnitChosenBySuperior = ActionSteps.DictatedUnit(country!);
    }

    public override Task Execute() => RecruitWalk();

    public override void OnExit() => _targetUnitChosenBySuperior = null;
}

/// <summary>Recruits the first affordable of a designer's list of basic types.</summary>
[DataAsset("RecruitBasicUnits")]
public class RecruitBasicUnits : Action
{
    public UnitData?[] units = [];

    [NonSerialized] public List<UnitData> unitsUnlocked = [];

    public override void OnEnter()
    {
        var country = this.country!;
        // The order comes from RegimentTypes, not from the designer's array, which only filters;
        // null entries in it match nothing.
        unitsUnlocked = ActionSteps.RegimentTypes(country).Where(t => Barracks.IsUnlocked(country, t) && units.Contains(t)).ToList();
    }

    public override async Task Execute()
    {
        var country = this.country!;
        if (unitsUnlocked.Count == 0)
        {
            RecruitErrors.NothingToRecruit(country);
            return;
        }

        foreach (var type in unitsUnlocked)
            if (Barracks.CanRecruit(country, type) && Barracks.TryRecruit(country, type))
                break;
        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }
}

/// <summary>
/// Recruits under the caps of a rule asset, possibly several units per decision (at most three of a type), the
/// strongest types first when asked.
/// </summary>
[DataAsset("RecruitUnitStrictedAction")]
public class RecruitUnitStrictedAction : Action
{
    public const int MaxRecruitsPerType = 3;

    public bool sortByPower;
    /// <summary>
    /// Percent chance to end the current round, rolled after each type tried, whether or not it was
    /// recruited. At 20, the third type is reached in 0.8 × 0.8 = 64 of 100 rounds. The next round
    /// starts again from the first type.
    /// </summary>
    public int recruitPassChanceForStrongestUnit = 20;
    public int loopCount = 1;
    public UnitRecruitRuleData? ruleData;

    [NonSerialized] public List<UnitData> unitsUnlocked = [];

    public override void OnEnter()
    {
        var country = this.country!;
        unitsUnlocked = ActionSteps.RegimentTypes(country).Where(t => Barracks.IsUnlocked(country, t) && !IsBannedUnit(t)).ToList();
        if (sortByPower)
            unitsUnlocked = unitsUnlocked
                .OrderByDescending(t => country.Army.GetUpgradeLevel(t))
                .ThenByDescending(t => t.GetBaseStats().CalculatePower())
                .ToList();
        else UtilsClass.ShuffleList(unitsUnlocked, 2);
    }

    public override async Task Execute()
    {
        var country = this.country!;
        // Counts successes across all rounds of this call. If each type is listed once, the cap of
        // three first matters with a loopCount of 4.
        var made = new Dictionary<UnitData, int>();
        for (var loop = 0; loop < loopCount; loop++)
            foreach (var type in unitsUnlocked)
            {
                // The rule is checked again here because recruits made in earlier rounds may have
                // filled the cap since OnEnter.
                if (made.GetValueOrDefault(type) >= MaxRecruitsPerType || IsBannedUnit(type)) continue;
                if (Barracks.TryRecruit(country, type)) made[type] = made.GetValueOrDefault(type) + 1;
                if (UtilsClass.TestChance(recruitPassChanceForStrongestUnit, 100)) break;
            }

        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }

    /// <summary>The country holds as many of the type as its rule allows, counting those sent to battles.</summary>
    public bool IsBannedUnit(UnitData type)
    {
        var rule = ruleData?.rules.FirstOrDefault(r => r.unitData == type);
        // A type without a rule, or an action without a rule asset, is uncapped. With a maximum of
        // 2, the second unit held already bans the type.
        return rule is not null && GameUtils.GetUnitCountIncludingBattlesOf(country!, type) >= rule.maxRecruitCount;
    }
}
