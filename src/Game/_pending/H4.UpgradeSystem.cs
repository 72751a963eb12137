namespace Quorv.Countries;

// Stand-in until the level upgrades land: no level table, nothing to apply yet.
public partial class UpgradeSystem
{
    public void UpgradePreviousLevels()
    {
    }
}
