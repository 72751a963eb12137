using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Progression;
using Quorv.Utils;

namespace Quorv.Countries;

// Ending a map battle with an outcome: survivors home, territories to the first winner, and the gains and losses.
public partial class Battle
{
    /// <summary>Resolves the battle without a fight and finishes it at once.</summary>
    public BattleResult AutoResolve()
    {
        var result = new BattleResolver(this).AutoResolve();
        FinishBattle(result);
        return result;
    }

    /// <summary>
    /// Applies the outcome: surviving units return to their armies (not in special battles), the battle leaves the
    /// map, the contested territories go to the first winner, and both sides' happiness, money and tallies change;
    /// score and experience go to the winners only. The player asks the wallet for the battle reward, win or lose,
    /// outside custom games.
    /// </summary>
    public void FinishBattle(BattleResult battleResult)
    {
        ReturnSurvivors(battleResult.attackersRemainingUnits, _attackers, battleResult.isSpecialBattle, " from the remaining attacker units.");
        ReturnSurvivors(battleResult.defendersRemainingUnits, _defenders, battleResult.isSpecialBattle, " from the remaining defender units.");

        var tuning = GameManager.Instance?.gameData ?? Get.GD;
        var territoryLostFactor = tuning?.territoryLostFactor ?? 0;
        var battleLostFactor = tuning?.battleLostFactor ?? 0;
        var battleWonFactor = tuning?.battleWonFactor ?? 0;
        var battleWonXp = tuning?.battleWonXp ?? 0;
        var battleWonScore = tuning?.battleWonScore ?? 0;

        var mainWinner = battleResult.winners.Count > 0 ? battleResult.winners[0] : null;
        if (mainWinner is null) Log.Error("(1) Destroyed battle found!");

        DestroySelf();

        var territories = _territories.ToList();
        foreach (var territory in territories)
        {
            territory.Owner?.Happiness.Add(territoryLostFactor);
            if (mainWinner is not null) territory.Transfer(mainWinner);
            else Log.Error("(2) Destroyed battle found inside territory loop!");
        }

        var customGame = CampaignManager.CurrentSave?.isCustomGame ?? false;
        var difficulty = CampaignManager.Instance?.GetDifficulty() ?? (int)Difficulty.Normal;

        foreach (var winner in battleResult.winners)
        {
            winner.Happiness.Add(battleWonFactor);
            winner.Score += battleWonScore;
            winner.LevelSystem.AddExperience(battleWonXp);
            winner.Economy.Add(battleResult.winnersEarnings.GetValueOrDefault(winner));
            winner.BattleWonAmount += 1;
            if (!winner.IsPlayer()) continue;
            if (!customGame) PlayerWallet.RequestBattleReward(difficulty, true, GameUtils.GetBattleWinCoinReward((Difficulty)difficulty), territories.Count, false);
            if (Quorv.Services.GuestConversionSession.Current is Quorv.Services.GuestConversionService conversion)
            {
                conversion.TryPromptAfterBattleWin();
                conversion.TryPromptAfterBattleMilestone(winner.BattleWonAmount);
            }
        }

        foreach (var loser in battleResult.losers)
        {
            // Clamped like every other change, so a lost battle cannot push happiness out of 0..200.
            loser.Happiness.Add(battleLostFactor);
            loser.Economy.Add(battleResult.losersExpenses.GetValueOrDefault(loser));
            loser.BattleLostAmount += 1;
            if (loser.IsPlayer() && !customGame)
                PlayerWallet.RequestBattleReward(difficulty, false, GameUtils.GetBattleLoseCoinReward((Difficulty)difficulty), 0, false);
        }
    }

    private static void ReturnSurvivors(OrderedDictionary<Country, List<UnitDeploy>> survivors, List<BattleParticipant> side, bool special,
        string missingText)
    {
        foreach (var (country, units) in survivors)
        {
            BattleParticipant? entry = null;
            foreach (var participant in side)
            {
                if (participant.country != country) continue;
                entry = participant;
                break;
            }
            foreach (var unit in units.ToList())
            {
                if (!special) country.Army.AddUnit(unit);
                if (entry is null) continue;
                entry.units ??= [];
                if (!entry.units.Remove(unit)) Log.Warning("Couldn't find " + unit.unitData.unitName + missingText);
            }
        }
    }
}
