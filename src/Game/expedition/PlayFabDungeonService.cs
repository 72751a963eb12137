/*
 * Wraps the Expedition's cloud functions for the client. Each mutation method packs its arguments
 * into a request class of its own, while GetProgress sends an empty object. They then go through
 * the private Call, which checks the login first and passes the function name, the request and
 * both callbacks to the base class. The replies share one type, DungeonResponse, so a caller reads
 * the fields that concern its call. The service keeps no state of its own: the caller supplies the
 * request id, for instance from NewRequestId, and must hold on to it if it wants to resend the
 * same request.
 */
using Flaglings.Backend.Client;
using Quorv.PlayFab.Core;

namespace Quorv.Dungeon;

[Serializable]
public sealed class CompleteNodeRequest
{
    public int nodeId;
    public string requestId = "";
    public int localCurrentNode;
    public int localHighestNode;
    public int starterUnitIdHint;
}

[Serializable]
public sealed class RecordLossRequest
{
    public int nodeId;
    public string requestId = "";
    public int localCurrentNode;
    public int localHighestNode;
}

[Serializable]
public sealed class RefillEnergyRequest
{
    public string requestId = "";
    public int localCurrentNode;
    public int localHighestNode;
}

[Serializable]
public sealed class ClaimAdEnergyRequest
{
    public string requestId = "";
}

[Serializable]
public sealed class ClaimDoubleLootRequest
{
    /// <summary>
    /// Two ids travel in this request: this one names the earlier request whose loot is meant,
    /// while requestId below names the claim itself.
    /// </summary>
    public string originalRequestId = "";
    public int originalNodeId;
    public string requestId = "";
}

[Serializable]
public sealed class ClaimMilestoneUnitRequest
{
    public int nodeId;
    public int unitId;
    public string requestId = "";
}

/// <summary>The one reply of every Expedition function: a snapshot of what the call changed.</summary>
[Serializable]
public sealed class DungeonResponse : WalletReply
{
    /// <summary>
    /// The numbers are plain ints that start at 0, so a field the reply does not set looks the same
    /// as one set to 0; the nullable strings and dailyQuestProgress stay null instead.
    /// </summary>
    public int currentNode;
    public int highestNode;
    public int energyCurrent;
    public int energyMax;
    public string? lastRegenUtc;
    public int blueprintMelee;
    public int blueprintArcher;
    public int blueprintRanged;
    public int blueprintCavalry;
    public int rewardCoins;
    public int rewardBlueprints;
    public bool milestoneChestGranted;
    public bool milestoneUnitChoiceAvailable;
    public string? milestoneChoiceState;
    public int starterDuplicateUnitId;
    public int starterDuplicateCount;
    public string? persistentUnitsJson;
    public int refillGemCost;
    public Quorv.DailyQuests.DailyQuestProgress? dailyQuestProgress;
    public int claimedMilestoneNodeId;
    public int claimedMilestoneUnitId;
}

/// <summary>
/// The Expedition's cloud functions. The server owns the mode, so every mutation carries the client's request id
/// and a resend is the same request; the calls go out even while the breaker is open, as they settle rewards.
/// </summary>
public class PlayFabDungeonService : PlayFabCloudFunctionService
{
    /// <summary>
    /// These names go to ExecuteCloudFunction as they stand, so renaming one here needs the same
    /// change on the server.
    /// </summary>
    public const string CompleteNodeFunction = "DungeonCompleteNode";
    public const string RecordLossFunction = "DungeonRecordLoss";
    public const string RefillEnergyFunction = "DungeonRefillEnergy";
    public const string ClaimAdEnergyFunction = "DungeonClaimAdEnergy";
    public const string ClaimDoubleLootFunction = "DungeonClaimDoubleLoot";
    public const string ClaimMilestoneUnitFunction = "DungeonClaimMilestoneUnit";
    public const string GetProgressFunction = "DungeonGetProgress";

    public override string ServiceTag => "Dungeon";

    public override bool BypassCircuitBreakerForCriticalRewards => true;

    /// <summary>
    /// The parameter order differs from the field order of the request: starterUnitIdHint comes
    /// before the two local node numbers. All are ints, so swapped arguments compile without a
    /// warning; the initializer therefore assigns by name.
    /// </summary>
    public virtual void CompleteNode(int nodeId, string requestId, int starterUnitIdHint, int localCurrentNode, int localHighestNode,
        Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(CompleteNodeFunction, new CompleteNodeRequest
        {
            nodeId = nodeId, requestId = requestId ?? "", localCurrentNode = localCurrentNode, localHighestNode = localHighestNode, starterUnitIdHint = starterUnitIdHint,
        }, onSuccess, onFailure);

    public virtual void RecordLoss(int nodeId, string requestId, int localCurrentNode, int localHighestNode, Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(RecordLossFunction, new RecordLossRequest { nodeId = nodeId, requestId = requestId ?? "", localCurrentNode = localCurrentNode, localHighestNode = localHighestNode },
            onSuccess, onFailure);

    public virtual void RefillEnergy(string requestId, int localCurrentNode, int localHighestNode, Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(RefillEnergyFunction, new RefillEnergyRequest { requestId = requestId ?? "", localCurrentNode = localCurrentNode, localHighestNode = localHighestNode },
            onSuccess, onFailure);

    public virtual void ClaimAdEnergy(string requestId, Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(ClaimAdEnergyFunction, new ClaimAdEnergyRequest { requestId = requestId ?? "" }, onSuccess, onFailure);

    /// <summary>
    /// Both ids are strings, so the compiler does not notice if they are exchanged: the id of the
    /// earlier request comes first, the id of this claim last.
    /// </summary>
    public virtual void ClaimDoubleLoot(string originalRequestId, int originalNodeId, string requestId, Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(ClaimDoubleLootFunction, new ClaimDoubleLootRequest { originalRequestId = originalRequestId ?? "", originalNodeId = originalNodeId, requestId = requestId ?? "" },
            onSuccess, onFailure);

    /// <summary>
    /// The node comes before the unit; both are ints, so the order has to be checked at the call
    /// site.
    /// </summary>
    public virtual void ClaimMilestoneUnit(int nodeId, int unitId, string requestId, Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(ClaimMilestoneUnitFunction, new ClaimMilestoneUnitRequest { nodeId = nodeId, unitId = unitId, requestId = requestId ?? "" }, onSuccess, onFailure);

    /// <summary>Nothing in the game asks for it; the progress comes with the bootstrap sync.</summary>
    public virtual void GetProgress(Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure) => Call(GetProgressFunction, new { }, onSuccess, onFailure);

    /// <summary>
    /// TRequest is inferred from the argument, which lets GetProgress pass an anonymous object
    /// through the same path.
    /// </summary>
    private void Call<TRequest>(string function, TRequest request, Action<DungeonResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        // Without a login nothing is sent and the method ends here; onFailure is handed over so
        // that RequireLogin can report to the caller.
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(function, request, onSuccess, onFailure);
    }

    /// <summary>The registered service, or none.</summary>
    public static PlayFabDungeonService? Current => PlayFabServiceManager.Find<PlayFabDungeonService>();

    /// <summary>A new request id in the 36-character form.</summary>
    public static string NewRequestId() => Guid.NewGuid().ToString("D");
}
