using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Territories;

namespace Quorv.Academies;

/// <summary>One more attack a turn. <see cref="limitValueToAdd"/> is kept in the data, but the step is always one.</summary>
[DataAsset("AddAttackPointLimitUpgradeBoxData")]
public class AddAttackPointLimitUpgradeBoxData : AcademyUpgradeBoxData
{
    public int limitValueToAdd;

    public override void OnExecute(Country country) => country.AttackLimitMax += 1;
}

/// <summary>One more diplomatic action a turn. <see cref="limitValueToAdd"/> is kept in the data, but the step is always one.</summary>
[DataAsset("AddDiplomacyPointLimitUpgradeBoxData")]
public class AddDiplomacyPointLimitUpgradeBoxData : AcademyUpgradeBoxData
{
    public int limitValueToAdd;

    public override void OnExecute(Country country) => country.DiplomacyLimitMax += 1;
}

[DataAsset("AddHappinessUpgradeBoxData")]
public class AddHappinessUpgradeBoxData : AcademyUpgradeBoxData
{
    public int amount;

    public override void OnExecute(Country country) => country.Happiness.Add(amount);
}

/// <summary>Room for more units in one map battle.</summary>
[DataAsset("AddUnitJoinBattleLimitBoxData")]
public class AddUnitJoinBattleLimitBoxData : AcademyUpgradeBoxData
{
    public int amount = 1;

    public override void OnExecute(Country country) => country.UnitJoinLimitMax += amount;
}

/// <summary>Units of a type at a level, straight into the army; the type is unlocked at least to that level.</summary>
[DataAsset("AddUnitUpgradeBoxData")]
public class AddUnitUpgradeBoxData : AcademyUpgradeBoxData
{
    public int amount = 1;
    public int upgradeLevel = 1;
    public UnitData? unitData;

    public override void OnExecute(Country country)
    {
        if (unitData is null)
        {
            Log.Warning($"[AddUnitUpgradeBoxData] '{Name}' names no unit type; no unit is added.");
            return;
        }

        for (var i = 0; i < amount; i++) country.Army.AddUnit(new UnitDeploy(unitData, upgradeLevel, country.Data));
    }
}

/// <summary>Marks the forming of the union in the log; the forming itself is a world event's work.</summary>
[DataAsset("FormGermanEmpireUpgradeBoxData")]
public class FormGermanEmpireUpgradeBoxData : AcademyUpgradeBoxData
{
    public override void OnExecute(Country country) => Log.Info("German Empire is formed!");
}

[DataAsset("GiveMoneyUpgradeBoxData")]
public class GiveMoneyUpgradeBoxData : AcademyUpgradeBoxData
{
    public float moneyValue;

    public override void OnExecute(Country country) => country.Economy.Add(moneyValue);
}

[DataAsset("GiveResourceUpgradeBoxData")]
public class GiveResourceUpgradeBoxData : AcademyUpgradeBoxData
{
    public Product product;
    public int amount;

    public override void OnExecute(Country country) => country.Stockpile.Add(product, amount);
}
