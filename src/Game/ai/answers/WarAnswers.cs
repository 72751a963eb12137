using Flaglings.Engine.Content;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.AI.Answers;

/// <summary>
/// Joins a war declared on a country. Never against a country it holds a treaty with, is already at war with, is
/// allied with, rules or is ruled by, nor against itself; a puppet follows its superior's wars. Otherwise it weighs
/// relations, mood, its own wars and its strength.
/// </summary>
[DataAsset("JoinWarDeclarationAnswer")]
public class JoinWarDeclarationAnswer : Answer
{
    public bool alwaysJoin;

    public virtual bool Evaluate(Country myCountry, Country targetToDeclareWar)
    {
        var target = targetToDeclareWar;
        var mine = myCountry.Diplomacy;
        if (target == myCountry || mine.HavePeaceTreaty(target) || mine.IsEnemy(target) || mine.IsAlly(target)
            || mine.IsPuppet(target) || mine.Superior == target)
            return false;
        if (mine.Superior is { } superior) return superior.Diplomacy.IsEnemy(target);
        return Wants(myCountry, target);
    }

    /// <summary>The personality's wish once nothing rules the war out.</summary>
    protected virtual bool Wants(Country myCountry, Country target)
    {
        if (alwaysJoin) return true;
        if (NoUnitsAtAll(myCountry)) return false;
        var relations = Relations(myCountry, target);
        if (relations < -3) return false;
        if (relations > 6) return true;
        if (IsAngry(myCountry) && myCountry.Power < target.Power) return false;
        var mine = myCountry.Diplomacy;
        if (mine.EnemyCount > 4 * mine.AllyCount) return false;
        if (myCountry.Army.UnitCount > 3 || myCountry.Army.GetUnitsPending().Count > 3) return myCountry.Power > 0.5f * target.Power;
        return HaveRivalry(myCountry, target);
    }
}

/// <summary>
/// Joins a battle against <c>target</c>, sending a share of its army. On acceptance the picked units have left
/// the army into <c>unitsJoined</c> for the caller to add to the battle; a refusal changes nothing.
/// </summary>
[DataAsset("JoinBattleAnswer")]
public class JoinBattleAnswer : Answer
{
    public bool alwaysJoin;

    public virtual bool Evaluate(Country myCountry, Country target, out List<UnitDeploy> unitsJoined, bool showWarDeclarationPopup)
    {
        unitsJoined = [];
        if (myCountry.Army.UnitCount == 0) return false;
        if (alwaysJoin) return PickUnits(myCountry, out unitsJoined);

        var mine = myCountry.Diplomacy;
        if (Relations(myCountry, target) < -5 || mine.HavePeaceTreaty(target) || mine.IsAlly(target)) return false;
        if (myCountry.Power < target.Power && IsAngry(myCountry)) return false;
        if (IsAngry(target))
        {
            var defenders = target.Army.UnitCount + BattleUtils.GetUnderAttackBattles(target).Sum(b => b.GetDefenderUnitsCount());
            if (defenders == 0 && !target.IsPlayer()) return false;
        }

        if (mine.IsEnemy(target))
        {
            if (!PickUnits(myCountry, out unitsJoined)) return false;
            RelationsManager.Instance?.Add(myCountry, target, 1);
            return true;
        }

        if (myCountry.Controller is not AIController { Ai: { } ai }
            || ai.GetAnswer<JoinWarDeclarationAnswer>(Type.JoinWarDeclaration) is not { } joinWar
            || !joinWar.Evaluate(myCountry, target))
            return false;
        if (!PickUnits(myCountry, out unitsJoined)) return false;

        var war = mine.DeclareWar(target, showWarDeclarationPopup);
        war.Trigger();
        if (showWarDeclarationPopup) war.ExecutePopups();
        RelationsManager.Instance?.Add(myCountry, target, 2);
        return true;
    }

    private static bool PickUnits(Country country, out List<UnitDeploy> units) =>
        BattleCreationAIStatic.TryAddUnitsToBattle(country, out units, isDefense: false) && units.Count > 0;
}
