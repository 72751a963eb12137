using Quorv.PlayFab.Core;

namespace Quorv.Shop;

/// <summary>One timed offer of the pack catalogue, as the catalogue lists it.</summary>
public sealed class PackCatalogOffer
{
    public string? offer_id;
    public string? offer_type;
    public string? product_id;
    public int duration_hours;
}

/// <summary>A timed offer as the shop and the starter pack read it.</summary>
public sealed class LimitedOfferData
{
    public string offer_id = "";
    public string offer_type = "";
    public string product_id = "";
    public int duration_hours;

    public static LimitedOfferData From(PackCatalogOffer? entry) => new()
    {
        offer_id = entry?.offer_id?.Trim() ?? "",
        offer_type = entry?.offer_type?.Trim() ?? "",
        product_id = entry?.product_id?.Trim() ?? "",
        duration_hours = Math.Max(0, entry?.duration_hours ?? 0),
    };
}

/// <summary>
/// The packs sold for real money. They come from the device's store, and this build has no store to sell them:
/// the catalogue is empty and no product is sold, so no timed offer ever shows.
/// </summary>
public static class PackCatalogClient
{
    public static IReadOnlyList<PackCatalogOffer> GetLimitedOffers() => [];

    public static bool IsSoldByStore(string? offerId) => false;
}

/// <summary>Per profile, when each timed offer was first seen (its timer starts then) and whether it was bought.</summary>
public static class LimitedOfferManager
{
    public const string FirstSeenKeyPrefix = "limited_offer_first_seen:";
    public const string PurchasedKeyPrefix = "limited_offer_purchased:";

    public static bool IsPurchased(string? offerId) =>
        !string.IsNullOrWhiteSpace(offerId) && ScopedPlayerPrefs.GetInt(PurchasedKeyPrefix + offerId, 0) == 1;

    /// <summary>Forgets the offer's first sighting and purchase, so its timer starts again when next shown.</summary>
    public static void ResetOffer(string? offerId)
    {
        if (string.IsNullOrWhiteSpace(offerId)) return;
        ScopedPlayerPrefs.DeleteKey(FirstSeenKeyPrefix + offerId);
        ScopedPlayerPrefs.DeleteKey(PurchasedKeyPrefix + offerId);
        ScopedPlayerPrefs.Save();
    }
}
