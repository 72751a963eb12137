using Flaglings.Engine;

namespace Quorv.UI;

/// <summary>
/// Stand-ins for the builders of the campaign panel's pages that other screens fill: each builds its page under
/// the given parent and gives the page's component, or nothing while the page is not written.
/// </summary>
public static partial class CampaignTabBuilders
{
    public static Component? BuildRanksTab(Transform parent) => null;

    public static Component? BuildRelationsTab(Transform parent) => null;

    public static Component? BuildTreatiesTab(Transform parent) => null;

    public static Component? BuildCountriesTab(Transform parent) => null;
}

/// <summary>Stand-ins for the pages built by the battle screens and the map style screens.</summary>
public static partial class CampaignTabs
{
    /// <summary>The list of the map's battles (the battles page's own builder).</summary>
    public static Component? BuildBattlesTab(Transform parent) => null;

    /// <summary>The map style panels, built under the settings panel's map customisation object.</summary>
    public static void BuildMapStylePanels(Transform parent)
    {
    }
}
