/*
 * Judges offers of alliance, coalition and peace and demands to become a puppet, returning only
 * true or false and leaving the consequences to the caller. Each kind of request has one deciding
 * class and a subclass that overrides Evaluate to refuse without reading its arguments. Alliances
 * and puppet demands run through ordered early returns, so the first test that matches settles the
 * answer and moving one changes the outcome. Coalitions and peace add up points instead and
 * compare the sum with a constant.
 */
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.AI.Answers;

/// <summary>Takes an alliance from a country it likes, or one that helps against stronger or unfriendly neighbours.</summary>
[DataAsset("AllyRequestAnswer")]
public class AllyRequestAnswer : Answer
{
    public virtual bool Evaluate(GameData? gameData, Country myCountry, Country countryWhoSentRequest)
    {
        var sender = countryWhoSentRequest;
        // Without game data the limit is 0, so a single existing ally is already enough to refuse.
        var allyLimit = gameData?.maxAllyLimitAllyRequestAnswer ?? 0;
        var powerMultiplier = gameData?.allyRequestAnswerPowerMultiplier ?? 1f;
        var mine = myCountry.Diplomacy;

        if (NoUnitsAtAll(sender)) return false;
        // The limit itself still passes: with a limit of 4, a fourth ally is no obstacle but a
        // fifth is. This comes before the relations test, so even a well-liked sender is refused
        // here.
        if (mine.AllyCount > allyLimit) return false;
        var relations = Relations(myCountry, sender);
        // Relations of 11 or more skip every test below, -5 or less refuse, and only -4 to 10 go
        // on to the weighing.
        if (relations > 10) return true;
        if (relations < -4) return false;
        if (sender.Diplomacy.AllyCount > 5) return false;
        // Whole-number division: a limit of 5 halves to 2, so from three allies on, a sender with
        // no allies of its own is refused.
        if (mine.AllyCount > allyLimit / 2 && sender.Diplomacy.AllyCount == 0) return false;

        // With at most one enemy, a rival gets further only if this country has three units or
        // fewer and is not the more powerful.
        if (HaveRivalry(myCountry, sender) && mine.EnemyCount <= 1)
        {
            if (myCountry.Army.UnitCount > 3) return false;
            if (myCountry.Power > sender.Power) return false;
        }

        // A shared enemy counts -2, a sender's war with one of our allies +3. One of each gives 1
        // and goes on; the ally alone gives 3 and refuses.
        var conflicts = 0;
        foreach (var enemy in sender.Diplomacy.GetEnemies())
        {
            if (mine.IsEnemy(enemy)) conflicts -= 2;
            if (mine.IsAlly(enemy)) conflicts += 3;
        }

        if (conflicts >= 2) return false;
        if (myCountry.Power > powerMultiplier * sender.Power) return false;
        if (myCountry.Power > sender.Power && sender.Territories.Count > myCountry.Territories.Count + 10) return false;

        // Needs one neighbour that is stronger or not yet an ally. A country with no such
        // neighbours gets false, as does one whose neighbours are all weaker allies.
        return myCountry.GetNeighborCountriesNoPorts()
            .Any(n => n.Power > myCountry.Power || !(DiplomacyManager.Instance?.IsAlly(myCountry, n) ?? false));
    }
}

[DataAsset("DeclineAllAllyRequestAnswer")]
public class DeclineAllAllyRequestAnswer : AllyRequestAnswer
{
    public override bool Evaluate(GameData? gameData, Country myCountry, Country countryWhoSentRequest) => false;
}

/// <summary>Weighs joining a coalition by points: accepted at 50 or more.</summary>
[DataAsset("CoalitionRequestAnswer")]
public class CoalitionRequestAnswer : Answer
{
    public const int AcceptPoints = 50;

    /// <summary>
    /// Example: an allied sender (+10) names one target that is a neighbour (+30), already an enemy
    /// (+30), stronger by 5 (+15) and no larger in land (-10): 75, accepted. Were it not yet an
    /// enemy, that +30 would become -20 and 25 would refuse. An empty target list can reach 10 at
    /// best.
    /// </summary>
    public virtual bool Evaluate(Country myCountry, Country sender, List<Country> targets)
    {
        var mine = myCountry.Diplomacy;
        if (sender == myCountry || mine.IsEnemy(sender)) return false;

        var points = 0;
        if (targets.Count >= 2) points -= 40;
        if (mine.AllyCount >= 5) points -= 60;
        if (mine.EnemyCount + targets.Count >= 6) points -= 70;
        if (mine.IsAlly(sender)) points += 10;
        if (myCountry.Army.UnitCount == 0) points -= 40;
        if (sender.Power < myCountry.Power - 50f) points -= 60;

        var neighbours = myCountry.GetNeighborCountries();
        foreach (var target in targets)
        {
            // One forbidden target refuses the whole coalition, whatever the points gathered so
            // far.
            if (target == myCountry || mine.IsAlly(target) || mine.IsPuppet(target) || mine.HavePeaceTreaty(target)) return false;

            // Rivalry is asked in both directions, but the 20 points are given once per target.
            if (HaveRivalry(myCountry, target) || HaveRivalry(target, myCountry)) points += 20;
            if (target.Army.UnitCount > myCountry.Army.UnitCount) points += 10;
            points += neighbours.Contains(target) ? 30 : -20;
            points += mine.IsEnemy(target) ? 30 : -20;
            // The lead is cut to a whole number and capped at 20: 7.9 ahead gives 17 points, 50
            // ahead gives 30. Equal power already costs 60.
            points += target.Power > myCountry.Power ? 10 + (int)Math.Clamp(target.Power - myCountry.Power, 0f, 20f) : -60;
            // Halves round to the even number: 25 territories against 10 is 2.5, so 2 and 20
            // points, while 35 against 10 gives 40. The Max keeps a country without territories
            // from dividing by zero.
            if (target.Territories.Count > myCountry.Territories.Count)
                points += 10 * (int)Math.Round(target.Territories.Count / (double)Math.Max(myCountry.Territories.Count, 1), MidpointRounding.ToEven);
            else
                points -= 10;
        }

        return points >= AcceptPoints;
    }
}

[DataAsset("DeclineCoalitionRequestsAnswer")]
public class DeclineCoalitionRequestsAnswer : CoalitionRequestAnswer
{
    public override bool Evaluate(Country myCountry, Country sender, List<Country> targets) => false;
}

/// <summary>Takes peace when the war goes badly or the sender is much stronger: a tolerance sum that must pass 50.</summary>
[DataAsset("PeaceTreatyAnswer")]
public class PeaceTreatyAnswer : Answer
{
    public const int AcceptAbove = 50;

    /// <summary>
    /// Example with tolerance 0: a much stronger sender (+20) and no units left (+30) make exactly
    /// 50, which still refuses; more battles lost than won (+10) tips it to 60.
    /// </summary>
    public virtual bool Evaluate(GameData? gameData, Country myCountry, Country countryWhoSendsPeaceOffer)
    {
        var sender = countryWhoSendsPeaceOffer;
        var powerMultiplier = gameData?.peaceAnswerPowerMultiplier ?? 1f;
        var sum = gameData?.maxTolerancePeaceAnswer ?? 0;

        if (sender.Power > powerMultiplier * myCountry.Power) sum += 20;
        if (myCountry.Power > powerMultiplier * sender.Power) sum -= 20;
        if (myCountry.Army.UnitCount == 0) sum += 30;
        if (IsAngry(myCountry)) sum += 20;
        if (myCountry.Diplomacy.EnemyCount >= 4) sum += 10;
        if (myCountry.BattleLostAmount > myCountry.BattleWonAmount) sum += 10;
        // Each ally of ours that the sender is fighting takes 10 off, so three of them cancel the
        // 30 for having no units.
        sum -= 10 * sender.Diplomacy.GetEnemies().Count(myCountry.Diplomacy.IsAlly);

        return sum > AcceptAbove;
    }
}

[DataAsset("DeclinePeaceOffersAnswer")]
public class DeclinePeaceOffersAnswer : PeaceTreatyAnswer
{
    public override bool Evaluate(GameData? gameData, Country myCountry, Country countryWhoSendsPeaceOffer) => false;
}

/// <summary>Gives itself up only when angry at home and hemmed in by a stronger, friendlier neighbour.</summary>
[DataAsset("PuppetDemandAnswer")]
public class PuppetDemandAnswer : Answer
{
    /// <summary>
    /// Anger, no rivalry and a shared border are all required; after them any one of the remaining
    /// tests is enough. The power test does not need a stronger demander: against a power of 100,
    /// 77 passes (1001 over 1000) and 76 does not (988).
    /// </summary>
    public virtual bool Evaluate(Country myCountry, Country countryWhoSendsRequest)
    {
        var demander = countryWhoSendsRequest;
        if (!IsAngry(myCountry)) return false;
        if (HaveRivalry(myCountry, demander)) return false;
        var neighbours = myCountry.GetNeighborCountries();
        if (!neighbours.Contains(demander)) return false;
        if (myCountry.Happiness.Value <= 0f) return true;
        // In double, where both products of the whole-number powers are exact.
        if (13.0 * demander.Power > 10.0 * myCountry.Power) return true;
        if (myCountry.Territories.Count <= 2 && myCountry.Economy.Value <= 500f) return true;
        // The demander is known to be a neighbour by now, so a single neighbour means it is the
        // only one.
        if (neighbours.Count == 1) return true;
        return demander.Diplomacy.GetFriends().Count >= myCountry.Diplomacy.GetFriends().Count + 6;
    }
}

[DataAsset("DeclinePuppetDemandsAnswer")]
public class DeclinePuppetDemandsAnswer : PuppetDemandAnswer
{
    public override bool Evaluate(Country myCountry, Country countryWhoSendsRequest) => false;
}
