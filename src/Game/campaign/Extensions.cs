using System.Globalization;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Utils;

/// <summary>
/// The relation questions the map asks again and again: is a country or territory friendly to the player, which
/// foreign territories lie on a country's outer border, who are its neighbours; and moving a territory to a new owner.
/// </summary>
public static partial class Extensions
{
    private static Country? Player => CampaignManager.PlayerCountry;

    public static bool IsPlayer(this Country? country) => country is not null && country == Player;

    /// <summary>Allied with the player, either one the other's puppet, or the player itself.</summary>
    public static bool IsFriendly(this Country? country) => country is not null && (country.IsPlayer() || country.IsFriendlyNotMe());

    public static bool IsFriendlyNotMe(this Country? country)
    {
        var player = Player;
        if (country is null || player is null || country == player) return false;
        return (DiplomacyManager.Instance?.IsAlly(country, player) ?? false)
            || country.Diplomacy.IsPuppet(player)
            || country.Diplomacy.Superior == player;
    }

    public static bool IsFriendly(this Territory territory) => territory.Owner is { } owner && owner.IsFriendly();

    /// <summary>Wasteland counts as hostile.</summary>
    public static bool IsEnemy(this Territory territory) =>
        territory.Owner is not { } owner || (DiplomacyManager.Instance?.IsEnemy(Player, owner) ?? false);

    public static bool IsAlly(this Territory territory) =>
        territory.Owner is { } owner && (DiplomacyManager.Instance?.IsAlly(Player, owner) ?? false);

    /// <summary>
    /// Foreign neighbours (wasteland included) of the country's territories that are not under battle, once per
    /// border they share.
    /// </summary>
    public static List<Territory> GetBordersOutside(this Country country) => BordersOutside(country, t => t.GetNeighbors(), _ => true);

    public static List<Territory> GetBordersOutsideNoSeaports(this Country country) =>
        BordersOutside(country, t => t.GetNeighborsNoSeaports(), _ => true);

    public static List<Territory> GetBordersOutsideWith(this Country country, Country? neighborCountry) =>
        BordersOutside(country, t => t.GetNeighbors(), n => n.Owner == neighborCountry);

    private static List<Territory> BordersOutside(Country country, Func<Territory, List<Territory>> neighbors, Func<Territory, bool> keep)
    {
        var result = new List<Territory>();
        foreach (var own in country.Territories)
        {
            if (own.HasBattle) continue;
            foreach (var neighbor in neighbors(own))
                if (neighbor.Owner != country && keep(neighbor)) result.Add(neighbor);
        }

        return result;
    }

    /// <summary>Whether the two share a border, battles or not.</summary>
    public static bool HaveBordersBetween(this Country country, Country? other)
    {
        if (other is null || other == country) return false;
        foreach (var own in country.Territories)
            foreach (var neighbor in own.GetNeighbors())
                if (neighbor.Owner == other) return true;
        return false;
    }

    public static List<Country> GetNeighborCountries(this Country country) => NeighborCountries(country, t => t.GetNeighbors());

    public static List<Country> GetNeighborCountriesNoPorts(this Country country) => NeighborCountries(country, t => t.GetNeighborsNoSeaports());

    private static List<Country> NeighborCountries(Country country, Func<Territory, List<Territory>> neighbors)
    {
        var result = new List<Country>();
        foreach (var own in country.Territories)
            foreach (var neighbor in neighbors(own))
                if (neighbor.Owner is { } owner && owner != country && !result.Contains(owner)) result.Add(owner);
        return result;
    }

    /// <summary>A neighbour not under battle is owned by the target; an ownerless neighbour matches a missing target.</summary>
    public static bool HaveBorderTo(this Territory territory, Country? target) =>
        territory.GetNeighbors().Any(n => !n.HasBattle && n.Owner == target);

    public static bool HaveBorderTo(this Territory territory, Territory target) =>
        territory.GetNeighbors().Any(n => !n.HasBattle && n == target);

    public static bool HaveBorderTo(this Territory territory, List<Territory> targets) =>
        territory.GetNeighbors().Any(n => !n.HasBattle && targets.Contains(n));

    public static bool HaveBorderToPlayer(this Territory territory)
    {
        var player = Player;
        return player is not null && territory.GetNeighbors().Any(n => !n.HasBattle && n.Owner == player);
    }

    /// <summary>Moves a territory to a new owner, or to nobody, keeping both owners' lists in step.</summary>
    public static void Transfer(this Territory territory, Country? to)
    {
        if (territory.Owner is { } owner)
        {
            if (to is not null && to == owner) return;
            owner.RemoveTerritory(territory);
        }

        to?.AddTerritory(territory);
        territory.SetOwner(to);
    }

    /// <summary>"+" before a positive number; others keep their own text.</summary>
    public static string PutPlus(float f) => f > 0 ? "+" + f.ToString(CultureInfo.CurrentCulture) : f.ToString(CultureInfo.CurrentCulture);

    public static string PutPlus(int f) => f > 0 ? "+" + f.ToString(CultureInfo.CurrentCulture) : f.ToString(CultureInfo.CurrentCulture);
}
