using Flaglings.Engine;

namespace Quorv.UI;

public static partial class CampaignTabs
{
    /// <summary>The campaign panel's page of the map's battles.</summary>
    public static Component? BuildBattlesTab(Transform parent) => BattlesTab.Build(parent);
}
