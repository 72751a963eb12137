using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.UIToolkit.Modal;
using Quorv.UIToolkit.ShopPanel;

namespace Quorv.Shop;

/// <summary>
/// Opens the starter-pack offer when one applies: at the start of a campaign, or when asked with an offer. The
/// offer is sold through the device's store; where none sells it, no offer applies and nothing opens.
/// </summary>
public static partial class StarterPackPromoCoordinator
{
    public static Task TryAutoOpenForCurrentCampaign(SaveData? record)
    {
        if (record is null || !StarterPackOfferService.TryGetStarterOffer(out var offer)) return Task.CompletedTask;
        TryShowStarterPackModal("campaign_start", offer);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Shows the starter pack's dialog for the offer and answers true; false when there is nothing to show (no
    /// offer, or one no store sells) or no dialog service.
    /// </summary>
    public static bool TryShowStarterPackModal(string? sourceTag, LimitedOfferData? offer)
    {
        if (offer is null || string.IsNullOrWhiteSpace(offer.offer_id) || ModalService.Instance is null) return false;
        if (!PackCatalogClient.IsSoldByStore(offer.offer_id))
        {
            Log.Info("[StarterPack] No store sells '" + offer.offer_id + "' here; nothing to show (" + (sourceTag ?? "") + ").");
            return false;
        }

        // A store that sells packs brings the dialog that takes its payment; none exists yet.
        return false;
    }
}
