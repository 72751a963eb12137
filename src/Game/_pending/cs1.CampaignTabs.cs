using Flaglings.Engine;

namespace Quorv.UI;

/// <summary>
/// Stand-ins for the pages of the campaign panel and the settings panel that other screens fill: each builds its
/// page under the given parent and gives the page's tab, or nothing while the page is not written.
/// </summary>
public static partial class CampaignTabs
{
    public static CampaignPanelTab? BuildRanksTab(Transform parent) => null;

    public static CampaignPanelTab? BuildRelationsTab(Transform parent) => null;

    public static CampaignPanelTab? BuildTreatiesTab(Transform parent) => null;

    public static CampaignPanelTab? BuildCountriesTab(Transform parent) => null;

    public static CampaignPanelTab? BuildBattlesTab(Transform parent) => null;

    /// <summary>The map style panels, built under the settings panel's map customisation object.</summary>
    public static void BuildMapStylePanels(Transform parent)
    {
    }
}
