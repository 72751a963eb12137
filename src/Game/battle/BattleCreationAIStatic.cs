using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.AI.Answers;
using Quorv.Controllers;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.Frameworks;

/// <summary>
/// Picks the share of a computer country's army that goes into a battle. A larger army always keeps one unit at
/// home; the harder the campaign, the larger and stronger the share.
/// </summary>
public static class BattleCreationAIStatic
{
    /// <summary>
    /// A map battle of the attacker, with the allies and puppets that agree to join, over the territories; the
    /// defender and its friends then commit their defenders. None when the attacker has no unit to send.
    /// </summary>
    public static Battle? Attack(Country attacker, Country defender, List<Territory> territories)
    {
        if (!TryAddUnitsToBattle(attacker, out var units, isDefense: false)) return null;

        var attackers = new List<BattleParticipant> { new(attacker, units) };
        var defenders = new List<BattleParticipant> { new(defender) };
        foreach (var helper in attacker.Diplomacy.GetAllies().Concat(attacker.Diplomacy.GetPuppets().ToList()))
            if (AgreesToJoin(helper, defender, out var joined)) attackers.Add(new BattleParticipant(helper, joined));

        var battle = BattleUtils.Create(attackers, defenders, territories, new Battle.MetaData());
        WarnPlayer(attacker, territories);
        if (battle.Defenders.Count > 0) TryDefendBattle(battle.Defenders[0].country, battle);
        return battle;
    }

    /// <summary>The defender's computer side commits its units, then its allies and puppets that agree to help.</summary>
    public static void TryDefendBattle(Country country, Battle battle)
    {
        if (country == CampaignManager.PlayerCountry) return;
        if (!TryAddUnitsToBattle(country, out var units, isDefense: true)) return;
        battle.AddDefender(country, units);

        var opponent = battle.GetCreator();
        if (opponent is null) return;
        foreach (var helper in country.Diplomacy.GetAllies().Concat(country.Diplomacy.GetPuppets().ToList()))
        {
            if (helper.Controller is not AIController) continue;
            if (battle.IsDefender(helper) && battle.GetDefenderUnitsCountOf(helper) > 0) continue;
            if (AgreesToJoin(helper, opponent, out var joined)) battle.AddDefender(new BattleParticipant(helper, joined));
        }
    }

    private static bool AgreesToJoin(Country helper, Country against, out List<UnitDeploy> units)
    {
        units = [];
        return helper.Controller is AIController { Ai: { } ai }
            && ai.GetAnswer<JoinBattleAnswer>(Answer.Type.JoinBattle) is { } answer
            && answer.Evaluate(helper, against, out units, false)
            && units.Count > 0;
    }

    // The player hears of attacks on its own land or, failing that, on a puppet's.
    private static void WarnPlayer(Country attacker, List<Territory> territories)
    {
        if (PlayerController.Instance is null || TurnNotificationsManager.Instance is not { } notifications || territories.Count == 0) return;
        var player = CampaignManager.PlayerCountry;
        var owner = territories[0].Owner;
        if (player is null || owner is null) return;
        if (owner == player) notifications.AddNotification(attacker.Data, player.Data, NotificationType.Attack);
        else if (player.Diplomacy.GetPuppets().FirstOrDefault(p => p == owner) is { } puppet)
            notifications.AddNotification(attacker.Data, puppet.Data, NotificationType.Attack);
    }

    /// <summary>Moves the picked units out of the army into <paramref name="units"/> (always a new list); true when any were picked.</summary>
    public static bool TryAddUnitsToBattle(Country country, out List<UnitDeploy> units, bool isDefense)
    {
        units = [];
        var army = country.Army;
        var available = army.UnitCount;
        if (available < 1) return false;

        var difficulty = (Difficulty)(CampaignManager.Instance?.GetDifficulty() ?? (int)Difficulty.Normal);
        var (low, high) = isDefense || difficulty == Difficulty.Hard ? (0.4f, 0.7f)
            : difficulty == Difficulty.Nightmare ? (0.5f, 0.8f)
            : (0.3f, 0.6f);
        var share = UtilsClass.RandValue(low, high);

        var cap = Math.Min(available, Math.Max(country.UnitJoinLimitMax, 1));
        var count = Math.Clamp((int)Math.Ceiling(share * available), 1, cap);
        if (available >= 3) count = Math.Min(count, available - 1);

        var order = army.GetUnits().ToList();
        if (isDefense) SortStrongestFirst(order);
        else SortAttackUnits(order, difficulty);

        foreach (var unit in order.Take(count))
        {
            units.Add(unit);
            army.RemoveUnit(unit);
        }

        if (units.Count == 0) Log.Error($"TryAddUnitsToBattle failed to add units despite country having {available} units!");
        return units.Count > 0;
    }

    /// <summary>Orders the attackers in place: the harder the campaign, the likelier the strongest go first.</summary>
    public static void SortAttackUnits(List<UnitDeploy> myUnits, Difficulty difficulty)
    {
        switch (difficulty)
        {
            case Difficulty.Hard:
                if (UtilsClass.RandValue(0f, 1f) < 0.75f) SortStrongestFirst(myUnits);
                else UtilsClass.ShuffleList(myUnits, myUnits.Count);
                break;
            case Difficulty.Nightmare:
                SortStrongestFirst(myUnits);
                break;
            default:
                switch (UtilsClass.RandValue(0, 3))
                {
                    case 0: SortStrongestFirst(myUnits); break;
                    case 1: UtilsClass.ShuffleList(myUnits, myUnits.Count); break;
                    default: myUnits.Sort((a, b) => a.unitStats.CalculatePower().CompareTo(b.unitStats.CalculatePower())); break;
                }

                break;
        }
    }

    private static void SortStrongestFirst(List<UnitDeploy> units) =>
        units.Sort((a, b) => b.unitStats.CalculatePower().CompareTo(a.unitStats.CalculatePower()));
}
