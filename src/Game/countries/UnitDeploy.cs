using Quorv.Data;

namespace Quorv.Countries;

/// <summary>One unit of an army at an upgrade level. Only its identity exists so far; the country model adds its stats and upgrades.</summary>
[Serializable]
public partial class UnitDeploy
{
    public CountryData belongs;
    public UnitData unitData;
    public int upgradeLevel;

    public UnitDeploy(UnitData unitData, int upgradeLevel, CountryData belongs)
    {
        this.unitData = unitData;
        this.upgradeLevel = upgradeLevel;
        this.belongs = belongs;
    }
}
