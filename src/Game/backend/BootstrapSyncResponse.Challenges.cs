namespace Quorv.PlayFab.Core;

/// <summary>The bootstrap-sync reply: the UTC day the daily challenge's flags belong to.</summary>
public partial class BootstrapSyncResponse
{
    /// <summary>"yyyy-MM-dd"; the flags read false on any other day.</summary>
    public string? dailyChallengeDay;
}
