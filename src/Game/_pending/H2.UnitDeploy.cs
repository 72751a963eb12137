namespace Quorv.Countries;

// Stand-in until the unit model lands: the level clamp only, no stats.
public partial class UnitDeploy
{
    public void Upgrade(int level)
    {
        var max = unitData?.upgradeGraph is { } graph ? graph.Nodes.Count + 1 : 1;
        upgradeLevel = Math.Clamp(level, 0, max);
    }
}
