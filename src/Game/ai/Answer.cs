using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;

namespace Quorv.AI;

/// <summary>
/// How a computer personality answers one kind of diplomatic request. The answers only judge; the request carries
/// out what follows. These are the plain answers every personality starts with; personalities with their own
/// judgement override <c>Evaluate</c>.
/// </summary>
public abstract class Answer
{
    public enum Type
    {
        AllyRequest = 0,
        PuppetDemand = 1,
        JoinWarDeclaration = 2,
        JoinBattle = 3,
        PeaceTreaty = 4,
        CoalitionRequest = 5,
        UnitRequest = 6,
        MoneyRequest = 7,
    }

    public abstract Type Kind { get; }

    protected static int Relation(Country a, Country b) => RelationsManager.Instance?.GetRelations(a, b) ?? 0;

    /// <summary>Bound by a tie that rules out an answer either way: the same country, or one the other's puppet.</summary>
    protected static bool Tied(Country a, Country b) =>
        a == b || a.Diplomacy.IsPuppet(b) || b.Diplomacy.IsPuppet(a);
}

/// <summary>Takes an alliance with a country it is at peace with and does not dislike.</summary>
public class AllyRequestAnswer : Answer
{
    public override Type Kind => Type.AllyRequest;

    public virtual bool Evaluate(GameData? gameData, Country asked, Country asking) =>
        !Tied(asked, asking) && !asked.Diplomacy.IsEnemy(asking) && !asked.Diplomacy.AmIPuppet && Relation(asked, asking) >= 0;
}

/// <summary>Gives itself up only to a country far stronger than itself.</summary>
public class PuppetDemandAnswer : Answer
{
    private const float YieldPowerRatio = 3f;

    public override Type Kind => Type.PuppetDemand;

    public virtual bool Evaluate(Country asked, Country demanding) =>
        !Tied(asked, demanding) && !asked.Diplomacy.AmIPuppet && demanding.Power > YieldPowerRatio * asked.Power;
}

/// <summary>
/// Joins a war declared on a country when free to: never against a country it holds a treaty with, is at war with
/// already, is allied with, rules or is ruled by. A puppet follows its superior's wars. Otherwise it joins against a
/// country it dislikes.
/// </summary>
public class JoinWarDeclarationAnswer : Answer
{
    public override Type Kind => Type.JoinWarDeclaration;

    public bool Evaluate(Country asked, Country declaredOn)
    {
        if (asked is null || declaredOn is null || Tied(asked, declaredOn)) return false;
        var diplomacy = asked.Diplomacy;
        if (diplomacy.HavePeaceTreaty(declaredOn) || diplomacy.IsEnemy(declaredOn) || diplomacy.IsAlly(declaredOn)) return false;
        if (diplomacy.Superior is { } superior) return superior.Diplomacy.IsEnemy(declaredOn);
        return Wants(asked, declaredOn);
    }

    /// <summary>The personality's own wish once nothing rules the war out.</summary>
    protected virtual bool Wants(Country asked, Country declaredOn) => Relation(asked, declaredOn) < 0;
}

/// <summary>Takes peace from a country at least as strong as itself.</summary>
public class PeaceTreatyAnswer : Answer
{
    public override Type Kind => Type.PeaceTreaty;

    public virtual bool Evaluate(GameData? gameData, Country asked, Country offering) =>
        !Tied(asked, offering) && offering.Power >= asked.Power;
}

/// <summary>Pays a friend a sum of at least 100 it can afford; never a neutral country or an enemy.</summary>
public class MoneyRequestAnswer : Answer
{
    public const float MinimumAmount = 100f;

    public override Type Kind => Type.MoneyRequest;

    public bool Evaluate(Country asked, Country asking, float amount)
    {
        if (asked is null || asking is null || amount < MinimumAmount) return false;
        if (!asked.Diplomacy.IsFriendly(asking) || asked.Diplomacy.IsEnemy(asking)) return false;
        if (!asked.Economy.HasEnough(amount)) return false;
        return Wants(asked, asking, amount);
    }

    protected virtual bool Wants(Country asked, Country asking, float amount) => true;
}
