using Quorv.Countries;

namespace Quorv.Map;

// Least form of the minimap's relation view, redrawn for the owner of a tapped territory.
public partial class MinimapRenderer
{
    /// <summary>The country whose relations the minimap showed last.</summary>
    public static Country? LastDiplomaticCountry { get; private set; }

    public static void DrawDiplomaticMinimapAndApply(Country country) => LastDiplomaticCountry = country;

    internal static void ResetDiplomaticView() => LastDiplomaticCountry = null;
}
