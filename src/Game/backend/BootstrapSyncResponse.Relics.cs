namespace Quorv.PlayFab.Core;

/// <summary>The bootstrap-sync reply: the server's day that its relic counters belong to.</summary>
public partial class BootstrapSyncResponse
{
    public string? relicServerUtcDate;
}
