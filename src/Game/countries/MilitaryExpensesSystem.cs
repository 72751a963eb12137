namespace Quorv.Countries;

/// <summary>The salaries of a country's deployed units.</summary>
public partial class MilitaryExpensesSystem
{
    /// <summary>Score a country earns each turn for each deployed unit.</summary>
    public const int ScorePerUnit = 15;

    private readonly Country _country;

    public MilitaryExpensesSystem(Country country) => _country = country;

    /// <summary>What the last collection paid: units away in battles at that moment drew nothing.</summary>
    public float LastPaid { get; private set; }

    /// <summary>Pays the salaries, which may leave the country in debt, and adds the units' score.</summary>
    public float CollectMilitaryExpenses()
    {
        var total = GetReport();
        LastPaid = total;
        _country.Score += ScorePerUnit * _country.Army.GetUnits().Count;
        _country.Economy.Remove(total);
        return total;
    }

    public float GetReport()
    {
        var total = 0f;
        foreach (var unit in _country.Army.GetUnits()) total += unit.unitData?.salary ?? 0f;
        return total;
    }
}
