using Quorv.Controllers;
using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>
/// How a country's happiness moves each turn: battles won and lost, money, food, tax and a desperate position each
/// add a whole-number term. Run after taxes, salaries and food, so it sees their results.
/// </summary>
public partial class HappinessSystem
{
    /// <summary>The battle term never goes beyond this, either way.</summary>
    public const int MaxBattlesFactor = 3;

    private readonly Country _country;
    private readonly CountryController? _controller;
    private readonly Happiness _happiness;
    private readonly TaxSystem _taxSystem;
    private readonly FoodConsumptionSystem _foodSystem;
    private readonly int[] _taxSettingFactorArray;
    private readonly int[] _foodConsSettingFactorArray;
    private readonly int _noFoodHappinessFactor;
    private readonly int _noMoneyHappinessFactor;
    private readonly int _terribleStateFactor;

    public HappinessSystem(Country country, Happiness happiness, TaxSystem taxSystem, FoodConsumptionSystem foodSystem,
        CountryController? controller = null)
    {
        _country = country;
        _happiness = happiness;
        _taxSystem = taxSystem;
        _foodSystem = foodSystem;
        _controller = controller;
        var data = RulesData.GameData;
        _taxSettingFactorArray = data.taxSettingFactors ?? [];
        _foodConsSettingFactorArray = data.foodConsSettingFactors ?? [];
        _noFoodHappinessFactor = data.noFoodHappinessFactor;
        _noMoneyHappinessFactor = data.noMoneyHappinessFactor;
        _terribleStateFactor = data.terribleStateFactor;
    }

    private CountryController? Controller => _controller ?? _country.Controller;

    public float CalculateHappinessGain() =>
        GetBattlesFactor()
        + GetMoneyFactor()
        + GetFoodConsumptionFactor(Controller?.FoodConsumeSetting ?? 1)
        + GetTaxFactor(Controller?.TaxIncomeSetting ?? 1)
        + GetTerribleStateFactor();

    /// <summary>Applies the turn's change, keeping happiness within 0..200; returns the change.</summary>
    public float UpdateHappiness()
    {
        var gain = CalculateHappinessGain();
        _happiness.Add(gain);
        return gain;
    }

    public float GetReport() => CalculateHappinessGain();

    public float GetBattlesFactor() =>
        Math.Clamp(_country.BattleWonAmount - _country.BattleLostAmount, -MaxBattlesFactor, MaxBattlesFactor);

    public float GetMoneyFactor() => _country.Economy.Value <= 0 ? _noMoneyHappinessFactor : 0;

    /// <summary>A setting of 0 hands out no food, so it counts as having none.</summary>
    public float GetFoodConsumptionFactor(int setting)
    {
        if (_country.Territories.Count == 0) return 0;
        if (_foodSystem.GetConsumeAmount() < 1 || _country.Stockpile.GetProduct(Product.Food) < 1) return _noFoodHappinessFactor;
        return FactorAt(_foodConsSettingFactorArray, setting);
    }

    public float GetTaxFactor(int setting) => _country.Territories.Count == 0 ? 0 : FactorAt(_taxSettingFactorArray, setting);

    /// <summary>No army, no money against a much stronger enemy, no ally, two enemies or more and no food.</summary>
    public float GetTerribleStateFactor()
    {
        if (_country.Army.GetUnits().Count > 0) return 0;
        var diplomacy = DiplomacyManager.Instance;
        var enemies = diplomacy?.GetEnemies(_country) ?? [];
        var power = _country.Power;
        var outmatched = _country.Economy.Value <= 100 && enemies.Any(e => e.Power > 1.2f * power);
        if (!outmatched) return 0;
        if ((diplomacy?.GetAllyCount(_country) ?? 0) > 0) return 0;
        if (enemies.Count < 2) return 0;
        return _country.Stockpile.GetProduct(Product.Food) <= 0 ? _terribleStateFactor : 0;
    }

    /// <summary>A factor table too short for the setting gives nothing rather than failing the turn.</summary>
    private static int FactorAt(int[] factors, int setting) => setting >= 0 && setting < factors.Length ? factors[setting] : 0;
}
