using System.Diagnostics.CodeAnalysis;
using Quorv.Data;
using Quorv.Frameworks;

namespace Quorv.Progression;

/// <summary>
/// Puts owned cosmetics on Flagling countries. A cosmetic is worn by one unlocked country at a time: putting it on
/// another takes it off the first. A country wears at most one cosmetic of each type.
/// </summary>
public sealed class EquipService
{
    private readonly InventoryFacade _facade;
    private readonly IEquipStore _store;

    public EquipService(InventoryFacade facade, IEquipStore store)
    {
        _facade = facade;
        _store = store;
    }

    /// <summary>Raised after the store changed.</summary>
    public event Action<CountryData, InventoryItem>? OnEquipped;

    /// <summary>Raised after the store changed.</summary>
    public event Action<CountryData>? OnUnequipped;

    public bool CanEquip(int itemId) => _facade.IsOwned(itemId);

    /// <summary>False for no country or an item that is unknown or not owned; nothing changes then.</summary>
    public bool Equip(CountryData? country, int itemId)
    {
        if (country is null || !_facade.TryGetItem(itemId, out var item)) return false;
        if (!item.IsOwned || item.SourceData is not { } cosmetic) return false;
        var type = cosmetic.cosmeticType;
        foreach (var other in GetEquippedCountries(itemId))
        {
            if (other is null || ReferenceEquals(other, country)) continue;
            _store.Unequip(other, type);
            OnUnequipped?.Invoke(other);
        }

        _store.Equip(country, cosmetic);
        OnEquipped?.Invoke(country, item);
        return true;
    }

    /// <summary>The unlocked countries, in catalogue order, that wear the item in the slot of its type.</summary>
    public List<CountryData> GetEquippedCountries(int itemId)
    {
        if (!_facade.TryGetItem(itemId, out var item) || item.SourceData is not { } cosmetic) return [];
        var type = cosmetic.cosmeticType;
        return [.. FlaglingGetter.GetAllUnlockedCountries().Where(c => _store.TryGetEquipped(c, type, out var worn) && worn.uniqueId.id == itemId)];
    }

    /// <summary>Takes off both the hat and the coat.</summary>
    public void Unequip(CountryData? country)
    {
        if (country is null) return;
        _store.Unequip(country);
        OnUnequipped?.Invoke(country);
    }

    public void Unequip(CountryData? country, CosmeticType type)
    {
        if (country is null) return;
        _store.Unequip(country, type);
        OnUnequipped?.Invoke(country);
    }

    /// <summary>The country's hat, else its coat.</summary>
    public bool TryGetEquipped(CountryData? country, [NotNullWhen(true)] out InventoryItem? item)
    {
        item = null;
        return country is not null && _store.TryGetEquipped(country, out var cosmetic) && _facade.TryGetItem(cosmetic.uniqueId.id, out item);
    }

    public bool TryGetEquipped(CountryData? country, CosmeticType type, [NotNullWhen(true)] out InventoryItem? item)
    {
        item = null;
        return country is not null && _store.TryGetEquipped(country, type, out var cosmetic) && _facade.TryGetItem(cosmetic.uniqueId.id, out item);
    }
}
