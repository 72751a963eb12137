using System.Diagnostics.CodeAnalysis;
using Quorv.Data;

namespace Quorv.Progression;

public enum InventoryCategory
{
    Hat = 0,
    Coat = 1,
}

/// <summary>One thing the player can own and wear, whichever record keeps it.</summary>
public sealed record InventoryItem(int Id, string ProviderId, InventoryCategory Category, bool IsOwned, CustomHatData? SourceData);

/// <summary>A record the inventory lists items from.</summary>
public interface IInventoryProvider
{
    string ProviderId { get; }

    IReadOnlyList<InventoryItem> GetAllItems();

    IReadOnlyList<InventoryItem> GetOwnedItems();

    bool IsOwned(int itemId);

    bool TryGetItem(int itemId, [NotNullWhen(true)] out InventoryItem? item);
}

/// <summary>Where what each country wears is kept: at most one cosmetic per slot type and country.</summary>
public interface IEquipStore
{
    void Equip(CountryData country, CustomHatData cosmetic);

    void Unequip(CountryData country);

    void Unequip(CountryData country, CosmeticType type);

    bool TryGetEquipped(CountryData country, [NotNullWhen(true)] out CustomHatData? cosmetic);

    bool TryGetEquipped(CountryData country, CosmeticType type, [NotNullWhen(true)] out CustomHatData? cosmetic);
}

/// <summary>One view over every provider, asked in the order they were registered.</summary>
public sealed class InventoryFacade
{
    private readonly List<IInventoryProvider> _providers = [];

    public void RegisterProvider(IInventoryProvider provider) => _providers.Add(provider);

    public List<InventoryItem> GetAllItems() => [.. _providers.SelectMany(p => p.GetAllItems())];

    public List<InventoryItem> GetItemsByCategory(InventoryCategory category) => [.. GetAllItems().Where(i => i.Category == category)];

    public List<InventoryItem> GetOwnedItems() => [.. _providers.SelectMany(p => p.GetOwnedItems())];

    public List<InventoryItem> GetOwnedItemsByCategory(InventoryCategory category) => [.. GetOwnedItems().Where(i => i.Category == category)];

    public bool IsOwned(int itemId) => _providers.Exists(p => p.IsOwned(itemId));

    public bool TryGetItem(int itemId, [NotNullWhen(true)] out InventoryItem? item)
    {
        foreach (var provider in _providers)
        {
            if (provider.TryGetItem(itemId, out item)) return true;
        }

        item = null;
        return false;
    }
}
