namespace Quorv.Countries;

/// <summary>What one country has in the way of soldiers. Only adding a unit exists so far; the country model builds the rest.</summary>
public partial class Army
{
    private readonly List<UnitDeploy> _armyList = [];

    public void AddUnit(UnitDeploy unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        _armyList.Add(unit);
    }
}
