using Quorv.Countries;
using Quorv.UI;

namespace Quorv.Utils;

/// <summary>The popup boxes that tell the player about diplomatic and military events. More boxes come with the diplomacy popups.</summary>
public static partial class DiploPopupUtils
{
    /// <summary>The rebellion box for the country with its rebellion count; none when the popup service has no such box.</summary>
    public static RebellionPopupBox? GetRebellionPopup(Country country)
    {
        var box = Popups.Get<RebellionPopupBox>();
        if (box is null) return null;
        box.WithCountry(country.Data, country.Controller?.RebellionCount ?? 0);
        box.WithDesc("rebel");
        return box;
    }
}
