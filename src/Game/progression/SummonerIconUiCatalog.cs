using Quorv.Frameworks;
using Quorv.UI;

namespace Quorv.Progression;

/// <summary>One profile icon as the shop catalogue lists it.</summary>
public sealed record SummonerIconCatalogDescriptor(string Address, string? NameKey = null, string? Currency = null, int Price = 0);

/// <summary>One profile icon as the inventory and profile screens show it.</summary>
public sealed record SummonerIconUiEntry(string Address, string DisplayName, bool IsFree, bool IsOwned, bool IsSelected, int Price, string Currency)
{
    /// <summary>Whether the shop sells it: a price of at least 1 in a named currency.</summary>
    public bool HasCatalogValue => Price >= 1 && !string.IsNullOrWhiteSpace(Currency);
}

/// <summary>
/// The list of profile icons the screens show: every icon of the shop catalogue, and every free or owned icon the
/// catalogue lacks, with its name, price and state; the selected one first, then the owned ones, then by name.
/// </summary>
public static class SummonerIconUiCatalog
{
    public const string Table = "shop";
    public const string DefaultDisplayNameKey = "shop_profile_icon";
    public const string DefaultDisplayNameFallback = "Profile Icon";
    /// <summary>The name of the icon every player starts with.</summary>
    public const string DefaultIconNameKey = "profile_icon_default";
    private const string AddressPrefix = "icon_summoner_";

    public static List<SummonerIconUiEntry> GetEntries()
    {
        var descriptors = ShopCatalog.GetSummonerIconsSorted()
            .Where(e => e is not null && !string.IsNullOrWhiteSpace(e.address))
            .Select(e => new SummonerIconCatalogDescriptor(e!.address!, e.nameKey, e.currency, e.price));
        var selected = SummonerIconManager.HasIcon ? SummonerIconManager.SelectedAddress : SummonerIconManager.DefaultIconAddress;
        return BuildEntries(descriptors, SummonerIconManager.FreeIcons, SummonerIconManager.GetOwnedIcons(), selected, key => Texts.Get(key, Table));
    }

    public static List<SummonerIconUiEntry> BuildEntries(IEnumerable<SummonerIconCatalogDescriptor?>? descriptors, IEnumerable<string?>? freeIcons,
        IEnumerable<string?>? ownedIcons, string? selectedAddress, Func<string, string?> localizeNameKey)
    {
        var free = new HashSet<string>((freeIcons ?? []).Where(a => !string.IsNullOrWhiteSpace(a)).Select(a => a!), StringComparer.Ordinal);
        var owned = new HashSet<string>((ownedIcons ?? []).Where(a => !string.IsNullOrWhiteSpace(a)).Select(a => a!), StringComparer.Ordinal);
        var byAddress = new Dictionary<string, SummonerIconCatalogDescriptor>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var descriptor in descriptors ?? [])
        {
            if (descriptor is null || string.IsNullOrWhiteSpace(descriptor.Address)) continue;
            if (!byAddress.ContainsKey(descriptor.Address)) order.Add(descriptor.Address);
            byAddress[descriptor.Address] = descriptor;
        }

        foreach (var address in (freeIcons ?? []).Concat(ownedIcons ?? []))
        {
            if (string.IsNullOrWhiteSpace(address) || byAddress.ContainsKey(address)) continue;
            byAddress[address] = new SummonerIconCatalogDescriptor(address);
            order.Add(address);
        }

        var defaultName = DefaultName(localizeNameKey);
        var entries = order.Select(address =>
        {
            var d = byAddress[address];
            var isFree = free.Contains(address);
            var isOwned = isFree || owned.Contains(address);
            var isSelected = isOwned && !string.IsNullOrWhiteSpace(selectedAddress) && string.Equals(address, selectedAddress, StringComparison.Ordinal);
            return new SummonerIconUiEntry(address, DisplayName(d, localizeNameKey, defaultName), isFree, isOwned, isSelected, d.Price, d.Currency ?? "");
        });
        return [.. entries.OrderByDescending(e => e.IsSelected).ThenByDescending(e => e.IsOwned).ThenBy(e => e.DisplayName, StringComparer.OrdinalIgnoreCase)];
    }

    public static string GetDefaultDisplayName() => DefaultName(key => Texts.Get(key, Table));

    public static string GetFallbackDisplayName(string? address) => FallbackName(address, GetDefaultDisplayName(), key => Texts.Get(key, Table));

    private static string DefaultName(Func<string, string?> localize)
    {
        var text = localize(DefaultDisplayNameKey);
        return string.IsNullOrWhiteSpace(text) || string.Equals(text, DefaultDisplayNameKey, StringComparison.OrdinalIgnoreCase) ? DefaultDisplayNameFallback : text;
    }

    private static string DisplayName(SummonerIconCatalogDescriptor d, Func<string, string?> localize, string defaultName)
    {
        if (string.IsNullOrWhiteSpace(d.NameKey)) return FallbackName(d.Address, defaultName, localize);
        var text = localize(d.NameKey);
        return string.IsNullOrWhiteSpace(text) || string.Equals(text, d.NameKey, StringComparison.OrdinalIgnoreCase) ? FallbackName(d.Address, defaultName, localize) : text;
    }

    // "icon_summoner_royal_eagle" reads "Royal Eagle".
    private static string FallbackName(string? address, string defaultName, Func<string, string?> localize)
    {
        if (string.IsNullOrWhiteSpace(address)) return defaultName;
        if (address == SummonerIconManager.DefaultIconAddress)
        {
            var text = localize(DefaultIconNameKey);
            return string.IsNullOrWhiteSpace(text) || string.Equals(text, DefaultIconNameKey, StringComparison.OrdinalIgnoreCase) ? "Default" : text;
        }
        var rest = address.StartsWith(AddressPrefix, StringComparison.OrdinalIgnoreCase) ? address[AddressPrefix.Length..] : address;
        var words = rest.Replace('_', ' ').Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words.Length == 0 ? defaultName : string.Join(" ", words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }
}
