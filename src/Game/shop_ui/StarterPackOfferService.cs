using Quorv.PlayFab.Core;
using Quorv.Shop;

namespace Quorv.UIToolkit.ShopPanel;

/// <summary>
/// The starter pack: the one timed offer a new player may be shown. Whether it can be offered depends on the pack
/// catalogue and on the store selling its product; the server's purchase counts say whether it was bought already.
/// </summary>
public static class StarterPackOfferService
{
    public const string StarterOfferType = "starter";
    public const string AutoOpenConsumedKeyPrefix = "starter_pack_auto_open:";

    private static readonly Dictionary<string, int> ServerPurchaseCounts = new(StringComparer.Ordinal);
    private static readonly HashSet<string> MissingFromStore = new(StringComparer.Ordinal);

    public static event Action? OnOfferStateChanged;

    /// <summary>A starter pack was bought in this run of the app.</summary>
    public static bool PurchasedThisSession { get; private set; }

    public static bool IsStarterOffer(LimitedOfferData? offer) =>
        offer is not null && string.Equals(offer.offer_type, StarterOfferType, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The starter offer the player may be shown now: one of the catalogue's starter offers that the store sells,
    /// not bought (here or as the server counts it) and not over. Without a store selling packs there is none.
    /// </summary>
    public static bool TryGetStarterOffer(out LimitedOfferData? offer)
    {
        offer = null;
        if (PurchasedThisSession) return false;
        foreach (var entry in PackCatalogClient.GetLimitedOffers())
        {
            var candidate = LimitedOfferData.From(entry);
            if (!IsStarterOffer(candidate) || string.IsNullOrWhiteSpace(candidate.offer_id)) continue;
            if (MissingFromStore.Contains(candidate.offer_id) || !PackCatalogClient.IsSoldByStore(candidate.offer_id)) continue;
            if (GetServerPurchaseCount(candidate.offer_id) > 0 || LimitedOfferManager.IsPurchased(candidate.offer_id)) continue;
            offer = candidate;
            return true;
        }

        return false;
    }

    public static int GetServerPurchaseCount(string? offerId) =>
        offerId is not null && ServerPurchaseCounts.TryGetValue(offerId, out var count) ? count : 0;

    /// <summary>The server's purchase counts replace the known ones; ids and counts pair up to the shorter list.</summary>
    public static void ApplyServerPurchaseCounts(string[]? offerIds, int[]? counts)
    {
        ServerPurchaseCounts.Clear();
        var n = Math.Min(offerIds?.Length ?? 0, counts?.Length ?? 0);
        for (var i = 0; i < n; i++)
        {
            if (string.IsNullOrWhiteSpace(offerIds![i])) continue;
            ServerPurchaseCounts[offerIds[i]] = Math.Max(0, counts![i]);
        }

        NotifyStateChanged();
    }

    /// <summary>Lets the starter pack open by itself again for this profile.</summary>
    public static void ClearAutoOpenConsumed(string? offerId)
    {
        if (string.IsNullOrWhiteSpace(offerId)) return;
        ScopedPlayerPrefs.DeleteKey(AutoOpenConsumedKeyPrefix + offerId);
        ScopedPlayerPrefs.Save();
    }

    public static void NotifyStateChanged() => OnOfferStateChanged?.Invoke();

    public static void ResetStatics()
    {
        OnOfferStateChanged = null;
        ServerPurchaseCounts.Clear();
        MissingFromStore.Clear();
        PurchasedThisSession = false;
    }
}
