/*
 * Adapts the static ChallengeRewards record to the two inventory interfaces: the provider turns
 * its cosmetics into InventoryItem values, and the equip store forwards wear changes and lookups
 * for a country. Neither class keeps instance state, so an item's owned flag is a snapshot from
 * the moment the item was built, and a caller that needs the present state has to ask again.
 */
using System.Diagnostics.CodeAnalysis;
using Quorv.Challenges;
using Quorv.Data;

namespace Quorv.Progression;

/// <summary>The cosmetics record as inventory items. Reads the current profile's record at every call.</summary>
public sealed class ChallengeRewardsProvider : IInventoryProvider
{
    public const string Id = "ChallengeRewards";

    public string ProviderId => Id;

    public IReadOnlyList<InventoryItem> GetAllItems() => [.. ChallengeRewards.AllRewards.Select(r => ToItem(r, ChallengeRewards.IsRewardUnlocked(r.uniqueId.id)))];

    public IReadOnlyList<InventoryItem> GetOwnedItems() => [.. ChallengeRewards.GetUnlockedRewards().Select(r => ToItem(r, owned: true))];

    public bool IsOwned(int itemId) => ChallengeRewards.IsRewardUnlocked(itemId);

    public bool TryGetItem(int itemId, [NotNullWhen(true)] out InventoryItem? item)
    {
        // Ownership is asked only once the reward is found, so an unknown id gives null and false,
        // not an unowned item.
        item = ChallengeRewards.TryGetRewardById(itemId, out var reward) ? ToItem(reward, ChallengeRewards.IsRewardUnlocked(itemId)) : null;
        return item is not null;
    }

    /// <summary>
    /// Any type other than Hat is listed as a coat, so a new CosmeticType needs its own case here.
    /// </summary>
    private static InventoryItem ToItem(CustomHatData cosmetic, bool owned) =>
        new(cosmetic.uniqueId.id, Id, cosmetic.cosmeticType == CosmeticType.Hat ? InventoryCategory.Hat : InventoryCategory.Coat, owned, cosmetic);
}

/// <summary>What countries wear, kept in the cosmetics record, which saves each change and tells its listeners.</summary>
public sealed class ChallengeRewardsEquipStore : IEquipStore
{
    public void Equip(CountryData country, CustomHatData cosmetic) => ChallengeRewards.SelectRewardWearForCountry(country, cosmetic);

    public void Unequip(CountryData country) => ChallengeRewards.RemoveRewardWearFromCountry(country);

    public void Unequip(CountryData country, CosmeticType type) => ChallengeRewards.RemoveRewardWearFromCountry(country, type);

    /// <summary>
    /// A true answer with a null cosmetic counts as nothing worn, which keeps the NotNullWhen
    /// promise.
    /// </summary>
    public bool TryGetEquipped(CountryData country, [NotNullWhen(true)] out CustomHatData? cosmetic) =>
        ChallengeRewards.TryGetWoreRewardForCountry(country, out cosmetic) && cosmetic is not null;

    /// <summary>
    /// Only Coat reads the coat slot; any other type reads the hat slot.
    /// </summary>
    public bool TryGetEquipped(CountryData country, CosmeticType type, [NotNullWhen(true)] out CustomHatData? cosmetic) =>
        (type == CosmeticType.Coat ? ChallengeRewards.TryGetCoatRewardForCountry(country, out cosmetic) : ChallengeRewards.TryGetHatRewardForCountry(country, out cosmetic))
        && cosmetic is not null;
}
