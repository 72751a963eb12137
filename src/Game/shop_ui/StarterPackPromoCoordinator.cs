using Quorv.Data;

namespace Quorv.Shop;

/// <summary>Opens the starter-pack offer at the start of a campaign when it applies. No offer is sold yet, so none opens.</summary>
public static partial class StarterPackPromoCoordinator
{
    public static Task TryAutoOpenForCurrentCampaign(SaveData? record) => Task.CompletedTask;
}
