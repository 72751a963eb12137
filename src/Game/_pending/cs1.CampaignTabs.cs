using Flaglings.Engine;

namespace Quorv.UI;

/// <summary>Stand-in for the page built by the map style screens.</summary>
public static partial class CampaignTabs
{
    /// <summary>The map style panels, built under the settings panel's map customisation object.</summary>
    public static void BuildMapStylePanels(Transform parent)
    {
    }
}
