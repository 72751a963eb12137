/*
 * Carries daily quest data between the server, the cache and the outbox. The config and progress
 * objects describe one day's quests, and the request and response types are what the cloud
 * functions take and return. The payloads are the queued form of the same calls: an executor reads
 * one back and copies its fields into a request, so a field added to a request also needs a place
 * in the payload to survive queuing.
 */
using Quorv.PlayFab.Core;
namespace Quorv.DailyQuests;

/// <summary>The quest kinds; the names are the wire strings of a quest's type and of a report's action type.</summary>
public enum DailyQuestType
{
    ClaimDailyLogin = 0,
    CompleteDungeonNode = 1,
    UpgradePersistentUnit = 2,
    CaptureTerritory = 3,
    DeclareWar = 4,
    CreateTradeOffer = 5,
    CreateCoalition = 6,
    AnnexPuppet = 7,
    RemovePuppet = 8,
    RemoveAlly = 9,
    CreateCustomCampaign = 10,
    WinBattle = 11,
    UpgradeUnit = 12,
}

/// <summary>The day's quest list as the server drew it; a quest's index is its place in <see cref="quests"/>.</summary>
public sealed class DailyQuestsConfig
{
    public string date = "";
    public List<DailyQuestEntry> quests = [];
}

public sealed class DailyQuestEntry
{
    public string questType = "";
    public int targetValue;
    public DailyQuestReward reward = new();
}

public sealed class DailyQuestReward
{
    public string type = "";
    public int amount;
}

/// <summary>The server's progress on the quest list of the same <see cref="date"/>.</summary>
public sealed class DailyQuestProgress
{
    public string date = "";
    public List<QuestProgressEntry> entries = [];
}

public sealed class QuestProgressEntry
{
    public int questIndex;
    public int currentValue;
    public bool completed;
    public bool claimed;
}

/// <summary>The cached pair, per profile.</summary>
public sealed class DailyQuestsCache
{
    public DailyQuestsConfig? config;
    public DailyQuestProgress? progress;
}

public sealed class DailyQuestActionReportRequest
{
    public string actionId = "";
    public string actionType = "";
    public string occurredAtUtc = "";
    /// <summary>
    /// Stays 1 unless the sender sets it, so a plain report counts as one action.
    /// </summary>
    public int amount = 1;
    public string? sourceId;
    public string? targetId;
}

public sealed class DailyQuestActionReportResponse
{
    public bool success;
    public string? error;
    public DailyQuestProgress? progress;
}

public sealed class DailyQuestClaimRequest
{
    public int questIndex;
    public string date = "";
    public long enqueuedAtUtcTicks;
    public string requestId = "";
}

public sealed class DailyQuestClaimResponse : WalletReply
{
    public int coinsBalance;
    public int gemsBalance;
    public bool alreadyClaimed;
    public DailyQuestProgress? progress;

    /// <summary>
    /// Prefers the inherited balance and falls back to coinsBalance when that is zero: coins 0 with
    /// coinsBalance 250 gives 250, while coins 300 with coinsBalance 250 gives 300.
    /// </summary>
    public int ResolvedCoins => coins != 0 ? coins : coinsBalance;

    public int ResolvedGems => gems != 0 ? gems : gemsBalance;

    /// <summary>
    /// Passes the resolved figure to the base class, so code that holds only a WalletReply sees the
    /// fallback too.
    /// </summary>
    internal override int BalanceCoins => ResolvedCoins;

    internal override int BalanceGems => ResolvedGems;
}

public sealed class DailyQuestClaimDoubleRewardRequest
{
    public string originalDate = "";
    public int originalQuestIndex;
    public string requestId = "";
}

public sealed class DailyQuestClaimDoubleRewardResponse : WalletReply
{
    public bool alreadyClaimed;
    public DailyQuestProgress? progress;
}

public sealed class DailyQuestGetConfigResponse
{
    public bool success;
    public string? error;
    public DailyQuestsConfig? config;
    public DailyQuestProgress? progress;
}

/// <summary>
/// The executor sends the six action fields; requestId and enqueuedAtUtcTicks stay behind in the
/// queued copy.
/// </summary>
public sealed class DailyQuestReportActionPayload
{
    public string actionId = "";
    public string actionType = "";
    public string occurredAtUtc = "";
    public int amount = 1;
    public string? sourceId;
    public string? targetId;
    public string requestId = "";
    public long enqueuedAtUtcTicks;
}

public sealed class DailyQuestClaimPayload
{
    public int questIndex;
    public string date = "";
    public string requestId = "";
    public long enqueuedAtUtcTicks;
}

/// <summary>
/// The queued copy needs a non-empty originalDate and an index of zero or more, or the executor
/// drops it unsent. The enqueue time is not sent.
/// </summary>
public sealed class DailyQuestClaimDoubleRewardPayload
{
    public string originalDate = "";
    public int originalQuestIndex;
    public string requestId = "";
    public long enqueuedAtUtcTicks;
}
