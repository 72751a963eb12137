namespace Quorv.PlayFab.Core;

/// <summary>The bootstrap-sync reply: the UTC day the daily challenge's flags belong to.</summary>
public partial class BootstrapSyncResponse
{
    /// <summary>"yyyy-MM-dd"; the flags read false on any other day.</summary>
    public string? dailyChallengeDay;
}

/// <summary>The challenge part of the bootstrap sync, asked for alone when the day or week turned since it came.</summary>
public sealed class ChallengeGetCurrentResult
{
    public bool success;
    public string? error;
    public string? dailyChallengeJson;
    public string? weeklyChallengeJson;
    public bool weeklyChallengeExists;
    public bool isDailyChallengeCompletedToday;
    public bool isDailyChallengeClaimedToday;
    public string? dailyChallengeDay;
    public string? weeklyChallengeCompletedWeek;
    public string? weeklyChallengeClaimedWeek;
}
