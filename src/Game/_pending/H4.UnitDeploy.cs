namespace Quorv.Countries;

// Stand-in until the unit stats land.
public partial class UnitDeploy
{
    public UnitStats unitStats = new();
}
