using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.UI.Groups;

namespace Quorv.UI;

/// <summary>
/// Whose buildings a building screen shows: the home owner of the open headquarters, otherwise the player's
/// country. Asked again at each action, since the headquarters may have closed meanwhile.
/// </summary>
public static class BuildingOwner
{
    public static Country? Player => PlayerController.Instance?.MyCountry;

    public static Country? Get() => HqController.Instance is { } hq ? hq.HomeOwner : Player;

    /// <summary>The player looks at an ally's buildings or at its superior's: seen, not changed.</summary>
    public static bool IsVisitor(Country? owner, Country? player) =>
        owner is not null && player is not null && owner != player && (player.Diplomacy.IsAlly(owner) || player.Diplomacy.AmIPuppetOf(owner));

    /// <summary>The map's figures follow a purchase made from the map; inside a headquarters the map is hidden.</summary>
    public static void RefreshMapFigures()
    {
        if (HqController.Instance is null) InfoSlotGroup.Instance?.ResetStatInfo();
    }

    /// <summary>A unit type's name as the player reads it.</summary>
    public static string UnitName(UnitData? unit) => unit?.DisplayName ?? "";
}
