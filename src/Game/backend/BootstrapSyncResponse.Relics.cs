namespace Quorv.PlayFab.Core;

/// <summary>The bootstrap-sync reply: the relic inventory and the day's claims, dated by the server.</summary>
public partial class BootstrapSyncResponse
{
    public string? relicInventoryJson;
    public bool relicInventoryExists;
    public int relicHqClaimsToday;
    public int relicBattlefieldClaimsToday;
    public string? relicNextHqEligibleUtc;
    public string? relicServerUtcDate;
}
