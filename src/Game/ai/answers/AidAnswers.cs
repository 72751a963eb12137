using Flaglings.Engine.Content;
using Quorv.Countries;

namespace Quorv.AI.Answers;

/// <summary>Pays a friend in need: never a neutral country or an enemy, never less than 100, never what it cannot pay.</summary>
[DataAsset("MoneyRequestAnswer")]
public class MoneyRequestAnswer : Answer
{
    public const float MinimumAmount = 100f;

    public virtual bool Evaluate(Country myCountry, Country countryWhoAsks, float requestedAmount)
    {
        var asker = countryWhoAsks;
        var mine = myCountry.Diplomacy;
        if (asker == myCountry || requestedAmount < MinimumAmount || mine.IsNeutral(asker) || mine.IsEnemy(asker)
            || !myCountry.Economy.HasEnough(requestedAmount))
            return false;

        var relations = Relations(myCountry, asker);
        if (relations > 10) return true;
        if (requestedAmount > 0.1f * myCountry.Economy.Value) return false;
        if (relations < -4) return false;
        if (asker.Economy.Value > myCountry.Economy.Value) return false;
        if (myCountry.Army.UnitCount == 0 || IsAngry(myCountry)) return false;
        return asker.Diplomacy.EnemyCount >= 1;
    }
}

/// <summary>A puppet pays its superior whatever it asks.</summary>
[DataAsset("MoneyRequestPuppetAnswer")]
public class MoneyRequestPuppetAnswer : MoneyRequestAnswer
{
    public override bool Evaluate(Country myCountry, Country countryWhoAsks, float requestedAmount) =>
        requestedAmount > 0f && countryWhoAsks.Diplomacy.IsPuppet(myCountry);
}

/// <summary>Lends units to a country with fewer units than itself.</summary>
[DataAsset("UnitRequestAnswer")]
public class UnitRequestAnswer : Answer
{
    public virtual bool Evaluate(Country myCountry, Country targetCountry, List<UnitDeploy> requestedUnits) =>
        requestedUnits.Count > 0 && myCountry.Army.UnitCount > 0 && targetCountry.Army.UnitCount < myCountry.Army.UnitCount;
}

/// <summary>A puppet lends its superior units as long as it keeps some for itself.</summary>
[DataAsset("UnitRequestPuppetAnswer")]
public class UnitRequestPuppetAnswer : UnitRequestAnswer
{
    public override bool Evaluate(Country myCountry, Country targetCountry, List<UnitDeploy> requestedUnits) =>
        requestedUnits.Count > 0 && requestedUnits.Count < myCountry.Army.UnitCount && targetCountry.Diplomacy.IsPuppet(myCountry);
}
