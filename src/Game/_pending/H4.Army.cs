namespace Quorv.Countries;

// Stand-in until the army lands.
public partial class Army
{
    public int UnitCount => _armyList.Count;

    public List<UnitDeploy> GetUnits() => _armyList;
}
