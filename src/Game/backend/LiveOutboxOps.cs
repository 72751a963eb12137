namespace Quorv.PlayFab.Core;

/// <summary>
/// Which queued work of the current profile is still live (waiting or being sent). While a wallet or XP change
/// is live, a server snapshot taken before the server saw it would undo the optimistic value, so the wallet
/// and the XP record drop such snapshots and wait for the operation's own acknowledgement.
/// </summary>
public static class LiveOutboxOps
{
    /// <summary>The endpoints whose operations change wallet or XP values.</summary>
    public static readonly IReadOnlySet<string> WalletAffectingEndpoints = new HashSet<string>(StringComparer.Ordinal)
    {
        "WalletGrantBattleReward", "WalletGrantBattleRewardBatch", "XPGrantCampaignReward", "DailyLoginClaim", "DailyQuestClaim",
        "DailyQuestClaimDoubleReward", "DungeonCompleteNode", "DungeonClaimDoubleLoot", "DungeonClaimAdEnergy",
    };

    public static bool HasLiveOps(string endpointPrefix) =>
        !string.IsNullOrEmpty(endpointPrefix) && Any(op => op.endpoint.StartsWith(endpointPrefix, StringComparison.Ordinal));

    public static bool HasLiveWalletAffectingOps() => Any(op => WalletAffectingEndpoints.Contains(op.endpoint));

    private static bool Any(Func<OutboxOperation, bool> which)
    {
        if (PlayFabServiceManager.Find<IClientOutbox>() is not { } outbox) return false;
        var scope = LocalProfileScope.GetCurrentScopeKey();
        foreach (var op in outbox.Snapshot)
            if (op.originatingScopeKey == scope && (op.state is nameof(OutboxOpState.Pending) or nameof(OutboxOpState.InFlight)) && which(op))
                return true;
        return false;
    }
}
